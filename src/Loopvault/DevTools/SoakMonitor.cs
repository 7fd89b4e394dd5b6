using System.Globalization;
using System.Text;

namespace Loopvault.DevTools;

/// <summary>
/// Watches a headless autoplay run (--soak) through a number of levels: counts clears, strikes,
/// continues and give-ups, times every level, and calls the run stalled when nothing moves for a long
/// while (no disc hit, no strike, no tap, no new level) or when one level defeats the player again and
/// again. The host stops the run when <see cref="Done"/> says so and prints <see cref="Report"/>.
/// </summary>
public sealed class SoakMonitor : Component
{
    public static SoakMonitor? instance;

    /// <summary>Levels to clear.</summary>
    public int targetLevels = 1;
    /// <summary>Steps without any progress that count as a stall (three minutes of play).</summary>
    public int stallSteps = 3 * 60 * Time.StepsPerSecond;
    /// <summary>Give-ups on one level that count as a stall: the player cannot get past it.</summary>
    public int giveUpsPerLevelLimit = 10;

    public int firstLevel, cleared, fails;
    public int slowestLevel, slowestSteps;
    public int mostTriesLevel, mostTries;
    public long steps;
    /// <summary>Why the run stopped early; null while it goes well.</summary>
    public string? stall;

    private int _level, _levelStart, _triesThisLevel, _giveUpsAtLevelStart;
    private int _lastHits = -1, _lastTaps, _lastProgress;
    private bool _offerWasUp;
    private readonly System.Diagnostics.Stopwatch _wall = new();

    public bool Done => stall != null || cleared >= targetLevels;
    public bool Passed => stall == null && cleared >= targetLevels;

    public static SoakMonitor Add(int levels)
    {
        var m = new GameObject("SoakMonitor").AddComponent<SoakMonitor>();
        m.targetLevels = levels;
        return m;
    }

    protected override void Wake()
    {
        instance ??= this;
        firstLevel = _level = SaveData.CurrentLevel;
        _triesThisLevel = 1;
        _wall.Start();
    }

    private static AutoPlayScreens? Hands => AutoPlayer.instance?.Screens;

    protected override void LateUpdate()
    {
        steps++;
        int now = (int)Math.Min(steps, int.MaxValue);

        int level = SaveData.CurrentLevel;
        if (level != _level)
        {
            if (level == _level + 1)
            {
                cleared++;
                int took = now - _levelStart;
                if (took > slowestSteps) { slowestSteps = took; slowestLevel = _level; }
                if (_triesThisLevel > mostTries) { mostTries = _triesThisLevel; mostTriesLevel = _level; }
            }
            _level = level;
            _levelStart = now;
            _triesThisLevel = 1;
            _giveUpsAtLevelStart = Hands?.giveUps ?? 0;
            _lastProgress = now;
        }

        var offer = CountinueScreen.instance;
        bool offerUp = offer != null && offer.IsAlive && offer.gameObject.activeInHierarchy;
        if (offerUp && !_offerWasUp)
        {
            fails++;
            _triesThisLevel++;
            _lastProgress = now;
        }
        _offerWasUp = offerUp;

        int hits = HUD_Manager.instance?.GetHitCount() ?? -1;
        if (hits != _lastHits) { _lastHits = hits; _lastProgress = now; }
        int taps = Hands?.Taps.Count ?? 0;
        if (taps != _lastTaps) { _lastTaps = taps; _lastProgress = now; }

        if (stall != null) return;
        int giveUpsHere = (Hands?.giveUps ?? 0) - _giveUpsAtLevelStart;
        if (giveUpsHere >= giveUpsPerLevelLimit)
            stall = $"level {level} was given up {giveUpsHere} times without a clear";
        else if (now - _lastProgress >= stallSteps)
            stall = $"level {level}: nothing happened for {now - _lastProgress} steps ({hits} hits left)";
        if (stall != null) Log.Line("Soak: stalled: " + stall);
    }

    /// <summary>The run's figures, one per line; <paramref name="error"/> is an exception that ended it.</summary>
    public string Report(string? error = null)
    {
        var c = CultureInfo.InvariantCulture;
        var hands = Hands;
        var player = AutoPlayer.instance;
        var sb = new StringBuilder();
        sb.Append(c, $"soak: {targetLevels} levels from level {firstLevel}\n");
        sb.Append(c, $"  levels cleared  {cleared}{(cleared > 0 ? $" (levels {firstLevel} to {firstLevel + cleared - 1})" : "")}\n");
        sb.Append(c, $"  fails           {fails}\n");
        sb.Append(c, $"  continues       {hands?.continues ?? 0}\n");
        sb.Append(c, $"  give-ups        {hands?.giveUps ?? 0}\n");
        sb.Append(c, $"  forced shots    {player?.forcedShots ?? 0}\n");
        if (mostTries > 0) sb.Append(c, $"  most tries      level {mostTriesLevel}: {mostTries}\n");
        if (slowestSteps > 0) sb.Append(c, $"  slowest level   level {slowestLevel}: {slowestSteps} steps ({slowestSteps / (float)Time.StepsPerSecond:0.0} s of play)\n");
        sb.Append(c, $"  steps           {steps} ({steps / (float)Time.StepsPerSecond / 3600f:0.00} h of play) in {_wall.Elapsed.TotalSeconds:0.0} s\n");
        sb.Append(c, $"  stalls          {stall ?? "none"}\n");
        if (error != null) sb.Append(c, $"  error           {error}\n");
        sb.Append(Passed && error == null ? "soak: passed\n" : "soak: FAILED\n");
        return sb.ToString();
    }
}
