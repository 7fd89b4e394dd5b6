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
    public static void UseMemory() { Plain = new MemoryPreferenceStore(); Secure = new MemoryPreferenceStore(); }
}
