using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The card that drops in at the top when an achievement is earned, stays a moment and slides away.
/// Several earned at once follow one another. It never takes a press.
/// </summary>
public class AchievementToast : Component
{
    public static AchievementToast? instance;

    public GameObject? ToastCard;
    public Text? Caption;
    public Text? Number;

    public const float InSeconds = 0.35f, StaySeconds = 2.4f, OutSeconds = 0.3f, Lift = 320f;

    private readonly Queue<string> _waiting = new();
    private Vector3 _rest;
    private bool _captured;

    public string? showing { get; private set; }

    protected override void Wake() { instance ??= this; }

    protected override void Start()
    {
        if (showing == null) ToastCard?.SetActive(false);
    }

    /// <summary>
    /// Queues the card of an earned achievement. A waiting card of the same kind (score, games played)
    /// gives way to the newer, higher one, so a run that earns several at once shows the best of them.
    /// </summary>
    public void Show(string achievementId)
    {
        bool score = Leaderboard.IsScoreBased(achievementId);
        if (_waiting.Count > 0)
        {
            var kept = _waiting.Where(w => Leaderboard.IsScoreBased(w) != score).ToList();
            _waiting.Clear();
            foreach (var w in kept) _waiting.Enqueue(w);
        }
        _waiting.Enqueue(achievementId);
        if (showing == null && !IsInvoking(nameof(Next))) Invoke(nameof(Next), 0f);
    }

    public IEnumerable<string> waiting => _waiting;

    // Bound once, not at every toast.
    [NoCopy] private Action? _next;

    public void Next()
    {
        if (ToastCard == null) { _waiting.Clear(); return; }
        if (!_captured) { _rest = ToastCard.transform.localPosition; _captured = true; }
        if (!_waiting.TryDequeue(out var id))
        {
            showing = null;
            ToastCard.SetActive(false);
            return;
        }
        showing = id;
        if (Caption != null) Caption.text = AchievementsScreen.CaptionOf(id);
        if (Number != null) Number.text = ScreenFiles.Number(Leaderboard.ThresholdOf(id));
        var t = ToastCard.transform;
        Tweens.Kill(t);
        ToastCard.SetActive(true);
        t.localPosition = _rest + new Vector3(0f, Lift, 0f);
        t.LocalMoveTo(_rest, InSeconds).SetEase(Ease.OutBack);
        CancelInvoke(nameof(Leave));
        Invoke(nameof(Leave), InSeconds + StaySeconds);
    }

    public void Leave()
    {
        if (ToastCard == null) return;
        ToastCard.transform.LocalMoveTo(_rest + new Vector3(0f, Lift, 0f), OutSeconds).SetEase(Ease.InQuad).OnComplete(_next ??= Next);
    }
}
