using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Loopvault.Desktop;

/// <summary>
/// Developer breakdown of a window frame (printed with --stats): where the time goes between the
/// simulation, the 3D submission, the interface and the swap, plus draw calls and vertices. With
/// LOOPVAULT_PROFILE_FINISH=1 each phase waits for the GPU, so a software rasteriser's work lands in
/// the phase that caused it rather than in the swap (slower overall; for finding costs only).
/// </summary>
internal sealed unsafe class RenderProfile
{
    public enum Phase { Simulation, Layout, Scene, Interface, Present, Count }

    /// <summary>Frames not counted at the start (uploads, the first build).</summary>
    public const int WarmupFrames = 120;

    private readonly double[] _ms = new double[(int)Phase.Count];
    private long _mark;
    private int _frames, _seen;
    private Viewport _viewport;
    private long _uiCached, _uiRerendered, _uiCovered;
    private long _drawCalls, _vertices, _triangles, _drawn, _uiDraws;
    private readonly delegate* unmanaged<void> _finish;

    public RenderProfile()
    {
        if (Environment.GetEnvironmentVariable("LOOPVAULT_PROFILE_FINISH") != "1") return;
        _finish = (delegate* unmanaged<void>)GlLibrary.Find("glFinish");
    }

    private bool Counting => _seen > WarmupFrames;

    public void BeginFrame()
    {
        _seen++;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="phase"/> at now (after waiting for the GPU when asked to).</summary>
    public void End(Phase phase)
    {
        if (_finish != null && phase != Phase.Simulation)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            _finish();
        }
        long now = Stopwatch.GetTimestamp();
        if (Counting) _ms[(int)phase] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }

    public void EndFrame(SceneRenderer scene, UiRenderer ui, Viewport viewport)
    {
        _viewport = viewport;
        if (!Counting) return;
        _frames++;
        _drawCalls += scene.DrawCalls;
        _vertices += scene.Vertices;
        _triangles += scene.Triangles;
        _drawn += scene.Drawn;
        _uiCached += ui.Cached;
        _uiRerendered += ui.Rerendered;
        _uiDraws += ui.Batches;
        _uiCovered += ui.CoveredPixels;
    }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        if (_frames == 0) return "";
        sb.Append(c, $"render profile of a {_viewport.Width}x{_viewport.Height} picture over {_frames} frames{(_finish != null ? " (each phase waits for the GPU)" : "")}:");
        for (int i = 0; i < (int)Phase.Count; i++) sb.Append(c, $" {(Phase)i} {_ms[i] / _frames:0.000} ms;");
        sb.Append('\n');
        sb.Append(c, $"3D per frame: {(double)_drawCalls / _frames:0.0} draw calls, {(double)_drawn / _frames:0.0} renderers, {(double)_vertices / _frames:0} vertices, {(double)_triangles / _frames:0} triangles\n");
        sb.Append(c, $"interface per frame: {(double)_uiCached / _frames:0.0} items stamped from their textures, {(double)_uiRerendered / _frames:0.0} drawn again, {(double)_uiDraws / _frames:0.0} draw calls, {(double)_uiCovered / _frames:0} pixels of stamps left out under opaque ones\n");
        return sb.ToString();
    }
}
