using Loopvault.Engine.Storage;

namespace Loopvault.Desktop;

/// <summary>Opens the game's two preference stores in the data folder.</summary>
internal static class PreferenceStores
{
    public const string PlainFile = "prefs.json";
    public const string SecureFile = "secure-prefs.json";

    public static void Open(string dataDir)
    {
        // The file-backed stores replace these once they land; the file names above are theirs.
        _ = dataDir;
        Prefs.Plain = new MemoryPreferenceStore();
        Prefs.Secure = new MemoryPreferenceStore();
    }

    public static void FlushAll()
    {
        try { Prefs.Plain.Flush(); Prefs.Secure.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Line($"could not write preferences: {e.Message}"); }
    }
}
