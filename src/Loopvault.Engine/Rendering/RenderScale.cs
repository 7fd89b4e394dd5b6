using Loopvault.Engine.Storage;

namespace Loopvault.Engine.Rendering;

/// <summary>
/// The fraction of the window's resolution the 3D scene is drawn at (the interface always gets the
/// full resolution). The player picks automatic or a fixed percentage; automatic follows the
/// measured frame rate, and the host keeps the level it settles on for the next start.
/// </summary>
public static class RenderScale
{
    /// <summary>The player's choice in percent; 0 = automatic.</summary>
    public const string ChoiceKey = "RenderScale";
    /// <summary>Where the automatic choice last settled, in percent.</summary>
    public const string AutomaticKey = "RenderScaleAuto";
    /// <summary>The settings button steps through these, automatic first.</summary>
    public static readonly int[] Choices = { 0, 100, 75, 50 };
    public const int Lowest = 50;

    /// <summary>The player's choice in percent, 0 for automatic; anything else stored reads as automatic.</summary>
    public static int Choice
    {
        get
        {
            int stored = Prefs.GetInt(ChoiceKey, 0);
            return Array.IndexOf(Choices, stored) >= 0 ? stored : 0;
        }
        set => Prefs.SetInt(ChoiceKey, Array.IndexOf(Choices, value) >= 0 ? value : 0);
    }

    /// <summary>The automatic level in percent, from <see cref="Lowest"/> to 100.</summary>
    public static int Automatic
    {
        get => Math.Clamp(Prefs.GetInt(AutomaticKey, 100), Lowest, 100);
        set
        {
            int v = Math.Clamp(value, Lowest, 100);
            if (v != Automatic) Prefs.SetInt(AutomaticKey, v);
        }
    }

    /// <summary>The scale to draw at now, 0.5 to 1.</summary>
    public static float Current => (Choice == 0 ? Automatic : Choice) / 100f;

    /// <summary>Steps the player's choice to the next one (after 50 % comes automatic again).</summary>
    public static int Next()
    {
        int i = Array.IndexOf(Choices, Choice);
        Choice = Choices[(i + 1) % Choices.Length];
        return Choice;
    }
}
