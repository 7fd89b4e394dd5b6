namespace Loopvault.Engine.Storage;

/// <summary>A key–value store of integers and strings (plain or tamper-checked).</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes pending changes now.</summary>
    void Flush();
}

/// <summary>In-memory store (tests and the headless host without a data folder).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void Flush() { }
}

/// <summary>The game's two stores: <see cref="Plain"/> and the tamper-checked <see cref="Secure"/>.</summary>
public static class Prefs
{
    public static IPreferenceStore Plain { get; set; } = new MemoryPreferenceStore();
    public static IPreferenceStore Secure { get; set; } = new MemoryPreferenceStore();

    public static int GetInt(string key, int defaultValue = 0) => Plain.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Plain.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Plain.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Plain.SetString(key, value);
    public static bool HasKey(string key) => Plain.HasKey(key);
    public static void DeleteKey(string key) => Plain.DeleteKey(key);

    /// <summary>Fresh in-memory stores (tests).</summary>
    public static void UseMemory()
    {
        Close();
        Plain = new MemoryPreferenceStore();
        Secure = new MemoryPreferenceStore();
    }

    /// <summary>
    /// The stores of a player: "prefs.json" in <paramref name="dataDir"/>, with the tamper-checked
    /// values kept in the same file. The tamper-checked store reads and writes once its key strings
    /// are installed (<see cref="InstallSecureKeys"/>).
    /// </summary>
    public static void UseFiles(string dataDir)
    {
        Close();
        var plain = JsonPreferenceStore.InFolder(dataDir);
        Plain = plain;
        Secure = new SecurePreferenceStore(plain);
    }

    /// <summary>What keeps the stores from reading or writing their file, if anything (for a notice on screen).</summary>
    public static StoreProblem Problem => Plain is JsonPreferenceStore j ? j.Problem : StoreProblem.None;

    /// <summary>Hands the five key strings to the tamper-checked store (an in-memory store needs none).</summary>
    public static void InstallSecureKeys(IReadOnlyList<string> keys)
    {
        if (Secure is SecurePreferenceStore s) s.SetKeys(keys);
    }

    /// <summary>Writes pending changes of both stores now.</summary>
    public static void Flush()
    {
        Plain.Flush();
        Secure.Flush();
    }

    /// <summary>Writes pending changes and releases the stores' files (at exit).</summary>
    public static void Close()
    {
        Flush();
        (Plain as IDisposable)?.Dispose();
        (Secure as IDisposable)?.Dispose();
    }
}
