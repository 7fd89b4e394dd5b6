using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.Core;

/// <summary>
/// The in-game HUD: level label, sub-level dots, score, gems, the hit counter on the current base,
/// the fever text, the sliding fire-ball bar and the near-miss pop-ups. It also keeps the hit counter
/// itself (tower discs plus reward hits still needed) and tells the flow controller once the tower
/// part of it is used up.
/// </summary>
public class HUD_Manager : Component
{
    public static HUD_Manager? instance;

    public Text? LevelNumberText;
    public int hitCount;
    public int rewardHitCount;
    public Text? scoreText;
    public Text? gemText;
    public Text? FeverText;
    public List<GameObject> DotsList = new();
    public GameObject? FireBallBarObj;
    public Vector3 DefaultPosFireBallBtn;
    public GameObject? NearMissTemplate;
    public Colour FeverTextStartColor = Colour.White;
    public Colour FeverTextEndColor = Colour.White;
    public HudCurve FeverAnimCurve = HudCurve.EaseInOut();
    public int finalHitNum;
    public int hitAnimCounter;

    /// <summary>Local x of a dot that is not used by the level (off the screen).</summary>
    public const float UnusedDotX = 2048f;
    public const float DotPitch = 15f;
    /// <summary>How far the fire-ball bar slides out of its tucked-away position.</summary>
    public static readonly Vector3 FireBallBarSlide = new(66f, 0f, 0f);
    public const float FireBallBarSlideTime = 0.3f;
    public static readonly Vector3 NearMissLocalPosition = new(0f, 80f, 0f);
    /// <summary>The count-up of the hit label runs in about this many seconds, with the tower's rise.</summary>
    public const float HitCountUpSeconds = 2f;

    /// <summary>A pill behind the used dots (scene data, optional); its width follows the sub-level count.</summary>
    public GameObject? DotsBacking;

    /// <summary>Look of the short pops that mark a change (scene data; 0 switches them off).</summary>
    public float popScale = 1.15f;
    public float popSeconds = 0.18f;

    protected override void Start()
    {
        instance ??= this;
        if (FireBallBarObj != null) DefaultPosFireBallBtn = FireBallBarObj.transform.localPosition;
    }

    // ---- level start ----

    public void CreateDots()
    {
        int n = LevelManager.instance?.subLevelCount ?? 0;
        var bases = BaseManager.instance?.BaseArray;
        for (int i = 0; i < DotsList.Count; i++)
        {
            var dot = DotsList[i];
            if (dot == null) continue;
            if (i < n)
            {
                dot.transform.localPosition = new Vector3(DotX(i, n), 0f, 0f);
                if (bases != null && i < bases.Length && bases[i].HitText != null) bases[i].HitText!.text = "0";
                PopIn(dot.transform, 0.06f * i);
            }
            else
            {
                dot.transform.localPosition = new Vector3(UnusedDotX, 0f, 0f);
            }
        }
        if (DotsBacking != null)
        {
            var r = DotsBacking.GetComponent<UiRect>();
            if (r != null) r.size = new Vector2(DotPitch * Math.Max(n, 0), r.size.Y);
            DotsBacking.SetActive(n > 0);
        }
        UpdateGemText();
    }

    /// <summary>Local x of dot <paramref name="i"/> of <paramref name="n"/>: centred, 15 apart.</summary>
    public static float DotX(int i, int n)
    {
        float first = -DotPitch * (n / 2);
        if (n % 2 == 0) first += DotPitch * 0.5f;
        return first + DotPitch * i;
    }

    public void SetHitCountValues()
    {
        var levels = LevelManager.instance;
        if (levels == null) return;
        int cur = levels.currentPatternNo;

        var u = ColorManager.instance?.CurrentColorObj.UIColor1 ?? Colour.White;
        var faded = u.WithAlpha(128f / 255f);
        for (int i = 0; i < DotsList.Count; i++)
        {
            var image = DotsList[i]?.GetComponent<Image>();
            if (image == null) continue;
            image.colour = i <= cur ? u : faded;
        }
        if (cur < DotsList.Count && DotsList[cur] != null) Punch(DotsList[cur].transform, 1.35f, 0.3f);

        if (cur >= 0 && cur < levels.HitValuesArray.Length && cur < levels.RewardHitValuesArray.Length)
        {
            rewardHitCount = levels.RewardHitValuesArray[cur];
            hitCount = levels.HitValuesArray[cur] + levels.RewardHitValuesArray[cur];
        }

        if (LevelNumberText != null)
            LevelNumberText.text = LocalizationManager.Get("LEVEL") + " " + SaveData.CurrentLevel.ToString(CultureInfo.InvariantCulture);

        ShowHitLabelOf(cur);
    }

    // ---- the hit counter ----

    public void BallHit(int decreaseNumber)
    {
        hitCount -= decreaseNumber;
        UpdateHitText();
        // Every tower hit removes as many discs as it counts and reward hits only come once the rings
        // are down, so the count meets the reward count exactly once per sub-level.
        if (hitCount == rewardHitCount) GameManager.instance?.StopRings();
    }

    public void UpdateHitText()
    {
        var label = CurrentHitText;
        if (label == null) return;
        label.text = NumberText.Of(hitCount);
        Punch(label.transform, popScale, popSeconds);
    }

    public int GetHitCount() => hitCount;

    /// <summary>Starts the count-up of the hit label with the tower's rise; the argument is not used.</summary>
    public void StartHitLabelAnim(int tempHitNumb)
    {
        finalHitNum = hitCount;
        hitAnimCounter = 0;
        // A new rise restarts the count; a step still pending from an earlier one would double its pace.
        CancelInvoke(nameof(SetHitTextAnim));
        SetHitTextAnim();
    }

    public void SetHitTextAnim()
    {
        var label = CurrentHitText;
        if (label != null) label.text = NumberText.Of(hitAnimCounter);
        if (hitAnimCounter < finalHitNum)
        {
            hitAnimCounter++;
            Invoke(nameof(SetHitTextAnim), HitCountUpSeconds / finalHitNum);
        }
    }

    /// <summary>The hit label of the current base, if the scene has one.</summary>
    public Text? CurrentHitText
    {
        get
        {
            var bases = BaseManager.instance?.BaseArray;
            int cur = LevelManager.instance?.currentPatternNo ?? 0;
            return bases != null && cur >= 0 && cur < bases.Length ? bases[cur].HitText : null;
        }
    }

    /// <summary>
    /// Only the current base shows its counter, and only in play: in the menu pose it would sit huge
    /// among the menu buttons. It pops in when its sub-level starts or when play begins.
    /// </summary>
    private void ShowHitLabelOf(int cur)
    {
        var bases = BaseManager.instance?.BaseArray;
        if (bases == null) return;
        bool inPlay = IsInPlay;
        for (int i = 0; i < bases.Length; i++)
        {
            var label = bases[i].HitText;
            if (label == null) continue;
            var holder = HitLabelHolder(label);
            bool show = i == cur && inPlay;
            if (show && !holder.activeSelf) { holder.SetActive(true); PopIn(label.transform, 0f); }
            else if (!show && holder.activeSelf) holder.SetActive(false);
        }
    }

    /// <summary>Play is on screen: the main menu is not shown.</summary>
    public static bool IsInPlay
    {
        get
        {
            var menu = Menu.instance;
            return menu == null || !menu.IsAlive || !menu.gameObject.activeInHierarchy;
        }
    }

    protected override void LateUpdate()
    {
        // The menu opens and closes outside the HUD's calls; follow it here.
        if (LevelManager.instance != null) ShowHitLabelOf(LevelManager.instance.currentPatternNo);
    }

    /// <summary>The object that is shown and hidden with a hit label: its world canvas, else the label itself.</summary>
    private static GameObject HitLabelHolder(Text label)
    {
        for (var t = label.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return t.gameObject;
        return label.gameObject;
    }

    // ---- score and gems ----

    public void UpdateScoreText() => SetNumber(scoreText, GameManager.instance?.score ?? 0);

    public void UpdateGemText() => SetNumber(gemText, SaveData.Gem);

    private void SetNumber(Text? label, long value)
    {
        if (label == null) return;
        bool changed = !label.Shows(value);
        label.SetNumber(value);
        if (changed) Punch(label.transform, popScale, popSeconds);
    }

    // ---- fire-ball bar ----

    public void SetFireBallBarObj(bool isEnable)
    {
        if (FireBallBarObj == null) return;
        var bar = FireBallBarObj.transform;
        var d = DefaultPosFireBallBtn;
        Tweens.Kill(bar);
        if (isEnable)
        {
            FireBallBarObj.SetActive(true);
            bar.localPosition = d;
            bar.LocalMoveTo(d + FireBallBarSlide, FireBallBarSlideTime).SetEase(Ease.InOutSine);
        }
        else
        {
            bar.localPosition = d + FireBallBarSlide;
            bar.LocalMoveTo(d, FireBallBarSlideTime).SetEase(Ease.InOutSine).OnComplete(_disableFireBallBtn ??= DisableFireBallBtn);
        }
    }

    public void DisableFireBallBtn() { FireBallBarObj?.SetActive(false); }
    // Completions bound once, not at every slide.
    [NoCopy] private Action? _disableFireBallBtn;

    // ---- pop-ups ----

    /// <summary>Most near-miss pop-ups stacked at once; a further one takes the place of the oldest.</summary>
    public const int MaxStackedNearMiss = 4;
    /// <summary>Clear space kept between two stacked near-miss pop-ups, in canvas units.</summary>
    public const float NearMissGap = 4f;
    /// <summary>Stacked pop-ups go no higher than this local y (scene data).</summary>
    public float NearMissStackTop = 226f;

    private readonly List<GameObject> _nearMisses = new();
    // Finished pop-ups, hidden, shown again by the next near misses instead of new copies.
    [NoCopy] private readonly Stack<NearMissEffect> _spareNearMisses = new();
    [NoCopy] private Action<NearMissEffect>? _nearMissFinished;

    private void NearMissFinished(NearMissEffect popup)
    {
        _nearMisses.Remove(popup.gameObject);
        popup.Stop();
        _spareNearMisses.Push(popup);
    }

    private static bool Gone(GameObject g) => g == null || g.IsDestroying || !g.activeSelf;

    /// <summary>
    /// Makes the pop-ups a burst of near misses can show at once, hidden, so that play copies none
    /// (a copy costs far more than a frame's worth of allocation). Called while a level is built.
    /// </summary>
    public void WarmNearMisses()
    {
        if (NearMissTemplate == null) return;
        while (_spareNearMisses.Count + _nearMisses.Count < MaxStackedNearMiss)
        {
            var copy = NewNearMiss(out var effect);
            copy.SetActive(false);
            if (effect == null) { GameObject.Destroy(copy); return; }
            _spareNearMisses.Push(effect);
        }
    }

    // A new pop-up from the template, which hands itself back when its show is over.
    private GameObject NewNearMiss(out NearMissEffect? effect)
    {
        var copy = GameObject.Instantiate(NearMissTemplate!, transform);
        effect = copy.GetComponent<NearMissEffect>();
        if (effect != null) effect.finished = _nearMissFinished ??= NearMissFinished;
        return copy;
    }

    /// <summary>
    /// A near-miss pop-up at the HUD spot; the position is not used. A pop-up that would overlap one
    /// still on screen goes just above it instead, so that each stays readable; the first keeps the
    /// spot. A pop-up on its own rises as it fades; stacked ones hold still, so none runs into another.
    /// </summary>
    public void GenerateNearMissObj(Vector3 position, int score)
    {
        if (NearMissTemplate == null) return;
        _nearMisses.RemoveAll(static g => Gone(g));
        var (low, high) = VerticalSpan(NearMissTemplate, 0f);
        float y = FreeNearMissSpot(low, high);
        while (float.IsNaN(y) && _nearMisses.Count > 0)
        {
            // No room left (a burst of near misses): the oldest makes way.
            var oldest = _nearMisses[0].GetComponent<NearMissEffect>();
            if (oldest != null && oldest.finished != null) NearMissFinished(oldest);
            else
            {
                GameObject.Destroy(_nearMisses[0]);
                _nearMisses.RemoveAt(0);
            }
            y = FreeNearMissSpot(low, high);
        }
        if (float.IsNaN(y)) y = NearMissLocalPosition.Y;

        GameObject copy;
        if (_spareNearMisses.TryPop(out var spare) && spare.IsAlive && !spare.gameObject.IsDestroying)
        {
            copy = spare.gameObject;
            // Drawn over what came since, as a new copy would be.
            copy.transform.SetAsLastSibling();
        }
        else copy = NewNearMiss(out _);
        copy.transform.localPosition = new Vector3(NearMissLocalPosition.X, y, NearMissLocalPosition.Z);
        copy.transform.localScale = Vector3.One;
        copy.SetActive(true);
        copy.GetComponent<NearMissEffect>()?.SetText(score);
        _nearMisses.Add(copy);

        if (_nearMisses.Count > 1)
            foreach (var p in _nearMisses)
            {
                p.GetComponentsInChildren(SpanTexts, includeInactive: true);
                foreach (var t in SpanTexts) Tweens.Kill(t.transform);
            }
        SpanTexts.Clear();
    }

    /// <summary>
    /// The local y of the lowest place, from the HUD spot up to the stack's top, where a pop-up with
    /// that span overlaps none on screen; NaN when there is none (or the stack is full).
    /// </summary>
    private float FreeNearMissSpot(float low, float high)
    {
        if (_nearMisses.Count >= MaxStackedNearMiss) return float.NaN;
        float best = float.NaN;
        // Candidates: the spot itself, and just above each pop-up on screen.
        for (int i = -1; i < _nearMisses.Count; i++)
        {
            float y = i < 0 ? NearMissLocalPosition.Y : VerticalSpan(_nearMisses[i], _nearMisses[i].transform.localPosition.Y).high + NearMissGap - low;
            if (y < NearMissLocalPosition.Y || (y > NearMissLocalPosition.Y && y + high > NearMissStackTop)) continue;
            if (!float.IsNaN(best) && y >= best) continue;
            bool free = true;
            foreach (var other in _nearMisses)
            {
                var (ol, oh) = VerticalSpan(other, other.transform.localPosition.Y);
                if (y + low < oh + NearMissGap && ol < y + high + NearMissGap) { free = false; break; }
            }
            if (free) best = y;
        }
        return best;
    }

    // Reused by the pop-up layout; per thread, as worlds may run on several.
    [ThreadStatic] private static List<Text>? _spanTexts;
    private static List<Text> SpanTexts => _spanTexts ??= new();

    /// <summary>Lowest and highest local y covered by a pop-up's texts where they are now, for the pop-up at <paramref name="y"/>.</summary>
    private static (float low, float high) VerticalSpan(GameObject popup, float y)
    {
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        popup.GetComponentsInChildren(SpanTexts, includeInactive: true);
        foreach (var t in SpanTexts)
        {
            var rect = t.gameObject.GetComponent<UiRect>();
            float half = (rect?.size.Y ?? t.fontSize) * 0.5f;
            float centre = y;
            for (var tr = t.transform; tr != null && tr != popup.transform; tr = tr.parent) centre += tr.localPosition.Y;
            low = MathF.Min(low, centre - half);
            high = MathF.Max(high, centre + half);
        }
        SpanTexts.Clear();
        return float.IsInfinity(low) ? (y - 35f, y + 35f) : (low, high);
    }

    /// <summary>The near-miss pop-ups still on screen, oldest first.</summary>
    public IReadOnlyList<GameObject> NearMissPopups
    {
        get { _nearMisses.RemoveAll(static g => Gone(g)); return _nearMisses; }
    }

    public void ActivateFeverText(bool isActivate)
    {
        if (FeverText == null) return;
        if (isActivate)
        {
            Tweens.Kill(FeverText);
            Tweens.Kill(FeverText.transform);
            FeverText.colour = FeverTextStartColor;
            FeverText.ColourTo(FeverTextEndColor, 0.5f).SetLoops(-1, LoopType.Yoyo);
            FeverText.transform.localScale = Vector3.One;
            FeverText.transform.ScaleTo(new Vector3(1.1f, 1.1f, 1.1f), 0.5f)
                .SetLoops(-1, LoopType.Restart).SetEase(FeverAnimCurve.AsEase());
        }
        FeverText.gameObject.SetActive(isActivate);
    }

    // ---- small pops ----

    private static void PopIn(Transform t, float delay)
    {
        Tweens.Kill(t);
        t.localScale = Vector3.Zero;
        t.ScaleTo(Vector3.One, 0.3f).SetEase(Ease.OutBack).SetDelay(delay);
    }

    private static void Punch(Transform t, float scale, float seconds)
    {
        if (seconds <= 0f || scale <= 0f) return;
        Tweens.Kill(t);
        t.localScale = new Vector3(scale, scale, 1f);
        t.ScaleTo(Vector3.One, seconds).SetEase(Ease.OutQuad);
    }
}
