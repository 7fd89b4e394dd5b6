namespace Loopvault.Platform;

/// <summary>The platform's open-link facility (store rating page). Only web links are ever opened.</summary>
public static class Links
{
    /// <summary>Opens a checked web link; the host replaces it. The default only logs.</summary>
    public static Action<Uri> Opener { get; set; } = static uri => Log.Line("open link " + uri);

    public static bool IsOpenable(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static void Open(string? link)
    {
        if (!IsOpenable(link)) { Log.Line($"not a web link, not opened: \"{link}\""); return; }
        Opener(new Uri(link!));
    }
}
