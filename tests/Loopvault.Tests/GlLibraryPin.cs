using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loopvault.Tests;

/// <summary>
/// The window tests open and close many windows in one process. Each close lets the windowing layer
/// unload the GL libraries (Mesa with its LLVM backend) and the next open load them again, at another
/// address at random; pointers kept across that reload then crash the test host now and then. Holding
/// one handle to each library for the whole run keeps them loaded once. The game itself opens one
/// window per process and needs none of this.
/// </summary>
static class GlLibraryPin
{
    static readonly string[] Libraries =
    [
        "libGL.so.1",
        "libGLX.so.0",
        "libGLX_mesa.so.0",
        "libGLdispatch.so.0",
        "libglapi.so.0",
        "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
        "/usr/lib/aarch64-linux-gnu/dri/swrast_dri.so",
    ];

#pragma warning disable CA2255 // a test assembly: it must run before any test opens a window
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Pin()
    {
        if (!OperatingSystem.IsLinux())
            return;
        foreach (var library in Libraries)
            NativeLibrary.TryLoad(library, out _); // a missing one is simply not pinned
    }
}
