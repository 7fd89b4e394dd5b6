namespace Loopvault.DevTools;

/// <summary>How one ring is turning, as measured from its local rotation over the last frames.</summary>
public struct RingMotion
{
    public Transform ring;
    /// <summary>Local yaw in degrees, unwrapped (it keeps counting past 360).</summary>
    public float yaw;
    /// <summary>Degrees per second over the last frame.</summary>
    public float omega;
    /// <summary>Change of <see cref="omega"/> per second over the last frame.</summary>
    public float alpha;
    /// <summary>Frames in a row this ring has been seen; speed needs two, acceleration three.</summary>
    public int samples;
    internal int seenFrame;

    /// <summary>
    /// Whether the ring's turn follows its behaviour's steps exactly, from <see cref="playedSeconds"/> into
    /// it; then where it will be is known, not guessed from its speed. A paused, slowed or doubled turn
    /// does not match and falls back to the speed reading.
    /// </summary>
    public bool followsSteps;
    /// <summary>Seconds of the behaviour played so far (it stops counting while the ring is paused).</summary>
    public float playedSeconds;
    internal int number, direction;
    internal float stepSeconds, startYaw;
    internal int misses;
}

/// <summary>
/// Watches the rings the way a player does: where each one stands now and how fast it turns, measured
/// from frame to frame. Nothing of the rotation behaviour itself is read.
/// </summary>
public sealed class RingWatch
{
    private readonly List<RingMotion> _rings = new();

    public int Count => _rings.Count;

    /// <summary>Samples every ring under <paramref name="container"/>; call once per step.</summary>
    public void Observe(Transform? container, int frame, float dt)
    {
        if (container != null)
        {
            for (int i = 0; i < container.childCount; i++)
            {
                var ring = container.GetChild(i);
                if (ring.gameObject.IsDestroying) continue;
                float yaw = LocalYaw(ring);
                int k = IndexOf(ring);
                if (k < 0)
                {
                    var fresh = new RingMotion { ring = ring, yaw = yaw, samples = 1, seenFrame = frame };
                    Behaviour(ring, ref fresh);
                    _rings.Add(fresh);
                    continue;
                }
                var m = _rings[k];
                if (m.seenFrame == frame) continue;
                if (m.seenFrame != frame - 1) { m.samples = 0; m.followsSteps = false; m.misses = 99; } // a gap: the old speed says nothing now
                float step = Wrap(yaw - Wrap(m.yaw));
                float omega = step / dt;
                m.alpha = m.samples >= 2 ? (omega - m.omega) / dt : 0f;
                m.omega = m.samples >= 1 ? omega : 0f;
                m.yaw += step;
                m.samples++;
                m.seenFrame = frame;
                Follow(ring, ref m, step, dt);
                _rings[k] = m;
            }
        }
        // Rings that are gone (sunk, cleared) are forgotten.
        for (int i = _rings.Count - 1; i >= 0; i--)
            if (_rings[i].seenFrame != frame || _rings[i].ring.gameObject.IsDestroying) _rings.RemoveAt(i);
    }

    // The behaviour a ring was given, read from its rotation component.
    private static void Behaviour(Transform ring, ref RingMotion m)
    {
        var r = ring.gameObject.GetComponent<RotateRing_Editor>();
        m.number = r?.myRotationType ?? 0;
        m.direction = r?.rotateDir ?? 1;
        m.stepSeconds = r?.duration ?? 0f;
        m.playedSeconds = 0f;
        m.misses = 0;
        m.followsSteps = false;
    }

    /// <summary>Moves the behaviour's clock on and checks that the ring is where its steps say.</summary>
    private static void Follow(Transform ring, ref RingMotion m, float step, float dt)
    {
        var r = ring.gameObject.GetComponent<RotateRing_Editor>();
        if (r == null || m.misses >= 99) { m.followsSteps = false; return; }
        // A changed duration (slowed or restored) lays a second turn over the first: no longer the plain steps.
        if (r.myRotationType != m.number || r.rotateDir != m.direction || r.duration != m.stepSeconds)
        {
            m.misses = 99;
            m.followsSteps = false;
            return;
        }
        // Paused rings stand still to the last bit; a turning one never does for a whole frame.
        if (step != 0f) m.playedSeconds += dt;
        float expected = RingPassage.Yaw(m.number, m.direction, m.stepSeconds, m.playedSeconds + dt);
        float off = MathF.Abs(Wrap(m.yaw - m.startYaw - expected));
        if (off <= 0.25f) { m.misses = 0; m.followsSteps = m.samples >= 3; }
        else
        {
            m.followsSteps = false;
            // A ring first seen a frame early or late: try the neighbouring clocks before giving up.
            if (++m.misses <= 3)
                for (int shift = -2; shift <= 2; shift++)
                {
                    float t = m.playedSeconds + shift * dt;
                    if (t < 0f) continue;
                    if (MathF.Abs(Wrap(m.yaw - m.startYaw - RingPassage.Yaw(m.number, m.direction, m.stepSeconds, t + dt))) <= 0.25f)
                    {
                        m.playedSeconds = t;
                        m.misses = 0;
                        break;
                    }
                }
            else m.misses = 99;
        }
    }

    public bool TryGet(Transform ring, out RingMotion motion)
    {
        int k = IndexOf(ring);
        motion = k >= 0 ? _rings[k] : default;
        return k >= 0;
    }

    public void Clear() => _rings.Clear();

    private int IndexOf(Transform ring)
    {
        for (int i = 0; i < _rings.Count; i++) if (ReferenceEquals(_rings[i].ring, ring)) return i;
        return -1;
    }

    /// <summary>Yaw of the object's local rotation, degrees in (−180, 180]; positive turns +z toward +x.</summary>
    public static float LocalYaw(Transform t)
    {
        var f = Vector3.Transform(Vector3.UnitZ, t.localRotation);
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    /// <summary>An angle brought into (−180, 180].</summary>
    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}

/// <summary>
/// Whether a ball fired now would pass every ring. For each ring it works out when the ball will cross
/// it, where the ring will have turned by then (from its measured speed, with a margin that grows with
/// how unsteady that speed is), and sweeps the ball's sphere through that ring's band with the game's
/// trigger-seeing sphere cast. Turning the ring ahead is done by turning the cast back about the ring's
/// axis instead, so the scene is never touched.
/// </summary>
public sealed class LineOfFire
{
    public const string BorderTag = "Border";
    /// <summary>Ball flight speed, units per second.</summary>
    public const float BallSpeed = 30f;
    /// <summary>Radial width of a ring part.</summary>
    public const float PartWidth = RingsManager.PartWidth;

    /// <summary>Added to the ball's radius in every cast.</summary>
    public float radiusPad = 0.03f;
    /// <summary>Fixed part of the angle margin each side of the predicted turn, degrees.</summary>
    public float angleMargin = 0.5f;
    /// <summary>How much of the speed change over the flight (½·|α|·t²) widens the margin.</summary>
    public float unsteadiness = 0.25f;
    /// <summary>Largest angle between two casts across the margin, degrees.</summary>
    public float castStep = 2.5f;
    /// <summary>Seconds between the measured ring state and the ball leaving the fire point.</summary>
    public float leadSeconds;
    /// <summary>Reads a ring that plays its behaviour's steps exactly from those steps instead of from its speed.</summary>
    public bool followSteps = true;

    private readonly List<Collider> _overlaps = new();

    /// <summary>
    /// True when a ball of <paramref name="ballRadius"/> leaving <paramref name="from"/> for
    /// <paramref name="to"/> now would meet no ring cell. A ring whose motion is not known yet counts as closed.
    /// </summary>
    public bool IsOpen(PhysicsWorld physics, RingWatch watch, Transform? container, Vector3 from, Vector3 to, float ballRadius)
    {
        if (container == null) return true;
        for (int i = 0; i < container.childCount; i++)
        {
            var ring = container.GetChild(i);
            if (ring.gameObject.IsDestroying || !ring.gameObject.activeInHierarchy || ring.childCount == 0) continue;
            if (!watch.TryGet(ring, out var motion) || motion.samples < 3) return false;
            if (Blocks(physics, ring, motion, i, from, to, ballRadius)) return false;
        }
        return true;
    }

    /// <summary>Whether ring <paramref name="ring"/> (child <paramref name="index"/> of its container) will stand in the ball's way.</summary>
    public bool Blocks(PhysicsWorld physics, Transform ring, in RingMotion motion, int index, Vector3 from, Vector3 to, float ballRadius)
    {
        float r0 = ring.gameObject.GetComponent<RingObject>()?.radius0 ?? RingsManager.InnerRadiusOf(index);
        var centre = ring.position;
        var axis = ring.parent != null ? ring.parent.up : Vector3.UnitY;
        var path = to - from;
        float length = path.Length();
        if (length < 1e-4f) return false;
        var dir = path / length;
        float radius = ballRadius + radiusPad;

        // The stretch of the path where the ball could touch this ring's cells: a generous band around
        // the parts, since only this ring's own cells count.
        float inner = MathF.Max(r0 - 0.3f - radius, 0f), outer = r0 + PartWidth + 0.3f + radius;
        if (!Crossing(from, dir, length, centre, axis, outer, out float sOut)) return false;
        if (!Crossing(from, dir, length, centre, axis, inner, out float sIn)) sIn = ClosestApproach(from, dir, length, centre, axis);
        if (sIn <= sOut) return false;
        if (!Crossing(from, dir, length, centre, axis, r0 + PartWidth * 0.5f, out float sMid)) sMid = (sOut + sIn) * 0.5f;

        // The physics step sees the ring where it stands at the end of the step the ball flew in: on
        // average half a step later than the ball's own time. The ball also takes a while to cross the
        // part, during which the ring goes on turning. The turn is read two ways, at the speed measured
        // now and with its last change carried on; both must be clear, which also covers a ring that has
        // just stopped or started (its change of speed is then a spike that says nothing of what comes).
        float t = leadSeconds + sMid / BallSpeed + 0.5f * Time.FixedDelta;
        float crossing = 0.5f * Time.FixedDelta + (PartWidth + 2f * radius) / (2f * BallSpeed);
        float lo, hi;
        if (motion.followsSteps && followSteps)
        {
            // The turn is known: where the ring will be when the ball crosses it, and how far it turns
            // while the ball is in its band.
            float now = RingPassage.Yaw(motion.number, motion.direction, motion.stepSeconds, motion.playedSeconds + Time.FixedDelta);
            float a = RingPassage.Yaw(motion.number, motion.direction, motion.stepSeconds, motion.playedSeconds + Time.FixedDelta + t - crossing) - now;
            float b = RingPassage.Yaw(motion.number, motion.direction, motion.stepSeconds, motion.playedSeconds + Time.FixedDelta + t + crossing) - now;
            lo = MathF.Min(a, b) - angleMargin;
            hi = MathF.Max(a, b) + angleMargin;
        }
        else
        {
            float steady = motion.omega * t;
            float changing = steady + 0.5f * motion.alpha * t * t;
            float margin = angleMargin + MathF.Abs(motion.omega) * crossing + unsteadiness * 0.5f * MathF.Abs(motion.alpha) * t * t;
            lo = MathF.Min(steady, changing) - margin;
            hi = MathF.Max(steady, changing) + margin;
        }
        int casts = Math.Max(2, (int)MathF.Ceiling((hi - lo) / castStep) + 1);

        var start = from + dir * sOut;
        float span = sIn - sOut;
        for (int k = 0; k < casts; k++)
        {
            float turn = lo + (hi - lo) * k / (casts - 1);
            // The ring turned ahead by `turn` is the cast turned back by it about the ring's axis.
            var back = Quaternion.CreateFromAxisAngle(axis, -turn * (MathF.PI / 180f));
            var o = centre + Vector3.Transform(start - centre, back);
            var d = Vector3.Transform(dir, back);
            if (SweepMeets(physics, ring, o, d, radius, span)) return true;
        }
        return false;
    }

    /// <summary>Whether a sphere swept from <paramref name="origin"/> meets one of <paramref name="ring"/>'s cells.</summary>
    private bool SweepMeets(PhysicsWorld physics, Transform ring, Vector3 origin, Vector3 dir, float radius, float span)
    {
        // The cast reports the first volume entered. Other rings' near-miss cells lie inside this ring's
        // band: past one of those, cast again from just beyond where it was entered.
        float travelled = 0f;
        for (int tries = 0; tries < 6; tries++)
        {
            if (!physics.SphereCast(origin + dir * travelled, radius, dir, out var hit, span - travelled)) return false;
            if (IsCellOf(hit.collider, ring)) return true;
            travelled += hit.distance + 1e-3f;
            if (travelled >= span) return false;
        }
        // Crowded: look at what the sphere overlaps along the rest of the stretch.
        float step = MathF.Max(radius * 0.5f, 0.02f);
        for (float s = travelled; s <= span + 1e-4f; s += step)
        {
            physics.OverlapSphere(origin + dir * s, radius, _overlaps);
            for (int i = 0; i < _overlaps.Count; i++)
                if (IsCellOf(_overlaps[i], ring)) { _overlaps.Clear(); return true; }
        }
        _overlaps.Clear();
        return false;
    }

    /// <summary>A "Border" cell volume under <paramref name="ring"/> (ring → part → cell → volume).</summary>
    public static bool IsCellOf(Collider c, Transform ring) =>
        c.gameObject.tag == BorderTag && c.transform.parent?.parent?.parent == ring;

    /// <summary>First distance along the path at which it comes within <paramref name="r"/> of the axis through <paramref name="centre"/>.</summary>
    private static bool Crossing(Vector3 from, Vector3 dir, float length, Vector3 centre, Vector3 axis, float r, out float s)
    {
        var w = Flat(from - centre, axis);
        var u = Flat(dir, axis);
        float a = Vector3.Dot(u, u), b = 2f * Vector3.Dot(w, u), c = Vector3.Dot(w, w) - r * r;
        s = 0f;
        if (c <= 0f) return true; // already inside
        if (a < 1e-8f) return false;
        float disc = b * b - 4f * a * c;
        if (disc < 0f) return false;
        s = (-b - MathF.Sqrt(disc)) / (2f * a);
        return s >= 0f && s <= length;
    }

    private static float ClosestApproach(Vector3 from, Vector3 dir, float length, Vector3 centre, Vector3 axis)
    {
        var w = Flat(from - centre, axis);
        var u = Flat(dir, axis);
        float a = Vector3.Dot(u, u);
        return a < 1e-8f ? 0f : Math.Clamp(-Vector3.Dot(w, u) / a, 0f, length);
    }

    private static Vector3 Flat(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);
}
