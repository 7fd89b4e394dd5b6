using System.Diagnostics;
using System.Globalization;
using Loopvault.Content;
using Loopvault.Engine.Hosting;

namespace Loopvault.DevTools;

/// <summary>One pattern played at one rotation tier.</summary>
public sealed record PatternCheckResult(string Pool, int Index, string Name, int Tier, int Level, bool Cleared, int FailedShots, float GameSeconds, double WallSeconds, string Note)
{
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{(Cleared ? "cleared" : "NOT CLEARED"),-11}  {Pool,-6} {Index,2} {Quote(Name),-22} tier {Tier} (level {Level})  failed shots {FailedShots,2}  {GameSeconds,5:0.0} s game  {WallSeconds,5:0.00} s wall{(Note.Length > 0 ? "  " + Note : "")}");

    private static string Quote(string s) => "\"" + s + "\"";
}

/// <summary>
/// The playability check (--check-patterns): every pattern of the pools is played headless by the
/// built-in player in the real game, once at each rotation tier the level plan can give it, as the first
/// sub-level of a level. A strike on a ring is counted and play continues, as a player would by a saved
/// life; a pattern counts as cleared when as many balls as its tier's largest tower have reached the
/// tower (or the tower is empty) within the limits.
/// </summary>
public static class PatternCheck
{
    /// <summary>Game seconds a pattern may take before it counts as not cleared.</summary>
    public const float TimeLimit = 120f;
    /// <summary>Strikes on rings after which a pattern counts as not cleared.</summary>
    public const int StrikeLimit = 6;
    /// <summary>Largest tower of each tier without the longer-tower variant: the hits a pattern of that tier must let through.</summary>
    public static readonly int[] TowerOfTier = { 44, 44, 41, 34, 30 };

    /// <summary>
    /// Tiers the plan can give a template: Easy templates 0 … 9 are also played by index at levels 1 and 2
    /// (tier 0); every pool is reached at its own tier and, through the fallbacks of the higher tiers, above it.
    /// </summary>
    public static IEnumerable<int> TiersOf(string pool, int index)
    {
        int own = Array.IndexOf(PatternFile.Pools, pool) + 1;
        if (pool == "easy" && index < 10) yield return 0;
        for (int t = Math.Max(own, 1); t <= 4; t++) yield return t;
    }

    /// <summary>The ring durations a fallback chain from the template's pool up to <paramref name="tier"/> gives.</summary>
    public static int ScaledDuration(int duration, string pool, int tier)
    {
        int own = Array.IndexOf(PatternFile.Pools, pool) + 1;
        // Medium ×0.95 (from Easy), Hard ×0.965 (from Medium), Expert ×0.98 (from Hard), innermost first.
        float[] factors = { 0f, 0f, 0.95f, 0.965f, 0.98f };
        for (int t = own + 1; t <= tier; t++) duration = LevelManager.ScaleDuration(duration, factors[t]);
        return duration;
    }

    /// <summary>Checks every pattern of <paramref name="pools"/>, writing a line per run and a summary; returns the exit code.</summary>
    public static int Run(Dictionary<string, List<PatternTemplate>> pools, TextWriter output, Func<bool>? stop = null)
    {
        var all = Stopwatch.StartNew();
        int runs = 0, failures = 0;
        var notCleared = new List<string>();
        foreach (var pool in PatternFile.Pools)
        {
            var list = pools[pool];
            for (int i = 0; i < list.Count; i++)
            {
                foreach (int tier in TiersOf(pool, i))
                {
                    if (stop?.Invoke() ?? false) { output.WriteLine("stopped"); return 1; }
                    var r = Play(pools, pool, i, tier);
                    runs++;
                    output.WriteLine(r.Line());
                    if (!r.Cleared)
                    {
                        failures++;
                        notCleared.Add($"{pool} {i} \"{r.Name}\" tier {r.Tier}");
                    }
                }
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs} runs of {pools.Values.Sum(l => l.Count)} patterns: {runs - failures} cleared, {failures} not cleared, {all.Elapsed.TotalSeconds:0.0} s"));
        foreach (var n in notCleared) output.WriteLine("not cleared: " + n);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Plays template <paramref name="index"/> of <paramref name="pool"/> at <paramref name="tier"/> in a fresh headless game.</summary>
    public static PatternCheckResult Play(Dictionary<string, List<PatternTemplate>> pools, string pool, int index, int tier)
    {
        var template = pools[pool][index];
        // Tier 0 happens at levels 1 (template 0, steady spins) and 2 (swings too); the tiers' own pools from level 3.
        int level = tier > 0 ? 3 : index == 0 ? 1 : 2;
        var wall = Stopwatch.StartNew();
        bool autoplay = HostSettings.Autoplay;
        var plain = Prefs.Plain;
        var secure = Prefs.Secure;
        bool quiet = Log.Quiet;
        HostSettings.Autoplay = true;
        Log.Quiet = true;
        Prefs.UseMemory();
        SaveData.CurrentLevel = level;
        try
        {
            using var world = new World();
            Camera.ScreenSize = new Vector2(1080, 1920);
            // Every Easy slot holds the template, so whichever the plan addresses, the first sub-level plays it.
            var only = new Dictionary<string, List<PatternTemplate>>(pools) { ["easy"] = Enumerable.Repeat(template, 10).ToList() };
            SceneBuilder.Build(world, only);
            var driver = new FrameDriver(world);
            var run = new Game(template, pool, tier);
            int limit = (int)(TimeLimit * Time.StepsPerSecond);
            int steps = 0;
            while (steps < limit && !run.Done)
            {
                driver.Step();
                steps++;
                run.Watch();
            }
            float seconds = run.PlaySteps / (float)Time.StepsPerSecond;
            var hud = HUD_Manager.instance;
            string left = hud == null ? "" : $", {Math.Max(0, hud.GetHitCount() - hud.rewardHitCount)} discs left";
            // How often a straight line through every ring stood open tells a hard pattern from a timid aim.
            string line = run.PlaySteps == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $", a straight line open {100f * run.OpenSteps / run.PlaySteps:0.0}% of the time");
            string note = run.Cleared ? "" : (run.Strikes >= StrikeLimit ? $"stopped after {run.Strikes} strikes" : run.Started ? "time ran out" : "play never started") + left + line;
            return new PatternCheckResult(pool, index, template.name, tier, level, run.Cleared, run.Strikes, seconds, wall.Elapsed.TotalSeconds, note);
        }
        finally
        {
            HostSettings.Autoplay = autoplay;
            Prefs.Plain = plain;
            Prefs.Secure = secure;
            Log.Quiet = quiet;
        }
    }

    /// <summary>Follows one game: retunes the rings to the tier, counts strikes and continues after them.</summary>
    private sealed class Game
    {
        private readonly PatternTemplate _template;
        private readonly string _pool;
        private readonly int _tier;
        private bool _tuned;
        private int _failWait = -1;
        private int _tower = -1;

        public bool Started, Cleared, Done;
        public int Strikes, PlaySteps, OpenSteps;

        public Game(PatternTemplate template, string pool, int tier)
        {
            _template = template;
            _pool = pool;
            _tier = tier;
        }

        public void Watch()
        {
            var game = GameManager.instance;
            var rings = RingsManager.instance;
            var hud = HUD_Manager.instance;
            var balls = BallsManager.instance;
            if (game == null || rings == null || hud == null || balls == null) return;
            if (!_tuned && rings.transform.childCount > 0) Tune(rings);
            if (!Started) Started = balls.thisUpdate != null;
            if (!Started) return;
            PlaySteps++;
            if (LineOpen(rings, balls)) OpenSteps++;

            // The first sub-level's tower is Easy-sized; a higher tier's own tower is shorter, so the
            // pattern counts as cleared once that many balls have gone through it.
            int left = hud.GetHitCount() - hud.rewardHitCount;
            if (_tower < 0) _tower = left;
            if (left <= 0 || _tower - left >= TowerOfTier[_tier]) { Cleared = true; Done = true; return; }
            if (_failWait < 0 && !game.canAcceptCall)
            {
                // A strike: no continue offer; after the balls have flown back, play goes on as after a saved life.
                Strikes++;
                game.CancelInvoke(nameof(GameManager.ShowCountinue));
                _failWait = (int)(2.5f * Time.StepsPerSecond);
                if (Strikes >= StrikeLimit) Done = true;
                return;
            }
            if (_failWait > 0 && --_failWait == 0)
            {
                _failWait = -1;
                game.ContinueGame();
            }
        }

        /// <summary>
        /// Whether the ring cells on the straight line from the fire point to the tower are all open now,
        /// a ball's width either side: geometry only, with no look ahead at the turn.
        /// </summary>
        private bool LineOpen(RingsManager rings, BallsManager balls)
        {
            var container = rings.transform;
            var local = Vector3.Transform(AutoPlayer.FirePoint() - container.position, Quaternion.Inverse(container.rotation));
            float toShooter = MathF.Atan2(local.Z, local.X) * (180f / MathF.PI);
            float ball = AutoPlayer.BallRadius(balls);
            int n = Math.Min(container.childCount, _template.RingList.Count);
            for (int i = 0; i < n; i++)
            {
                var ring = container.GetChild(i);
                var f = Vector3.Transform(Vector3.UnitZ, ring.localRotation);
                float yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
                float half = MathF.Asin(Math.Clamp(ball / RingsManager.InnerRadiusOf(i), 0f, 1f)) * (180f / MathF.PI);
                var cells = _template.RingList[i].partArray;
                // A ring turned by yaw shows its own angle toShooter + yaw on the line.
                for (int k = -1; k <= 1; k++)
                {
                    float a = toShooter + yaw + k * half;
                    int c = (int)MathF.Floor((a - 5f) / RingsManager.CellDegrees) % Parts.CellCount;
                    if (c < 0) c += Parts.CellCount;
                    if (cells[c] == 1) return false;
                }
            }
            return true;
        }

        // Tiers 0 and 1 are what the plan itself gives the first sub-level. For a higher tier the
        // sub-level's copy gets that tier and the fallbacks' shortened durations, and the layout builds
        // its rings again, so they turn as the game's own layout starts them.
        private void Tune(RingsManager rings)
        {
            _tuned = true;
            if (_tier <= 1) return;
            var levels = LevelManager.instance;
            if (levels == null || levels.SelectedPatterns.Length == 0) return;
            var copy = levels.SelectedPatterns[levels.currentPatternNo];
            for (int i = 0; i < copy.RingList.Count && i < _template.RingList.Count; i++)
            {
                var ring = copy.RingList[i];
                // The first layout used up the copy's cells.
                ring.partArray = (int[])_template.RingList[i].partArray.Clone();
                ring.rotationType = _tier;
                ring.rotationDuration = ScaledDuration(_template.RingList[i].rotationDuration, _pool, _tier);
            }
            rings.GenerateRings();
        }
    }
}
