using Loopvault.Engine.UI;

namespace Loopvault.DevTools;

/// <summary>
/// The autoplayer's hand on the interface: picks the button a player would press on the screen that is
/// up (menu, level clear, continue offer, popup) and taps it through the pointer — press, hold a moment,
/// release over it — once the screen has settled. A video that is playing is watched to the end.
/// </summary>
public sealed class AutoPlayScreens
{
    /// <summary>Frames a button must stay in place before it is pressed (the panels pop in).</summary>
    public int settleFrames = 30;
    /// <summary>Frames the pointer stays down on a button.</summary>
    public int pressFrames = 3;
    /// <summary>Frames after a tap before another is tried.</summary>
    public int cooldownFrames = 30;

    /// <summary>Continues taken in one level before the player gives up on it.</summary>
    public int continuesPerLevel = 2;

    private enum Phase { Looking, Pressing, Releasing }

    private Phase _phase;
    private Transform? _target;
    private Vector2 _at;
    private int _stableFrames;
    private int _phaseFrames;
    private int _cooldown;
    private int _screenFrames;
    private int _continueLevel, _continuesUsed;

    /// <summary>Every this many levels the player looks in at character selection before playing.</summary>
    public int selectionEvery = 3;
    /// <summary>Frames on the selection screen before the player gives up choosing and goes back.</summary>
    public int selectionPatience = 2400;

    private int _visitedLevel;
    private int _pick = -1;
    private int _selectionFrames;
    private readonly Random _choice = new(20261225);

    /// <summary>Continues taken (a saved life or a video) and levels given up at the continue offer.</summary>
    public int continues, giveUps;

    /// <summary>Taps made so far, by button name, newest last (for the log and the tests).</summary>
    public readonly List<string> Taps = new();

    /// <summary>
    /// The pointer for the coming step while a screen wants a tap; false when no screen is up, so the
    /// caller plays instead. <paramref name="wasHeld"/> is what the pointer did last step.
    /// </summary>
    public bool Step(UiSystem ui, bool wasHeld, out bool held, out Vector2 position)
    {
        held = false;
        position = _at;
        if (_cooldown > 0) _cooldown--;

        if (_phase == Phase.Pressing)
        {
            held = true;
            if (++_phaseFrames >= pressFrames) _phase = Phase.Releasing;
            return true;
        }
        if (_phase == Phase.Releasing)
        {
            // Release over the button: the click.
            Taps.Add(_target?.name ?? "?");
            if (IsContinue(_target)) { _continuesUsed++; continues++; }
            else if (IsGiveUp(_target)) giveUps++;
            Log.Line($"Autoplay: pressed {_target?.name}");
            _phase = Phase.Looking;
            _target = null;
            _stableFrames = 0;
            _cooldown = cooldownFrames;
            return true;
        }

        var target = ChooseButton(ui, out bool screenUp);
        if (!screenUp)
        {
            _target = null;
            _stableFrames = 0;
            _screenFrames = 0;
            return false;
        }
        // A screen is up: the play area is not ours now. Let it come in before choosing on it.
        if (++_screenFrames < settleFrames || target == null || _cooldown > 0 || !ui.TryGetScreenRect(target, out var centre, out _, out _))
        {
            _stableFrames = 0;
            return true;
        }
        if (target != _target || Vector2.DistanceSquared(centre, _at) > 0.25f) { _target = target; _at = centre; _stableFrames = 0; }
        else _stableFrames++;
        position = _at;

        // Press only what is on top at that point, and only from a lifted pointer.
        if (_stableFrames >= settleFrames && !wasHeld && IsOnTop(ui, target, centre))
        {
            _phase = Phase.Pressing;
            _phaseFrames = 0;
            held = true;
        }
        return true;
    }

    private static bool IsContinue(Transform? button)
    {
        var offer = CountinueScreen.instance;
        if (button == null || offer == null) return false;
        return (offer.LivesObj != null && button.IsChildOf(offer.LivesObj.transform))
            || (offer.VideoAdObj != null && button.IsChildOf(offer.VideoAdObj.transform));
    }

    private static bool IsGiveUp(Transform? button)
    {
        var offer = CountinueScreen.instance;
        return button != null && offer != null && offer.IsAlive && offer.gameObject.activeInHierarchy && button.IsChildOf(offer.transform);
    }

    private static bool IsOnTop(UiSystem ui, Transform target, Vector2 point)
    {
        int hit = ui.HitTest(point);
        return hit >= 0 && ui.Items[hit].graphic.transform.IsChildOf(target);
    }

    /// <summary>
    /// The button a player would press now. <paramref name="screenUp"/> is false when no screen stands
    /// in front of play; with a screen up the result may be null (nothing to press yet: a video plays).
    /// </summary>
    public Transform? ChooseButton(UiSystem ui, out bool screenUp)
    {
        screenUp = true;
        var advert = AdvertPlaceholder.instance;
        if (advert != null && advert.IsAlive && advert.isPlaying) return null; // the video runs; skipping it would give up
        var offer = CountinueScreen.instance;
        if (Shown(offer)) return ContinueChoice(ui, offer!);
        var clear = LevelClearScreen.instance;
        if (Shown(clear)) return Find(clear!.transform, NextLevelNames);
        var popup = Popup.instance;
        if (Shown(popup)) return Find(popup!.transform, PopupNames);
        var selection = CannonSelectionScreen.instance;
        if (Shown(selection)) return SelectionChoice(selection!);
        _pick = -1;
        _selectionFrames = 0;
        var menu = Menu.instance;
        if (Shown(menu))
        {
            int level = SaveData.CurrentLevel;
            if (selectionEvery > 0 && level % selectionEvery == 0 && level != _visitedLevel && selection != null && (GameManager.instance?.isV17_AnimalSkins ?? false)
                && menu!.CanvasObj != null && menu.CanvasObj.activeInHierarchy)
            {
                var characters = Find(menu.transform, CharacterNames);
                if (characters != null) return characters;
            }
            var play = menu!.PlayBtnObj;
            if (play != null && play.activeInHierarchy) return play.transform;
            return Find(menu.transform, PlayNames);
        }
        screenUp = false;
        return null;
    }

    /// <summary>
    /// At the continue offer: a saved life if there is one, else the video if it is offered; after
    /// <see cref="continuesPerLevel"/> continues in one level the player gives up and plays it afresh.
    /// </summary>
    private Transform? ContinueChoice(UiSystem ui, CountinueScreen offer)
    {
        int level = SaveData.CurrentLevel;
        if (level != _continueLevel) { _continueLevel = level; _continuesUsed = 0; }
        var giveUp = Find(offer.transform, GiveUpNames);
        if (_continuesUsed >= continuesPerLevel) return giveUp;
        if (SaveData.Lives >= 1 && Offered(ui, offer.LivesObj)) return FirstPressable(offer.LivesObj!.transform);
        if (Offered(ui, offer.VideoAdObj)) return FirstPressable(offer.VideoAdObj!.transform);
        return giveUp;
    }

    /// <summary>
    /// On character selection: picks an unlocked character other than the chosen one, steps the strip to
    /// it with the arrow buttons and chooses it; with none to pick (or after too long) goes back.
    /// </summary>
    private Transform? SelectionChoice(CannonSelectionScreen screen)
    {
        _visitedLevel = SaveData.CurrentLevel;
        var entries = screen.CannonElementsArray;
        if (_pick < 0)
        {
            var others = new List<int>();
            for (int i = 0; i < entries.Length; i++)
                if (entries[i].isUnlocked && i != SaveData.SelectedCannon) others.Add(i);
            _pick = others.Count > 0 ? others[_choice.Next(others.Count)] : int.MaxValue;
        }
        var back = Find(screen.transform, SelectionBackNames);
        if (_pick >= entries.Length || ++_selectionFrames > selectionPatience) return back;
        int at = screen.curr_CannonElement != null ? Array.IndexOf(entries, screen.curr_CannonElement) : -1;
        if (at < 0) return null; // still centring
        if (at == _pick) return screen.Select != null && screen.Select.activeInHierarchy ? Find(screen.transform, SelectionChooseNames) : back;
        return Find(screen.transform, at < _pick ? SelectionNextNames : SelectionPrevNames);
    }

    /// <summary>An option on screen at a size a finger can hit (options shrink to nothing when withdrawn).</summary>
    private static bool Offered(UiSystem ui, GameObject? option)
    {
        if (option == null || !option.activeInHierarchy || FirstPressable(option.transform) == null) return false;
        if (!ui.TryGetScreenRect(option.transform, out _, out var min, out var max)) return false;
        float least = 0.02f * MathF.Max(ui.Viewport.Y, 1f);
        return max.X - min.X > least && max.Y - min.Y > least;
    }

    // Button names by screen, most specific first.
    private static readonly string[] GiveUpNames = { "CloseBtn", "Close", "GiveUp", "NoThanks", "Skip" };
    private static readonly string[] NextLevelNames = { "NextLevelBtn", "NextLevel", "Next", "MainMenuBtn", "Continue" };
    private static readonly string[] PopupNames = { "BossLevelBtn", "OkBtn", "Ok", "CancelBuyLivesBtn", "Cancel", "Close" };
    private static readonly string[] PlayNames = { "PlayBtn", "Play" };
    private static readonly string[] CharacterNames = { "CharacterBtn", "SkinsBtnObjAB" };
    private static readonly string[] SelectionBackNames = { "BackBtnObj", "Back" };
    private static readonly string[] SelectionChooseNames = { "SelectBtnObj" };
    private static readonly string[] SelectionNextNames = { "NextBtn" };
    private static readonly string[] SelectionPrevNames = { "PrevBtn" };

    private static bool Shown(Component? screen) => screen != null && screen.IsAlive && screen.gameObject.activeInHierarchy;

    /// <summary>
    /// The first active pressable object (a button or a pointer-event list) under <paramref name="root"/>
    /// whose name matches one of <paramref name="names"/>, or the first pressable object inside it, tried
    /// in order: exact names first, then names that contain the word.
    /// </summary>
    public static Transform? Find(Transform root, params string[] names)
    {
        for (int pass = 0; pass < 2; pass++)
            foreach (var name in names)
            {
                var t = Search(root, name, exact: pass == 0);
                if (t != null) return t;
            }
        return null;
    }

    private static Transform? Search(Transform t, string name, bool exact)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        bool match = exact
            ? string.Equals(t.name, name, StringComparison.OrdinalIgnoreCase)
            : t.name.Contains(name, StringComparison.OrdinalIgnoreCase);
        if (match)
        {
            // A named option may hold its button a level or two down.
            var button = FirstPressable(t);
            if (button != null) return button;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var found = Search(t.GetChild(i), name, exact);
            if (found != null) return found;
        }
        return null;
    }

    private static Transform? FirstPressable(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (Pressable(t.gameObject)) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FirstPressable(t.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    private static bool Pressable(GameObject go)
    {
        // Indexed: walking the read-only list with foreach would box its enumerator on every look.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c is Selectable s && s.isActiveAndEnabled && s.interactable) || (c is EventTrigger && c.isActiveAndEnabled)) return true;
        }
        return false;
    }
}
