using System.Text.Json;
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// Builds the menu, the continue offer, the level-clear screen, the popups and the advert placeholder
/// from content/screens. A broken layout file is logged and the game stays playable without that
/// screen's face: the menu then presses play by itself; the continue offer and the
/// level-clear screen then take their default way out (give up, next level) as soon as they open.
/// </summary>
public static class ScreenContent
{
    public const int MenuOrder = 10, OverlayOrder = 20, PopupOrder = 30, NoticeOrder = 35, PauseOrder = 40, StoreNoticeOrder = 45, AdvertOrder = 50;

    public static void Build(World world)
    {
        ScreenStyle style;
        try { style = ScreenStyle.Load(Path.Combine(ScreenStyle.Folder, "style.json")); }
        catch (ContentException e)
        {
            Log.Line($"Content error: {e.Message}; the screens are left without their layouts");
            style = new ScreenStyle();
        }

        // Built inactive so that nothing wakes before its references are bound.
        var menuGo = new GameObject("Menu");
        menuGo.SetActive(false);
        var menu = menuGo.AddComponent<Menu>();
        menu.ReleaseIdentifier = style.ReleaseIdentifier;
        var canvasObj = new GameObject("CanvasObj", menuGo.transform);
        menu.hasLayout = Layout("menu.json", canvasObj, menu, style, MenuOrder);
        menu.CanvasObj = canvasObj;
        if (menu.hasLayout && canvasObj.transform.childCount > 0)
        {
            var fit = canvasObj.AddComponent<ScaleCamera>();
            fit.UiCamera = canvasObj.transform.GetChild(0);
            fit.GridTopPoint = canvasObj.transform.FindDeep("CharacterBtn");
        }
        menuGo.SetActive(true);

        var cont = Screen<CountinueScreen>("CountinueScreen", out var contGo);
        cont.hasLayout = Layout("continue.json", contGo, cont, style, OverlayOrder);
        contGo.SetActive(true);

        var clear = Screen<LevelClearScreen>("LevelClearScreen", out var clearGo);
        clear.hasLayout = Layout("levelclear.json", clearGo, clear, style, OverlayOrder);
        clearGo.SetActive(true);

        var popup = Screen<Popup>("Popup", out var popupGo);
        Layout("popup.json", popupGo, popup, style, PopupOrder);
        popupGo.SetActive(true);

        var soon = Screen<ComingSoonScreen>("ComingSoonScreen", out var soonGo);
        Layout("comingsoon.json", soonGo, soon, style, NoticeOrder);
        soonGo.SetActive(true);

        SelectionContent.Build(world, style);
        PreviewContent.Build(world, style);
        new GameObject("RemoteSettings").AddComponent<RemoteSettings>();
        var notice = Screen<StoreNotice>("StoreNotice", out var noticeGo);
        if (Layout("notice.json", noticeGo, notice, style, StoreNoticeOrder)) noticeGo.SetActive(true);
        else GameObject.Destroy(noticeGo);

        var pause = Screen<PauseScreen>("PauseScreen", out var pauseGo);
        Layout("pause.json", pauseGo, pause, style, PauseOrder);
        pauseGo.SetActive(true);

        var advert = Screen<AdvertPlaceholder>("AdvertPlaceholder", out var advertGo);
        advert.seconds = style.AdvertSeconds;
        advert.interstitialSeconds = style.InterstitialSeconds;
        // Only where no advert network is installed (the desktop edition) does the placeholder play adverts.
        if (PlaceholderMonetisation.Install() && Layout("advert.json", advertGo, advert, style, AdvertOrder)) advertGo.SetActive(true);
        else GameObject.Destroy(advertGo);

        ServiceScreens.Build(style);
    }

    private static T Screen<T>(string name, out GameObject go) where T : Component, new()
    {
        go = new GameObject(name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>Builds a layout file under <paramref name="host"/>, which becomes a screen canvas; false (logged, nothing left behind) when the file is broken.</summary>
    public static bool Layout(string file, GameObject host, Component owner, ScreenStyle style, int defaultOrder)
    {
        var path = Path.Combine(ScreenStyle.Folder, file);
        var shown = ContentPaths.Show(path);
        int before = host.transform.childCount;
        try
        {
            using var doc = ScreenFiles.Read(path);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var node))
                throw new ContentException($"{shown}: expected an object with a \"root\" node");
            int order = root.TryGetProperty("sortingOrder", out var so) && so.TryGetInt32(out var o) ? o : defaultOrder;
            UiTree.Build(node, host.transform, owner, style, shown);
            var canvas = host.GetComponent<Canvas>() ?? host.AddComponent<Canvas>();
            canvas.sortingOrder = order;
            canvas.hidesWorldLabels = root.TryGetProperty("coversWorld", out var cw) && cw.ValueKind == JsonValueKind.True;
            return true;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or FormatException)
        {
            Log.Line($"Content error: {e.Message}; {owner.GetType().Name} is left without its layout");
            for (int i = host.transform.childCount - 1; i >= before; i--)
            {
                var child = host.transform.GetChild(i).gameObject;
                child.transform.SetParent(null);
                GameObject.Destroy(child);
            }
            return false;
        }
    }
}
