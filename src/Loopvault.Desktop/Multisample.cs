namespace Loopvault.Desktop;

/// <summary>
/// Switches the window's multi-sampling while it runs. raylib picks the sample count when the window
/// opens and offers no switch afterwards, but a window that opened with samples can stop and resume
/// using them (GL_MULTISAMPLE), so anti-aliasing can go off and on again without a restart.
/// </summary>
internal sealed unsafe class Multisample
{
    private const uint GlMultisample = 0x809D;
    private readonly delegate* unmanaged<uint, void> _enable, _disable;

    private Multisample(delegate* unmanaged<uint, void> enable, delegate* unmanaged<uint, void> disable) { _enable = enable; _disable = disable; }

    /// <summary>Null where the platform's OpenGL library or its entry points cannot be found.</summary>
    public static Multisample? Load()
    {
        nint on = GlLibrary.Find("glEnable"), off = GlLibrary.Find("glDisable");
        if (on == 0 || off == 0) return null;
        return new Multisample((delegate* unmanaged<uint, void>)on, (delegate* unmanaged<uint, void>)off);
    }

    public void Set(bool on)
    {
        // Whatever raylib batched so far was meant for the old setting.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (on) _enable(GlMultisample); else _disable(GlMultisample);
    }
}
