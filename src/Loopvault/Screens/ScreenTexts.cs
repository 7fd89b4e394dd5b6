namespace Loopvault.Screens;

/// <summary>
/// The texts of the screens by localisation key. Until the localised table is in the scene the
/// labels show the stand-in texts of content/screens/style.json; a key without one shows itself.
/// </summary>
public sealed class ScreenTexts
{
    public readonly Dictionary<string, string> StandIn = new();

    /// <summary>The texts of the scene built last.</summary>
    public static ScreenTexts Current { get; internal set; } = new();

    public string Get(string key) => StandIn.TryGetValue(key, out var v) ? v : key;

    /// <summary>The text of <paramref name="key"/> for code that composes a label.</summary>
    public static string Of(string key) => Current.Get(key);

    /// <summary>Marks a label with its key.</summary>
    internal static void Attach(GameObject label, string key) => label.AddComponent<TextKey>().key = key;
}

/// <summary>The localisation key of a label.</summary>
public sealed class TextKey : Component
{
    public string key = "";
}
