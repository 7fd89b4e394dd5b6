using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.DesignTools;

/// <summary>
/// Reading the tools' text fields. A typo must not end an operation half done (the designer's unsaved
/// work is in the scene), so every operation reads and checks all its input first and changes nothing
/// when one is wrong; the reason goes to the tool's status line and the log.
/// </summary>
public static class ToolInput
{
    public static bool TryInt(InputField? field, string what, Action<string> report, out int value)
    {
        string text = field?.text ?? "";
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        report(text.Trim().Length == 0 ? $"{what}: enter a whole number" : $"{what}: \"{text}\" is not a whole number");
        return false;
    }

    /// <summary>Shows <paramref name="message"/> on the status line and writes it to the log.</summary>
    public static void Report(Text? status, string tool, string message)
    {
        Log.Line($"{tool}: {message}");
        if (status != null) status.text = message;
    }
}
