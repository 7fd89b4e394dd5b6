using System.Diagnostics;
using Loopvault.Engine;

namespace Loopvault.Desktop;

/// <summary>Opens https links in the system browser: xdg-open on Linux, open on macOS, the shell on Windows.</summary>
internal static class SystemBrowser
{
    /// <summary>The program and its arguments for a link; the link is one argument, never parsed by a shell.</summary>
    public static ProcessStartInfo StartInfo(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps) throw new ArgumentException("only https links are opened", nameof(uri));
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public static void Open(Uri uri)
    {
        try
        {
            var p = Process.Start(StartInfo(uri));
            if (p == null) return;
            // Reap the opener when it ends; the game does not wait for the browser.
            p.EnableRaisingEvents = true;
            p.Exited += static (s, _) => ((Process)s!).Dispose();
            Log.Line("opened " + uri.AbsoluteUri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or ArgumentException)
        {
            Log.Line($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
