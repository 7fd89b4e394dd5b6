namespace Loopvault.Arena;

/// <summary>A rock with one variant per terrain theme.</summary>
public class RockParentElement : Component
{
    public GameObject? SeaTheme, IceTheme, DesertTheme, ForestTheme;
}
