using Loopvault.Content;

namespace Loopvault.DesignTools;

/// <summary>
/// Keeps the patterns the tools make: appends each to a pool file, either in the data folder (read by
/// the game over the shipped pools) or in a chosen content folder's pool file, and adds it to the
/// tools' loadable list.
/// </summary>
public sealed class PatternSaver
{
    /// <summary>The folder of the pool files: the data folder's patterns/, or a content folder's.</summary>
    public string Folder { get; }
    /// <summary>True when writing into a content folder's pool files rather than the data folder's saved pools.</summary>
    public bool IsContent { get; }
    /// <summary>The pool new patterns go to ("easy", "medium", "hard" or "expert").</summary>
    public string Pool { get; set; } = "easy";
    /// <summary>Duration given to a ring that has none (a generated pattern), so the saved pool stays playable.</summary>
    public int DefaultDuration { get; set; } = 1000;
    /// <summary>How much shorter each further ring's default duration is.</summary>
    public const int DefaultStep = 50;
    /// <summary>Called with each kept pattern object, so the loadable lists take it.</summary>
    public Action<GameObject>? Added;
    /// <summary>Says where a kept pattern is met in play (added to the message), when known.</summary>
    public Func<GameObject, string>? WhereInPlay;

    public PatternSaver(string folder, bool isContent)
    {
        Folder = folder;
        IsContent = isContent;
    }

    /// <summary>
    /// A pool file that cannot be read as one is moved aside (kept, never overwritten) so the new pattern
    /// starts a good file; returns what to add to the message.
    /// </summary>
    private static string SetAsideIfBroken(string path)
    {
        if (!File.Exists(path)) return "";
        try
        {
            PatternFile.Parse(File.ReadAllText(path), path);
            return "";
        }
        catch (ContentException e)
        {
            var moved = $"{path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            File.Move(path, moved);
            Log.Line($"Pattern tools: {e.Message}; the file is kept as {moved}");
            return $"; the broken file before it is kept as {moved}";
        }
    }

    public string PathOf(string pool) => Path.Combine(Folder, pool + ".json");

    /// <summary>Appends the pattern to the current pool's file and lists it; returns what to tell the designer.</summary>
    public string Keep(PresetPattern pattern)
    {
        var template = new PatternTemplate { name = pattern.gameObject.name, HitCounter = pattern.HitCounter };
        bool defaulted = false;
        for (int i = 0; i < pattern.RingList.Count; i++)
        {
            var copy = pattern.RingList[i].Copy();
            // Each ring a different default, so rings without durations never turn in step.
            if (copy.rotationDuration <= 0) { copy.rotationDuration = Math.Max(100, DefaultDuration - DefaultStep * i); defaulted = true; }
            template.RingList.Add(copy);
        }
        var problems = PatternRules.Problems(template.RingList);
        string warning = problems.Count == 0 ? "" : "; warning: " + string.Join("; ", problems);
        Added?.Invoke(pattern.gameObject);
        var path = PathOf(Pool);
        string aside = "";
        try
        {
            aside = SetAsideIfBroken(path);
            int index = PatternFile.Append(path, Pool, template);
            string note = defaulted ? $" (rings without a duration saved at {DefaultDuration}, {DefaultStep} less per ring)" : "";
            string play = WhereInPlay?.Invoke(pattern.gameObject) ?? "";
            return $"Saved {template.name} as {Pool} pattern {index} in {path}{note}{aside}{play}{warning}";
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            return $"Could not save {template.name} to {path}: {e.Message}; it stays in the list until the tool closes{aside}";
        }
    }
}
