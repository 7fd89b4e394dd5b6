using Loopvault.Engine.Storage;

namespace Loopvault.Desktop;

/// <summary>Opens the game's two preference stores in the data folder.</summary>
internal static class PreferenceStores
{
    public static void Open(string dataDir) => Prefs.UseFiles(dataDir);

    public static void Close()
    {
        try { Prefs.Close(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Line($"could not write preferences: {e.Message}"); }
    }
}
