namespace Loopvault.Desktop;

/// <summary>
/// Copies a render target into the window's framebuffer with bilinear scaling (glBlitFramebuffer),
/// which raylib only offers with nearest filtering. On software GL this is much cheaper than
/// stretching the target as a textured, blended quad: no shader, no blending, no batch.
/// </summary>
internal sealed unsafe class FramebufferBlit
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const uint ColourBufferBit = 0x4000, Linear = 0x2601, SampleBuffers = 0x80A8;

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private readonly delegate* unmanaged<uint, uint, void> _bind;
    private readonly delegate* unmanaged<uint, int*, void> _getInteger;

    private FramebufferBlit(nint blit, nint bind, nint getInteger)
    {
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
        _bind = (delegate* unmanaged<uint, uint, void>)bind;
        _getInteger = (delegate* unmanaged<uint, int*, void>)getInteger;
    }

    /// <summary>Null where the platform's OpenGL library or its entry points cannot be found.</summary>
    public static FramebufferBlit? Load()
    {
        nint blit = GlLibrary.Find("glBlitFramebuffer"), bind = GlLibrary.Find("glBindFramebuffer"), get = GlLibrary.Find("glGetIntegerv");
        return blit == 0 || bind == 0 || get == 0 ? null : new FramebufferBlit(blit, bind, get);
    }

    /// <summary>Whether the window's framebuffer is multi-sampled (a blit into it is not allowed then).</summary>
    public bool WindowMultisampled()
    {
        _bind(Framebuffer, 0);
        int samples = 0;
        _getInteger(SampleBuffers, &samples);
        return samples > 0;
    }

    /// <summary>Scales all of framebuffer <paramref name="source"/> (w × h) onto <paramref name="viewport"/> of the window's.</summary>
    public void ToWindow(uint source, int w, int h, Viewport viewport, int windowHeight)
    {
        _bind(ReadFramebuffer, source);
        _bind(DrawFramebuffer, 0);
        int y = windowHeight - viewport.Y - viewport.Height;
        _blit(0, 0, w, h, viewport.X, y, viewport.X + viewport.Width, y + viewport.Height, ColourBufferBit, Linear);
        _bind(Framebuffer, 0);
    }
}
