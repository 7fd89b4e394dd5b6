using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>A rectangle of cells on an <see cref="AtlasPacker"/> sheet.</summary>
internal readonly record struct AtlasSlot(int Col, int Row, int Cols, int Rows)
{
    public int X => Col * AtlasPacker.Cell;
    public int Y => Row * AtlasPacker.Cell;
    public int Width => Cols * AtlasPacker.Cell;
    public int Height => Rows * AtlasPacker.Cell;
}

/// <summary>
/// Places rectangles on a square sheet of 16-pixel cells, first fit from the top left, and frees them
/// again. Interface items come and go a few at a time, so a plain occupancy grid is quick enough and
/// takes back any hole a freed item leaves.
/// </summary>
internal sealed class AtlasPacker
{
    public const int Cell = 16;
    private readonly int _cells;
    private readonly bool[] _used;

    public AtlasPacker(int size)
    {
        _cells = Math.Max(1, size / Cell);
        _used = new bool[_cells * _cells];
    }

    public int Size => _cells * Cell;
    /// <summary>Cells taken by placed rectangles.</summary>
    public int UsedCells { get; private set; }

    /// <summary>Finds room for <paramref name="width"/> × <paramref name="height"/> pixels; false when the sheet has none.</summary>
    public bool TryPlace(int width, int height, out AtlasSlot slot)
    {
        slot = default;
        if (width <= 0 || height <= 0) return false;
        int cw = (width + Cell - 1) / Cell, ch = (height + Cell - 1) / Cell;
        if (cw > _cells || ch > _cells) return false;
        for (int r = 0; r + ch <= _cells; r++)
            for (int c = 0; c + cw <= _cells; c++)
            {
                int blocked = Blocking(c, r, cw, ch);
                if (blocked >= 0) { c = blocked; continue; }
                slot = new AtlasSlot(c, r, cw, ch);
                Mark(slot, true);
                return true;
            }
        return false;
    }

    public void Free(AtlasSlot slot) => Mark(slot, false);

    /// <summary>The rightmost taken column inside the rectangle, or −1 when all of it is free.</summary>
    private int Blocking(int col, int row, int cols, int rows)
    {
        for (int r = row; r < row + rows; r++)
        {
            int at = r * _cells;
            for (int c = col + cols - 1; c >= col; c--)
                if (_used[at + c]) return c;
        }
        return -1;
    }

    private void Mark(AtlasSlot s, bool used)
    {
        for (int r = s.Row; r < s.Row + s.Rows; r++)
            for (int c = s.Col; c < s.Col + s.Cols; c++)
            {
                ref bool cell = ref _used[r * _cells + c];
                if (cell != used) UsedCells += used ? 1 : -1;
                cell = used;
            }
    }
}

/// <summary>
/// One sheet that cached interface items are drawn into, so that the interface samples a single texture
/// and its stamps go out in one draw. Items are drawn into the sheet's target and then copied, region by
/// region, into a plain texture that the frame samples (sampling a target a software rasteriser is still
/// drawing into makes it wait).
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    private const int GlTexture2D = 0x0DE1;
    private uint _fbo;
    private Texture2D _drawn, _image;

    public AtlasPacker Packer { get; }
    public int Size => Packer.Size;
    /// <summary>The sheet as the frame samples it.</summary>
    public Texture2D Image => _image;
    public bool Ready => _fbo != 0;

    /// <summary>A sheet of <paramref name="size"/> pixels square; not <see cref="Ready"/> where the OpenGL calls it needs are missing.</summary>
    public UiAtlas(int size)
    {
        Packer = new AtlasPacker(size);
        if (Gl.BindTexture == null || Gl.CopyTexSubImage == null) return;
        int s = Packer.Size;
        uint drawn = Rlgl.LoadTexture(null, s, s, PixelFormat.UncompressedR8G8B8A8, 1);
        uint image = Rlgl.LoadTexture(null, s, s, PixelFormat.UncompressedR8G8B8A8, 1);
        // Colour only: the items are flat, a depth buffer would be as large again for nothing.
        uint fbo = Rlgl.LoadFramebuffer();
        if (drawn == 0 || image == 0 || fbo == 0)
        {
            Free(drawn, image, fbo);
            return;
        }
        Rlgl.FramebufferAttach(fbo, drawn, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Free(drawn, image, fbo);
            return;
        }
        _fbo = fbo;
        _drawn = new Texture2D { Id = drawn, Width = s, Height = s, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _image = new Texture2D { Id = image, Width = s, Height = s, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void Free(uint drawn, uint image, uint fbo)
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (drawn != 0) Rlgl.UnloadTexture(drawn);
        if (image != 0) Rlgl.UnloadTexture(image);
    }

    /// <summary>Starts drawing into the sheet (drawing space: its pixels, y down from the top left).</summary>
    public void Begin() => Raylib.BeginTextureMode(new RenderTexture2D { Id = _fbo, Texture = _drawn });

    /// <summary>Clears a slot's pixels (between <see cref="Begin"/> and the end of texture mode).</summary>
    public void Clear(in AtlasSlot slot, Color clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The target's rows run bottom-up: drawing space y goes down from its last row.
        Rlgl.Scissor(slot.X, Size - slot.Y - slot.Height, slot.Width, slot.Height);
        Raylib.ClearBackground(clear);
        Rlgl.DisableScissorTest();
    }

    /// <summary>The texture coordinates of a rectangle of drawing space: left, top, right, bottom.</summary>
    public (float u0, float vTop, float u1, float vBottom) Coordinates(int x, int y, int w, int h)
    {
        float s = Size;
        return (x / s, 1f - y / s, (x + w) / s, 1f - (y + h) / s);
    }

    /// <summary>Copies a rectangle of drawing space from the target into the sampled texture.</summary>
    public void Copy(int x, int y, int w, int h)
    {
        if (Ready) CopyTo(_fbo, _image.Id, x, Size - y - h, w, h);
    }

    /// <summary>Reads a rectangle of drawing space (RGBA, rows bottom-up) into <paramref name="into"/>; false where it cannot.</summary>
    public bool Read(int x, int y, int w, int h, void* into) => Ready && Read(_fbo, x, Size - y - h, w, h, into);

    /// <summary>Reads a rectangle of framebuffer <paramref name="fbo"/> (GL rows, bottom-up) into <paramref name="into"/>; false where it cannot.</summary>
    public static bool Read(uint fbo, int x, int glY, int w, int h, void* into)
    {
        var read = Gl.ReadPixels;
        if (read == null || w <= 0 || h <= 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        read(x, glY, w, h, GlRgba, GlUnsignedByte, into);
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>
    /// Copies a rectangle of framebuffer <paramref name="fbo"/> (GL rows, bottom-up) into the same place of
    /// texture <paramref name="into"/> on the GPU; false where it cannot.
    /// </summary>
    public static bool CopyTo(uint fbo, uint into, int x, int glY, int w, int h)
    {
        var bind = Gl.BindTexture;
        var copy = Gl.CopyTexSubImage;
        if (bind == null || copy == null || w <= 0 || h <= 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        bind(GlTexture2D, into);
        copy(GlTexture2D, 0, x, glY, x, glY, w, h);
        bind(GlTexture2D, 0);
        Rlgl.DisableFramebuffer();
        return true;
    }

    // Looked up once a context exists (the first atlas, copy or read comes after the window opens).
    private static class Gl
    {
        public static readonly delegate* unmanaged<uint, uint, void> BindTexture = (delegate* unmanaged<uint, uint, void>)GlLibrary.Find("glBindTexture");
        public static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImage =
            (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)GlLibrary.Find("glCopyTexSubImage2D");
        public static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels =
            (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlLibrary.Find("glReadPixels");
    }

    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    public void Dispose()
    {
        if (!Ready) return;
        Free(_drawn.Id, _image.Id, _fbo);
        _fbo = 0;
    }
}
