using Loopvault.Engine.Storage;

namespace Loopvault.Desktop;

/// <summary>Opens the game's two preference stores in the data folder.</summary>
internal static class PreferenceStores
{
    public static void Open(string dataDir) => Prefs.UseFiles(dataDir);

    /// <summary>Writes what is pending, waits for it and closes the files; a disk that refuses is logged, never thrown.</summary>
    public static void Close()
    {
        try { Prefs.Close(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Line($"could not write preferences: {e.Message}"); }
        finally { Prefs.UseMemory(); }
    }
}
