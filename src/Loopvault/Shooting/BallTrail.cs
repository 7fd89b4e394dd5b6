namespace Loopvault.Shooting;

/// <summary>
/// A short fading trail behind a flying ball: a chain of small shapes (children of the ball, each
/// with its own fainter material) laid out along the path the ball took in the last few frames.
/// Runs only while the ball flies and allocates nothing per frame.
/// </summary>
public sealed class BallTrail : Component
{
    /// <summary>The trail's shapes, nearest the ball first.</summary>
    public Transform[] segments = Array.Empty<Transform>();
    /// <summary>Distance along the path between neighbouring shapes, in world units.</summary>
    public float spacing = 0.22f;
    /// <summary>A jump longer than this in one frame is a placement, not flight: the trail starts again.</summary>
    public float teleportDistance = 3f;
    /// <summary>Frames of path kept; must cover the trail's length at the ball's speed.</summary>
    public int historyFrames = 8;
    /// <summary>Opacity of each shape, nearest first.</summary>
    public float[] alphas = Array.Empty<float>();
    /// <summary>The trail takes the ball's colour when it is launched, lightened by <see cref="whiten"/>.</summary>
    public bool followBall = true;
    public float whiten = 0.45f;

    [NoCopy] private Vector3[] _history = Array.Empty<Vector3>();
    [NoCopy] private MeshRenderer?[] _renderers = Array.Empty<MeshRenderer?>();
    [NoCopy] private int _head, _count;
    [NoCopy] private bool _shown;

    protected override void Wake()
    {
        // Made when the ball is made, so that launching it allocates nothing.
        _history = new Vector3[Math.Max(2, historyFrames)];
        _renderers = new MeshRenderer?[segments.Length];
        for (int i = 0; i < segments.Length; i++) _renderers[i] = segments[i]?.gameObject.GetComponent<MeshRenderer>();
    }

    /// <summary>The ball was launched: the trail grows from where it is now.</summary>
    public void Begin()
    {
        if (followBall) Tint();
        Restart(transform.position);
        enabled = true;
    }

    // The segment materials are shared by every ball's trail, so this recolours them all (to the same colour).
    private void Tint()
    {
        var ball = GetComponent<MeshRenderer>()?.material;
        if (ball == null) return;
        var c = Colour.Lerp(ball.colour, Colour.White, whiten);
        for (int i = 0; i < _renderers.Length; i++)
        {
            var m = _renderers[i]?.material;
            if (m != null) m.colour = c.WithAlpha(i < alphas.Length ? alphas[i] : m.colour.A);
        }
    }

    /// <summary>Hides the trail and stops following.</summary>
    public void End()
    {
        Show(false);
        enabled = false;
    }

    protected override void OnDisable() => Show(false);

    protected override void LateUpdate()
    {
        var here = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(here, _history[_head]) > teleportDistance * teleportDistance) Restart(here);
        else Push(here);
        Layout();
        Show(true);
    }

    private void Restart(Vector3 at)
    {
        _head = 0;
        _count = 1;
        if (_history.Length > 0) _history[0] = at;
        Layout();
    }

    private void Push(Vector3 p)
    {
        if (_history.Length == 0) return;
        _head = (_head + 1) % _history.Length;
        _history[_head] = p;
        if (_count < _history.Length) _count++;
    }

    /// <summary>Point <paramref name="back"/> frames ago (0 = now).</summary>
    private Vector3 Past(int back) => _history[(_head - back + _history.Length * 2) % _history.Length];

    private void Layout()
    {
        if (_count == 0) return;
        var from = Past(0);
        int k = 0;
        float walked = 0f;
        float segLength = _count > 1 ? Vector3.Distance(from, Past(1)) : 0f;
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            if (s == null) continue;
            float want = (i + 1) * spacing;
            // Walk back along the path until the stretch that holds this distance.
            while (k + 1 < _count && walked + segLength < want)
            {
                walked += segLength;
                k++;
                segLength = k + 1 < _count ? Vector3.Distance(Past(k), Past(k + 1)) : 0f;
            }
            Vector3 p;
            if (k + 1 < _count && segLength > 1e-6f)
                p = Vector3.Lerp(Past(k), Past(k + 1), Math.Clamp((want - walked) / segLength, 0f, 1f));
            else p = Past(k);
            s.position = p;
        }
    }

    private void Show(bool on)
    {
        if (_shown == on) return;
        _shown = on;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (r != null && r.IsAlive) r.enabled = on;
        }
    }
}
