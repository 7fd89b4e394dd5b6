namespace Loopvault.Arena;

/// <summary>A rock with one variant per terrain theme; it shows the level's variant whenever it becomes active.</summary>
public class RockParentElement : Component
{
    public GameObject? SeaTheme, IceTheme, DesertTheme, ForestTheme;

    protected override void OnEnable()
    {
        SeaTheme?.SetActive(false);
        IceTheme?.SetActive(false);
        DesertTheme?.SetActive(false);
        ForestTheme?.SetActive(false);
        var themes = ThemeManager.instance ?? world.FindComponent<ThemeManager>();
        var pick = themes == null ? SeaTheme
            : themes.isIceTheme ? IceTheme
            : themes.isDesertTheme ? DesertTheme
            : themes.isForestTheme ? ForestTheme
            : SeaTheme;
        pick?.SetActive(true);
    }
}
