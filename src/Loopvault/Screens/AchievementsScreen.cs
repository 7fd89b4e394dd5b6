/*
 * Shows the game service's data on two tabbed pages, one of achievements and one of best scores.
 * Opening the screen or pressing a tab goes through one method, which switches the pages and asks
 * the current game service for data, passing a fill method as the callback. The fill methods
 * create badges and rows from templates on demand, keep them in lists for reuse and hide the
 * surplus. Opening hides the cross-promotion, and going back restores it only when the menu is
 * active.
 */
using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The local game service's screen: every achievement as a medal (gold with its date once earned) on
/// one page, the best cleared levels on the other. Opened by the leaderboard buttons.
/// </summary>
public class AchievementsScreen : Component
{
    public enum Tab { Achievements, BestLevels }

    public static AchievementsScreen? instance;

    public GameObject? AchievementsPage, LevelsPage, Grid, List, BadgeTemplate, RowTemplate, EmptyText;
    public Image? TabAchievements, TabLevels;
    public Text? Summary;
    public bool hasLayout = true;

    public const int Columns = 3;
    public const float CellWidth = 290f, CellHeight = 228f, RowStep = 116f;
    public static readonly Colour Earned = Hex("#FFC93C"), Locked = Hex("#AEB4CC");
    public static readonly Colour TabOn = Hex("#3D9BFF"), TabOff = Hex("#B7BDD6");

    /// <summary>
    /// Text that cannot be parsed gives white instead of an error.
    /// </summary>
    private static Colour Hex(string text) => Colour.TryParseHex(text, out var c) ? c : Colour.White;

    public Tab current { get; private set; }
    /// <summary>
    /// Index i in each list holds the object for entry i of the latest reply; the lists only grow.
    /// </summary>
    private readonly List<GameObject> _badges = new(), _rows = new();

    // Registered when the scene is built, before the menu's first frame asks about privacy.
    protected override void Wake() { instance ??= this; }

    protected override void Start()
    {
        if (!_opened) gameObject.SetActive(false);
    }

    /// <summary>
    /// Set by Open before it activates the object, so a Start that runs afterwards does not hide
    /// the screen again.
    /// </summary>
    private bool _opened;

    public void Open(Tab tab)
    {
        // Returns before any state changes, so the cross-promotion stays as it was.
        if (!hasLayout) { Log.Line("The achievements screen has no layout; not opened"); return; }
        _opened = true;
        gameObject.SetActive(true);
        Monetisation.Sdk.HideCrossPromo();
        Show(tab);
    }

    public void AchievementsTabBtn() => Show(Tab.Achievements);
    public void LevelsTabBtn() => Show(Tab.BestLevels);

    public void BackBtn()
    {
        _opened = false;
        gameObject.SetActive(false);
        // Back on the menu the cross-promotion returns, as when the menu opens.
        var menu = Menu.instance;
        if (menu != null && menu.IsAlive && menu.gameObject.activeInHierarchy) Monetisation.Sdk.ShowCrossPromo(null, null);
    }

    public void Show(Tab tab)
    {
        current = tab;
        bool ach = tab == Tab.Achievements;
        AchievementsPage?.SetActive(ach);
        LevelsPage?.SetActive(!ach);
        if (TabAchievements != null) TabAchievements.colour = ach ? TabOn : TabOff;
        if (TabLevels != null) TabLevels.colour = ach ? TabOff : TabOn;
        // The reply is not checked against the current tab; each callback fills its own objects,
        // so a late one cannot mix badges with rows.
        if (ach) GameService.Current.LoadAchievements(FillBadges);
        else GameService.Current.LoadScores(Leaderboard.LeaderboardId, FillRows);
    }

    /// <summary>"Score 10" / "10 games played", from the localised table.</summary>
    public static string CaptionOf(string id)
    {
        string key = Leaderboard.IsScoreBased(id) ? "ACH_SCORE" : "ACH_PLAYED";
        // The localised text must contain "10", which is swapped for the threshold: with 50,
        // "Score 10" becomes "Score 50".
        return ScreenTexts.Of(key).Replace("10", ScreenFiles.Number(Leaderboard.ThresholdOf(id)), StringComparison.Ordinal);
    }

    private void FillBadges(AchievementState[] list)
    {
        // The reply may arrive after this component has been destroyed.
        if (!IsAlive || Grid == null || BadgeTemplate == null) return;
        int earned = 0;
        for (int i = 0; i < list.Length; i++)
        {
            while (_badges.Count <= i) _badges.Add(GameObject.Instantiate(BadgeTemplate, Grid.transform));
            var badge = _badges[i];
            var a = list[i];
            badge.SetActive(true);
            badge.name = "Badge_" + a.id;
            int col = i % Columns, row = i / Columns;
            // Columns are centred on x = 0 and rows run downwards: i = 4 is column 1, row 1,
            // giving x = 0 and y = -114 - 228 = -342.
            badge.transform.localPosition = new Vector3((col - (Columns - 1) * 0.5f) * CellWidth, -CellHeight * 0.5f - row * CellHeight, 0f);
            SetText(badge, "Number", ScreenFiles.Number(Leaderboard.ThresholdOf(a.id)));
            SetText(badge, "Caption", CaptionOf(a.id));
            SetText(badge, "State", a.completed ? a.lastReportedDate.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : ScreenTexts.Of("LOCKED"));
            var medal = badge.transform.FindDeep("Medal")?.gameObject.GetComponent<Image>();
            if (medal != null) medal.colour = a.completed ? Earned : Locked;
            if (a.completed) earned++;
        }
        // After a reply of 12 then one of 9, badges 9 to 11 are hidden but kept for a longer list.
        for (int i = list.Length; i < _badges.Count; i++) _badges[i].SetActive(false);
        if (Summary != null) Summary.text = ScreenTexts.Of("ACHSUMMARY") + " " + ScreenFiles.Number(earned) + " / " + ScreenFiles.Number(list.Length);
    }

    private void FillRows(LeaderboardEntry[] entries)
    {
        if (!IsAlive || List == null || RowTemplate == null) return;
        for (int i = 0; i < entries.Length; i++)
        {
            while (_rows.Count <= i) _rows.Add(GameObject.Instantiate(RowTemplate, List.transform));
            var row = _rows[i];
            row.SetActive(true);
            row.name = "Row" + (i + 1).ToString(CultureInfo.InvariantCulture);
            // The first row sits half a step down at -58, the next at -174.
            row.transform.localPosition = new Vector3(0f, -RowStep * 0.5f - i * RowStep, 0f);
            // Rank is just the position in the reply, so the service must deliver entries best
            // first.
            SetText(row, "Rank", ScreenFiles.Number(i + 1));
            SetText(row, "LevelName", ScreenTexts.Of("LEVELNUMBER").Replace("10", ScreenFiles.Number(entries[i].value), StringComparison.Ordinal));
            SetText(row, "Date", entries[i].date.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        for (int i = entries.Length; i < _rows.Count; i++) _rows[i].SetActive(false);
        EmptyText?.SetActive(entries.Length == 0);
    }

    private static void SetText(GameObject holder, string child, string text)
    {
        // A template without the named child, or without a Text on it, is skipped silently.
        var t = holder.transform.FindDeep(child)?.gameObject.GetComponent<Text>();
        if (t != null) t.text = text;
    }
}
