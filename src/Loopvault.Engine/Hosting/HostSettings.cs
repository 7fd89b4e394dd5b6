namespace Loopvault.Engine.Hosting;

/// <summary>What the host tells the game about how it was started, and the hooks the game sets for the host.</summary>
public static class HostSettings
{
    /// <summary>The game should play itself (--autoplay).</summary>
    public static bool Autoplay { get; set; }
    /// <summary>Run as the developers' build (--dev): the game takes the non-release application identifier.</summary>
    public static bool Developer { get; set; }
    /// <summary>No window: nothing is drawn and no native library is loaded.</summary>
    public static bool Headless { get; set; }
    /// <summary>Folder of the log file and the preference stores; empty when none is in use.</summary>
    public static string DataDirectory { get; set; } = "";

    /// <summary>
    /// Graphics quality (1 or 2) the window opens with; multi-sample anti-aliasing can only be chosen
    /// before it opens. The game sets this to read its saved choice; it runs after the stores are open.
    /// </summary>
    public static Func<int> StartupQualityLevel { get; set; } = static () => 2;
}
