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

        BuildCore(ctx);
        BuildServices(ctx);
        BuildTower(ctx);
        BuildArena(ctx);
        BuildObstacles(ctx);
        BuildCharacter(ctx);
        BuildShooting(ctx);
        BuildScreens(ctx);
        BuildDesignTools(ctx);
        HudContent.Build(ctx);
        if (Loopvault.Engine.Hosting.HostSettings.Autoplay) AutoPlayer.Add();

        ctx.Settings.ApplyTo(ctx.Game, ThemeManagerOf(world));
        return ctx;
    }

    private static ThemeManager? ThemeManagerOf(World world) => world.FindComponent<ThemeManager>();
}
