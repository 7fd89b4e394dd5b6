using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// A small banner over the top of the screen when the saves cannot be read (play runs from a fresh
/// start and nothing is saved) or the disk refuses to save (play goes on; the game keeps trying).
/// Each is said once a run, for a few seconds, and never takes a touch away from the game.
/// </summary>
public class StoreNotice : Component
{
    public static StoreNotice? instance;

    public const float ShownSeconds = 8f;
    public const string UnreadableKey = "SAVEUNREADABLE";
    public const string RefusedKey = "SAVEREFUSED";

    public Text? Message;
    public GameObject? Banner;

    private bool _toldUnreadable, _toldRefused;

    /// <summary>The problem currently shown, or None.</summary>
    public StoreProblem Showing { get; private set; }

    protected override void Start()
    {
        instance ??= this;
        foreach (var g in GetComponentsInChildren<Graphic>(includeInactive: true)) g.raycastTarget = false;
        Banner?.SetActive(false);
    }

    protected override void Update()
    {
        var problem = Prefs.Problem;
        if (problem == StoreProblem.None) return;
        if (problem == StoreProblem.Unreadable && !_toldUnreadable) { _toldUnreadable = true; Show(problem, UnreadableKey); }
        else if (problem == StoreProblem.WriteRefused && !_toldRefused) { _toldRefused = true; Show(problem, RefusedKey); }
    }

    private void Show(StoreProblem problem, string key)
    {
        Showing = problem;
        if (Message != null) Message.text = ScreenTexts.Of(key);
        Banner?.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), ShownSeconds);
    }

    public void Hide()
    {
        Showing = StoreProblem.None;
        Banner?.SetActive(false);
    }
}
