namespace Loopvault.Screens;

/// <summary>The screens' texts come from the localised table, by key.</summary>
public static class ScreenTexts
{
    /// <summary>The localised text of <paramref name="key"/> for code that composes a label.</summary>
    public static string Of(string key) =>
        LocalizationManager.instance is { } table ? table.GetLocalizedValue(key) : LocalizationManager.MissingText;

    /// <summary>Gives a static label its key; it reads the table on its first frame.</summary>
    internal static void Attach(GameObject label, string key) => label.AddComponent<LocalizedText>().key = key;
}
