namespace Loopvault.Content;

/// <summary>What the subsystem builders hand each other while the scene is built.</summary>
public sealed class SceneContext
{
    public required World World { get; init; }
    public required SceneSettings Settings { get; init; }
    /// <summary>Pattern pools by name ("easy", "medium", "hard", "expert").</summary>
    public required Dictionary<string, List<PatternTemplate>> Patterns { get; init; }
    /// <summary>Holds the template objects (inactive), out of play.</summary>
    public required GameObject Templates { get; init; }
    public GameManager Game { get; set; } = null!;
}

/// <summary>
/// Builds every scene object of the game from the content files. One partial file per subsystem adds
/// that subsystem's objects and templates; the flow controller is built first so that its first frame
/// (start-up settings and flag defaults) runs before every other component's.
/// </summary>
public static partial class SceneBuilder
{
    /// <summary>Builds the scene into <paramref name="world"/>; a broken content file throws <see cref="ContentException"/>.</summary>
    public static SceneContext Build(World world) => Build(world, null);

    /// <summary>
    /// Builds the scene with the given pattern pools, or (null) the shipped pools with the data folder's
    /// saved patterns added to them.
    /// </summary>
    public static SceneContext Build(World world, Dictionary<string, List<PatternTemplate>>? patterns)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        SceneContext ctx;
        try
        {
            var templates = new GameObject("Templates");
            templates.SetActive(false);
            ctx = new SceneContext
            {
                World = world,
                Settings = SceneSettings.Load(),
                Patterns = patterns ?? PatternFile.LoadPools(Loopvault.Engine.Hosting.HostSettings.DataDirectory),
                Templates = templates,
            };
        }
        catch (ContentException e)
        {
            Log.Line("Content error: " + e.Message);
            throw;
        }

        var marks = new StartMarks(start);
        marks.Mark("settings and patterns");
        BuildCore(ctx); marks.Mark("core");
        BuildServices(ctx); marks.Mark("services");
        BuildTower(ctx); marks.Mark("tower");
        BuildArena(ctx); marks.Mark("arena");
        BuildObstacles(ctx); marks.Mark("obstacles");
        BuildCharacter(ctx); marks.Mark("character");
        BuildShooting(ctx); marks.Mark("shooting");
        BuildScreens(ctx); marks.Mark("screens");
        BuildDesignTools(ctx);
        HudContent.Build(ctx); marks.Mark("hud");
        if (Loopvault.Engine.Hosting.HostSettings.Autoplay) AutoPlayer.Add();

        ctx.Settings.ApplyTo(ctx.Game, ThemeManagerOf(world));
        marks.Mark("settings applied");
        TypeCheckWarmUp.Run(); marks.Mark("type checks");
        // One line in the log: where a slow start goes.
        Log.Line(marks.ToString());
        return ctx;
    }

    /// <summary>Time spent in each step of the build, in milliseconds.</summary>
    private sealed class StartMarks
    {
        private readonly System.Text.StringBuilder _steps = new();
        private readonly long _start;
        private long _last;

        public StartMarks(long start) { _start = start; _last = start; }

        public void Mark(string step)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            _steps.Append(_steps.Length == 0 ? "" : ", ").Append(step).Append(' ')
                .Append(System.Diagnostics.Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            _last = now;
        }

        public override string ToString() =>
            new System.Text.StringBuilder("scene built in ").Append(System.Diagnostics.Stopwatch.GetElapsedTime(_start, _last).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture))
                .Append(" ms (").Append(_steps).Append(')').ToString();
    }

    private static ThemeManager? ThemeManagerOf(World world) => world.FindComponent<ThemeManager>();
}
