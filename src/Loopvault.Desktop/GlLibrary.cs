using System.Runtime.InteropServices;

namespace Loopvault.Desktop;

/// <summary>OpenGL entry points raylib does not pass on, looked up in the platform's OpenGL library.</summary>
internal static unsafe class GlLibrary
{
    private static string Name =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>The entry point called <paramref name="name"/>, or 0 where the library or the entry point cannot be found.</summary>
    public static nint Find(string name)
    {
        if (!NativeLibrary.TryLoad(Name, out var gl)) return 0;
        if (NativeLibrary.TryGetExport(gl, name, out var f)) return f;
        // Windows' library exports only OpenGL 1.1; later entry points come from the current context.
        if (!OperatingSystem.IsWindows() || !NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var wgl)) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, nint>)wgl)(p);
    }
}
