namespace Loopvault.Tower;

/// <summary>Shows one terrain per level, chosen by the theme flags.</summary>
public class ThemeManager : Component
{
    public static ThemeManager? instance;

    public bool isIceTheme;
    public bool isDesertTheme;
    public bool isForestTheme;
    public GameObject? SeaTerrain, Water, IceTerrain, DesertTerrain, ForestTerrain;

    protected override void Start() { instance ??= this; }

    public void SetTheme() { }
}
