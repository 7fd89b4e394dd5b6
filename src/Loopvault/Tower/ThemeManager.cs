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
        bool ice = isIceTheme, desert = !ice && isDesertTheme, forest = !ice && !desert && isForestTheme;
        bool sea = !ice && !desert && !forest;
        // Only what changes is switched: switching the standing terrain off and on again made every one of
        // its renderers leave the draw list and join it again, at every level.
        if (!sea) { SeaTerrain?.SetActive(false); Water?.SetActive(false); }
        if (!ice) IceTerrain?.SetActive(false);
        if (!desert) DesertTerrain?.SetActive(false);
        if (!forest) ForestTerrain?.SetActive(false);

        if (ice) IceTerrain?.SetActive(true);
        else if (desert) DesertTerrain?.SetActive(true);
        else if (forest) ForestTerrain?.SetActive(true);
        else
        {
            SeaTerrain?.SetActive(true);
            Water?.SetActive(true);
        }
    }
}
