using System.Globalization;

namespace Loopvault.DevTools;

/// <summary>
/// Developer aid for looking at firing without a hand on the mouse: with LOOPVAULT_DEBUG_HOLD set the
/// menu is passed once the first level stands and the pointer counts as held. The value "1" holds
/// for good; "H:R" holds H frames and releases R frames in turn; "aim" holds only while no ring cell
/// stands near the line of fire. Unset, nothing changes.
/// </summary>
public sealed class DebugHold : Component
{
    public const string Variable = "LOOPVAULT_DEBUG_HOLD";

    /// <summary>How near the line of fire a ring cell may come before "aim" lets go.</summary>
    public const float AimClearance = 1.1f;

    private static int _holdFrames, _releaseFrames;
    private static bool _active, _aim;
    private int _startFrame = -1;
    private static DebugHold? _live;

    /// <summary>Whether the debug hold is asked for in this process.</summary>
    public static bool Requested { get; } = Parse(Environment.GetEnvironmentVariable(Variable));

    /// <summary>True on frames the debug hold counts the pointer as held.</summary>
    public static bool Held
    {
        get
        {
            if (!_active || _live == null || !_live.IsAlive || _live._startFrame < 0) return false;
            if (_aim) return LineOfFireClear();
            if (_releaseFrames <= 0) return true;
            int f = (Time.frameCount - _live._startFrame) % (_holdFrames + _releaseFrames);
            return f < _holdFrames;
        }
    }

    private static bool Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Trim() == "0") return false;
        if (value.Trim() == "aim") { _aim = true; return true; }
        var parts = value.Split(':');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r >= 0)
        {
            _holdFrames = h;
            _releaseFrames = r;
        }
        else
        {
            _holdFrames = 1;
            _releaseFrames = 0;
        }
        return true;
    }

    private static bool LineOfFireClear()
    {
        var rings = RingsManager.instance?.transform;
        var target = BallsManager.CurrentBase()?.StaticCollider;
        if (rings == null || target == null) return true;
        var from = BallsManager.FirePoint();
        var to = target.position;
        from.Y = to.Y = 0f;
        var d = to - from;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return true;
        for (int r = 0; r < rings.childCount; r++)
        {
            var ring = rings.GetChild(r);
            for (int p = 0; p < ring.childCount; p++)
            {
                var part = ring.GetChild(p);
                for (int c = 0; c < part.childCount; c++)
                {
                    var cell = part.GetChild(c);
                    if (cell.childCount == 0) continue;
                    var volume = cell.GetChild(0);
                    if (volume.gameObject.tag != BallElement.BorderTag && volume.gameObject.tag != BallElement.TntTag) continue;
                    var q = volume.position;
                    q.Y = 0f;
                    float t = Math.Clamp(Vector3.Dot(q - from, d) / len2, 0f, 1f);
                    if (Vector3.DistanceSquared(q, from + d * t) < AimClearance * AimClearance) return false;
                }
            }
        }
        return true;
    }

    protected override void Wake()
    {
        _live = this;
        _active = true;
    }

    protected override void Update()
    {
        if (_startFrame >= 0) return;
        var menu = Menu.instance;
        var levels = LevelManager.instance;
        if (levels == null || levels.subLevelCount == 0) return;
        if (menu != null && menu.gameObject.activeInHierarchy) menu.PlayBtn();
        _startFrame = Time.frameCount;
        Log.Line($"{Variable}: passing the menu and holding the pointer");
    }

    protected override void OnDestroy()
    {
        if (_live == this) _live = null;
    }
}
