namespace Loopvault.Content;

/// <summary>Where the content folder lies: set by the host, else found beside or above the program.</summary>
public static class ContentPaths
{
    private static string? _root;

    public static string Root
    {
        get => _root ??= Find();
        set => _root = value;
    }

    public static string Patterns => Path.Combine(Root, "patterns");
    public static string Settings => Path.Combine(Root, "settings");

    /// <summary>The path as shown in messages: relative to the content folder's parent.</summary>
    public static string Show(string path)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(Root)) ?? "";
        var rel = Path.GetRelativePath(parent, Path.GetFullPath(path));
        return rel.Replace('\\', '/');
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "patterns"))) return candidate;
        }
        throw new ContentException($"No content folder (with patterns/) found beside or above {AppContext.BaseDirectory}");
    }
}
