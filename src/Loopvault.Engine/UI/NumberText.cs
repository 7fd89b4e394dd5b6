using System.Globalization;

namespace Loopvault.Engine.UI;

/// <summary>
/// Invariant texts of whole numbers, each small one made once: labels that count every hit (score,
/// hits left, gems) then allocate nothing per frame.
/// </summary>
public static class NumberText
{
    public const int Cached = 10_000;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(long value)
    {
        if (value < 0 || value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
