namespace Loopvault.Tower;

/// <summary>Shows one terrain per level, chosen by the theme flags (ice first, then desert, then forest, else the sea).</summary>
public class ThemeManager : Component
{
    public static ThemeManager? instance;

    public bool isIceTheme;
    public bool isDesertTheme;
    public bool isForestTheme;
    public GameObject? SeaTerrain, Water, IceTerrain, DesertTerrain, ForestTerrain;

    protected override void Start() { instance ??= this; }

    public void SetTheme()
    {
        SeaTerrain?.SetActive(false);
        Water?.SetActive(false);
        IceTerrain?.SetActive(false);
        DesertTerrain?.SetActive(false);
        ForestTerrain?.SetActive(false);

        if (isIceTheme) IceTerrain?.SetActive(true);
        else if (isDesertTheme) DesertTerrain?.SetActive(true);
        else if (isForestTheme) ForestTerrain?.SetActive(true);
        else
        {
            SeaTerrain?.SetActive(true);
            Water?.SetActive(true);
        }
    }
}
