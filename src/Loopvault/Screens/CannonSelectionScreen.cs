using System.Globalization;
using Loopvault.Engine.Input;
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// Character selection: a strip of showcase characters the player swipes through (or steps with the
/// arrow keys and the mouse wheel). The centred one strikes its pose; the one button under the strip
/// chooses it, unlocks it for gems, or shakes when it cannot act.
/// </summary>
public class CannonSelectionScreen : Component
{
    public static CannonSelectionScreen? instance;

    public GameObject? UiRootObj;
    public CenterOnChild? centerOnChild;
    public CannonElement_Selection[] CannonElementsArray = Array.Empty<CannonElement_Selection>();
    public CannonElement_Selection? curr_CannonElement, prev_CannonElement;
    public Text? AchivementText;
    public Text? GemText;
    public GameObject? Gem, Lock, Select, ExplainObj;
    public string[] AchivementTextKeysArray = Array.Empty<string>();
    public ShakeEffect? shakeCamera;
    public Text? TotalGemText;
    public bool[] achievementsArray = Array.Empty<bool>();

    // Our own: the 3D stage the showcase characters stand on, and the centred character's name.
    public GameObject? ShowcaseObj;
    public Text? CharacterNameText;
    /// <summary>The choose button's caption: "in use" on the character already chosen.</summary>
    public Text? SelectCaption;
    /// <summary>Name label keys by character name ("Pony" → "CHAR_PONY").</summary>
    public Dictionary<string, string> NameKeys = new();

    public const int ShowcaseMultiplier = 55;
    public const float CellStep = 175f;
    public const float CenterDelay = 0.02f;
    public const string TweenIdPrefix = "CharacterScreen_";

    private bool _started;

    private static GameManager? Flags => GameManager.instance;
    private static TankAnimation? Tank => TankAnimation.instance;

    protected override void Start()
    {
        if (!_started) StartStep();
    }

    /// <summary>
    /// The first-frame set-up (run again by the variant test screen): hides the screen, reorders the strip
    /// by the character ordering in force, lays it out and reads the unlocks.
    /// </summary>
    public void StartStep()
    {
        _started = true;
        instance ??= this;
        gameObject.SetActive(false);
        UiRootObj?.SetActive(false);
        ShowcaseObj?.SetActive(false);

        var copy = (CannonElement_Selection[])CannonElementsArray.Clone();
        var order = ChosenOrdering();
        for (int i = 0; i < CannonElementsArray.Length && i < order.Length; i++)
            if (order[i] >= 0 && order[i] < copy.Length) CannonElementsArray[i] = copy[order[i]];
        LayOut();
    }

    /// <summary>The same ordering the character uses, by the first default-character flag that is set.</summary>
    private static int[] ChosenOrdering()
    {
        var tank = Tank;
        if (tank == null) return Array.Empty<int>();
        var g = Flags;
        if (g != null)
        {
            if (g.isV18_PonyDefault) return tank.PonyDefaultArray;
            if (g.isV18_WhaleDefault) return tank.WhaleDefaultArray;
            if (g.isV18_OctopusDefault) return tank.OctopusDefaultArray;
            if (g.isV18_PigDefault) return tank.PigDefaultArray;
            if (g.isV18_SeahorseDefault) return tank.SeahorseDefaultArray;
        }
        return tank.DefaultSkinsArray;
    }

    /// <summary>Numbers, sizes and places every entry and marks the unlocked ones; nothing is locked again here.</summary>
    private void LayOut()
    {
        for (int i = 0; i < CannonElementsArray.Length; i++)
        {
            var e = CannonElementsArray[i];
            e.myNumber = i;
            if (e.tankElement != null)
            {
                e.tankElement.multiplier = ShowcaseMultiplier;
                e.tankElement.myNumber = TweenIdPrefix + i.ToString(CultureInfo.InvariantCulture);
            }
            e.transform.localPosition = new Vector3(CellStep * i, 0f, 0f);
            if (SaveData.GetUnlockCannon(i) == 1 || e.lockBase == CannonElement_Selection.LockBased.SpecialPackage) e.isUnlocked = true;
        }
        RefreshBadges();
        // Sibling order follows the strip, so the nearest-entry search and the draw order agree with it.
        for (int i = 0; i < CannonElementsArray.Length; i++) CannonElementsArray[i].transform.SetSiblingIndex(i);
    }

    protected override void OnEnable()
    {
        centerOnChild?.onCenter.AddListener(CenterOn);
    }

    protected override void OnDisable()
    {
        centerOnChild?.onCenter.RemoveListener(CenterOn);
    }

    public void ActivateCannonSelection(bool isEnable)
    {
        if (!_started) StartStep();
        gameObject.SetActive(isEnable);
        UiRootObj?.SetActive(isEnable);
        ShowcaseObj?.SetActive(isEnable);
        Tank?.DoKillEverything();
        LayOut();
        if (TotalGemText != null) TotalGemText.text = SaveData.Gem.ToString(CultureInfo.InvariantCulture);
        if (isEnable)
        {
            CancelInvoke(nameof(CenterOnObj));
            Invoke(nameof(CenterOnObj), CenterDelay);
        }
    }

    /// <summary>Centres the first recently unlocked entry, else the chosen one.</summary>
    public void CenterOnObj()
    {
        if (CannonElementsArray.Length == 0 || centerOnChild == null) return;
        int target = SaveData.SelectedCannon;
        for (int i = 0; i < CannonElementsArray.Length; i++)
            if (CannonElementsArray[i].isRecentlyUnlocked) { target = i; break; }
        if (target < 0 || target >= CannonElementsArray.Length) target = 0;
        centerOnChild.CenterOn(CannonElementsArray[target].transform);
    }

    /// <summary>The centring component reports a newly centred entry.</summary>
    public void CenterOn(GameObject g)
    {
        var entry = g.GetComponent<CannonElement_Selection>();
        if (entry == null) return;
        curr_CannonElement = entry;
        entry.CurrentSelected();
        if (prev_CannonElement != null && prev_CannonElement != entry) prev_CannonElement.Deselect();
        prev_CannonElement = entry;
        ActivateBtnAccordingly();
    }

    /// <summary>Our own: each locked entry wears a small padlock.</summary>
    private void RefreshBadges()
    {
        // The centred one says so on its button instead.
        foreach (var e in CannonElementsArray) e.transform.Find(LockBadgeName)?.gameObject.SetActive(!e.isUnlocked && e != curr_CannonElement);
    }

    public const string LockBadgeName = "LockBadge";

    public void ActivateBtnAccordingly()
    {
        RefreshBadges();
        Select?.SetActive(false);
        Gem?.SetActive(false);
        Lock?.SetActive(false);
        AchivementText?.gameObject.SetActive(false);
        ExplainObj?.SetActive(false);
        var e = curr_CannonElement;
        if (e == null) return;
        ShowName(e);
        if (e.isUnlocked)
        {
            Select?.SetActive(true);
            // After a gem unlock the saved choice names the new character before the play character changes.
            bool inPlay = e.tankElement != null && Tank?.CurrentTank?.myName == e.tankElement.myName;
            if (SelectCaption != null) SelectCaption.text = ScreenTexts.Of(inPlay ? "SELECTED" : "SELECT");
            if (e.isRecentlyUnlocked || SaveData.GetSelectedOnce(e.myNumber) == 0) ExplainObj?.SetActive(true);
        }
        else if (e.lockBase == CannonElement_Selection.LockBased.GemBased)
        {
            Gem?.SetActive(true);
            if (GemText != null) GemText.text = "X " + e.GemCount.ToString(CultureInfo.InvariantCulture);
        }
        else if (e.lockBase == CannonElement_Selection.LockBased.AchievementBased)
        {
            Lock?.SetActive(true);
            if (AchivementText != null)
            {
                AchivementText.text = LockText(e);
                AchivementText.gameObject.SetActive(true);
            }
        }
    }

    /// <summary>The entry's lock text with every "10" in it replaced by its level value.</summary>
    public string LockText(CannonElement_Selection e)
    {
        int n = e.AchvmentArrayNumber;
        string key = n >= 0 && n < AchivementTextKeysArray.Length ? AchivementTextKeysArray[n] : "";
        string text = ScreenTexts.Of(key);
        return text.Replace("10", e.AchvmentValue.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private void ShowName(CannonElement_Selection e)
    {
        if (CharacterNameText == null) return;
        string name = e.tankElement?.myName ?? "";
        CharacterNameText.text = NameKeys.TryGetValue(name, out var key) ? ScreenTexts.Of(key) : name;
    }

    /// <summary>The one action button: choose, unlock for gems, or shake.</summary>
    public void SelectBtnClick()
    {
        var e = curr_CannonElement;
        if (e == null) return;
        if (Select != null && Select.activeSelf)
        {
            SaveData.SelectedCannon = e.myNumber;
            Tank?.SetTankTemporary();
            Tank?.PoseCharacter();
            SaveData.SetSelectedOnce(e.myNumber, 1);
            Custom_Analytics.instance?.SendDesignEvent(e.tankElement?.myName + "_selected");
            BackBtn();
        }
        else if (Gem != null && Gem.activeSelf)
        {
            int gems = SaveData.Gem;
            if (gems >= e.GemCount)
            {
                SaveData.SelectedCannon = e.myNumber;
                SaveData.SetUnlockCannon(e.myNumber, 1);
                e.isUnlocked = true;
                SaveData.AddGems(-e.GemCount);
                if (TotalGemText != null) TotalGemText.text = SaveData.Gem.ToString(CultureInfo.InvariantCulture);
                HUD_Manager.instance?.UpdateGemText();
                ActivateBtnAccordingly();
                Custom_Analytics.instance?.SendDesignEvent(e.tankElement?.myName + "_unlocked");
            }
            else shakeCamera?.EnableShake_Small();
        }
        else if (Lock != null && Lock.activeSelf) shakeCamera?.EnableShake_Small();
    }

    public void BackBtn()
    {
        CancelInvoke(nameof(CenterOnObj));
        gameObject.SetActive(false);
        UiRootObj?.SetActive(false);
        ShowcaseObj?.SetActive(false);
        Tank?.PoseCharacter();
        var menu = Menu.instance;
        menu?.CanvasObj?.SetActive(true);
        menu?.EnableObj(true);
        foreach (var e in CannonElementsArray) e.tankElement?.DoKillEverything();
        Monetisation.Sdk.ShowCrossPromo(null, null);
    }

    /// <summary>Applies the level conditions of every entry, in strip order.</summary>
    public bool[] CheckForAchievements()
    {
        if (!_started) StartStep();
        var result = new bool[CannonElementsArray.Length];
        for (int i = 0; i < result.Length; i++) result[i] = CannonElementsArray[i].CheckForMyAchievement();
        achievementsArray = result;
        return result;
    }

    // ---- our own: stepping with keys and the wheel, and taps on the side entries ----

    /// <summary>Centres the entry <paramref name="step"/> places from the centred one (clamped to the strip).</summary>
    public void Step(int step)
    {
        if (centerOnChild == null || CannonElementsArray.Length == 0) return;
        var now = centerOnChild.centeredObject?.GetComponent<CannonElement_Selection>() ?? curr_CannonElement;
        int at = now != null ? Array.IndexOf(CannonElementsArray, now) : 0;
        int to = Math.Clamp(at + step, 0, CannonElementsArray.Length - 1);
        if (to != at || centerOnChild.centeredObject == null) centerOnChild.CenterOn(CannonElementsArray[to].transform);
    }

    public void PrevBtn() => Step(-1);
    public void NextBtn() => Step(1);

    /// <summary>A tap on an entry that is not centred brings it to the centre.</summary>
    public void CenterOnEntry(CannonElement_Selection e)
    {
        if (centerOnChild != null && e.transform.parent == centerOnChild.transform) centerOnChild.CenterOn(e.transform);
    }

    protected override void Update()
    {
        var input = world.Input;
        if (input.GetKeyDown(InputKey.Left) || input.WheelDelta > 0f) Step(-1);
        else if (input.GetKeyDown(InputKey.Right) || input.WheelDelta < 0f) Step(1);
    }
}
