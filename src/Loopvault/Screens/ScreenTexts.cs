namespace Loopvault.Screens;

/// <summary>The screens' texts come from the localised table, by key.</summary>
public static class ScreenTexts
{
    /// <summary>The localised text of <paramref name="key"/> for code that composes a label.</summary>
    public static string Of(string key)
    {
        var table = LocalizationManager.instance;
        if (table == null) return LocalizationManager.MissingText;
        // The menu composes its level caption on its own first frame, which may come before the table's.
        table.RunFirstFrame();
        return table.GetLocalizedValue(key);
    }

    /// <summary>Gives a static label its key; it reads the table on its first frame.</summary>
    internal static void Attach(GameObject label, string key) => label.AddComponent<LocalizedText>().key = key;
}
