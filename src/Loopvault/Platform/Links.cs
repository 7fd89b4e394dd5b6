namespace Loopvault.Platform;

/// <summary>The platform's open-link facility (store rating page, privacy policy). Only https links are ever opened.</summary>
public static class Links
{
    /// <summary>Opens a checked web link; the host replaces it. The default only logs.</summary>
    public static Action<Uri> Opener { get; set; } = static uri => Log.Line("open link " + uri);

    /// <summary>An absolute https link: the only kind that is ever handed to the system.</summary>
    public static bool IsOpenable(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>An openable link to a real host, not a reserved example, test or local name (a store link not filled in yet).</summary>
    public static bool IsReal(string? link)
    {
        // The menu and every level-clear screen ask about the same rate link; reading a link is not cheap.
        var last = _last;
        if (last != null && ReferenceEquals(last.Link, link)) return last.Real;
        bool real = IsOpenable(link) && Uri.TryCreate(link, UriKind.Absolute, out var uri) && !IsPlaceholderHost(uri.IdnHost);
        _last = new Answer(link, real);
        return real;
    }

    private sealed record Answer(string? Link, bool Real);
    private static volatile Answer? _last;

    private static readonly string[] PlaceholderSuffixes = { ".example", ".invalid", ".test", ".localhost", ".local" };
    private static readonly string[] PlaceholderDomains = { "example.com", "example.net", "example.org", "localhost" };

    private static bool IsPlaceholderHost(string host)
    {
        host = host.TrimEnd('.').ToLowerInvariant();
        if (host.Length == 0 || !host.Contains('.') && host != "localhost") return true;
        foreach (var d in PlaceholderDomains)
            if (host == d || host.EndsWith("." + d, StringComparison.Ordinal)) return true;
        foreach (var s in PlaceholderSuffixes)
            if (host.EndsWith(s, StringComparison.Ordinal) || host == s[1..]) return true;
        return false;
    }

    public static void Open(string? link)
    {
        if (!IsOpenable(link)) { Log.Line($"not an https link, not opened: \"{link}\""); return; }
        Opener(new Uri(link!));
    }
}
