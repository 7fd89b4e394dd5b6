/*
 * Builds two screens one after the other, each kept inactive until its JSON layout is in place,
 * then activated, or destroyed if the layout fails.
 */
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>Builds the tower preview (content/screens/skinscreen.json) and the variant test screen (content/screens/abtest.json).</summary>
public static class PreviewContent
{
    /// <summary>
    /// Fallback only, as an integer "sortingOrder" in the layout file wins; 18 sits between the
    /// menu's 10 and the overlays' 20.
    /// </summary>
    public const int PreviewOrder = 18;
    public const int VariantOrder = 25;

    public static void Build(World world, ScreenStyle style)
    {
        var go = new GameObject("SkinScreen");
        go.SetActive(false);
        var preview = go.AddComponent<SkinScreen>();
        if (ScreenContent.Layout("skinscreen.json", go, preview, style, PreviewOrder))
        {
            preview.RingObj = world.FindComponent<RingsManager>()?.gameObject;
            // Needs the menu built first; the search covers an unset instance or canvas, and may
            // still give null.
            preview.CanvasObj = Menu.instance?.CanvasObj ?? world.FindComponent<Menu>()?.CanvasObj;
            preview.HudManager = world.FindComponent<HUD_Manager>()?.gameObject;
            go.SetActive(true);
        }
        else GameObject.Destroy(go);

        var abGo = new GameObject("ABTestScreen");
        abGo.SetActive(false);
        var ab = abGo.AddComponent<ABTestScreen>();
        if (ScreenContent.Layout("abtest.json", abGo, ab, style, VariantOrder)) abGo.SetActive(true);
        else GameObject.Destroy(abGo);
    }
}
