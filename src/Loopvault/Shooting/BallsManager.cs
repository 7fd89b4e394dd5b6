using System.Globalization;
using Loopvault.Engine.UI;

namespace Loopvault.Shooting;

/// <summary>The per-frame routine slot; empty means input is stopped.</summary>
public delegate void ThisUpdate();

/// <summary>
/// Turns touches into shots: owns the sub-level's magazine, fills and drains the energy bar, fires
/// every few frames while the pointer is held and hands a full bar to the power-shot logic.
/// </summary>
public partial class BallsManager : Component
{
    public static BallsManager? instance;

    public GameObject? dotTemplate;
    public int counter;
    public List<GameObject> BallsList = new();
    public ThisUpdate? thisUpdate;
    public float timer;
    public Image? BarImage;
    public float barCounter;
    public GameObject? V15Canvas, V16Canvas;
    public Image? FireBallBtnImage;
    public Text? PercentageText;
    public int perfectCount;
    public float fireRateDecrease;
    public Vector2 prevMousePosition;
    public Vector3 currentWorldPos, prevWorldPos;
    public CastHit hit;
    public int frameCount;
    public Vector3 firePos, baseColliderPos;
    public bool isPrevEnable;
    public float powerGatherTimer;
    public bool isFeverExtended;

    /// <summary>Local position of the on-character bar under the fire nozzle.</summary>
    public Vector3 V15BarOffset = new(0f, 0.75f, 0f);

    /// <summary>Objects on this layer are neither sent back nor removed by a continue.</summary>
    public const int ExemptLayer = 8;
    public const float BarFillPerFrame = 0.01f;
    public const float BarDrainPerFrame = 0.0033f;
    public const float PathHeight = -1.8f;
    public const float PathRadius = 0.1f;
    public const float PathLength = 10f;
    public static readonly Vector3 ParkedPosition = new(0f, -50f, -10f);
    public static readonly Vector3 BehindPosition = new(0f, 0f, -10f);

    // The bar text changes every held frame; the 101 texts are made once so that firing allocates nothing.
    private static readonly string[] PercentTexts = BuildPercentTexts();

    // The object whose visibility is the bar's (the "Bar" child holding the fill image).
    [NoCopy] private GameObject? _barObject;
    // Balls of earlier magazines, in the order they were made, ready to be reused by the next ones.
    [NoCopy] private readonly List<BallElement> _spare = new();
    [NoCopy] private int _spareTaken;

    // Bound once: assigning a method group to the slot would allocate a delegate at every start.
    [NoCopy] private ThisUpdate? _getInput;

    protected override void Start()
    {
        instance ??= this;
        // The fire-ball button belongs to the HUD, which is built after the shooter.
        FireBallBtnImage ??= (HUD_Manager.instance ?? world.FindComponent<HUD_Manager>())?.FireBallBarObj?.transform
            .FindDeep(HudContent.FireBallButtonName)?.gameObject.GetComponent<Image>();
        SetBarPresentation();
    }

    protected override void Update() { thisUpdate?.Invoke(); }

    private static GameManager? Flags => GameManager.instance;

    /// <summary>
    /// Chooses the bar presentation from the variant flags: the screen bar in the large-bar variants,
    /// else the bar that rides on the character. Runs on the first frame and again after the variant
    /// test screen saved new flags.
    /// </summary>
    public void SetBarPresentation()
    {
        GameObject? chosen;
        if (LargeBar(Flags))
        {
            V16Canvas?.SetActive(true);
            V15Canvas?.SetActive(false);
            chosen = V16Canvas;
        }
        else
        {
            V16Canvas?.SetActive(false);
            if (V15Canvas != null)
            {
                V15Canvas.SetActive(true);
                var skin = TankAnimation.instance?.CurrentTank;
                var nozzle = skin?.FireNozzle ?? skin?.transform;
                if (nozzle != null)
                {
                    V15Canvas.transform.SetParent(nozzle, false);
                    V15Canvas.transform.localPosition = V15BarOffset;
                }
            }
            chosen = V15Canvas;
        }
        _barObject = chosen?.transform.Find("Bar")?.gameObject;
        BarImage = FillImageOf(_barObject);
        // The screen bar shows only while input runs.
        if (LargeBar(Flags)) ActivateBarImage(thisUpdate != null);
        else ActivateBarImage(true);
    }

    /// <summary>The fill image held by a bar object: its own image or the first filled one below it.</summary>
    private static Image? FillImageOf(GameObject? bar)
    {
        if (bar == null) return null;
        var own = bar.GetComponent<Image>();
        if (own != null && own.fillMethod != FillMethod.None) return own;
        foreach (var image in bar.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.fillMethod != FillMethod.None) return image;
        return own;
    }

    /// <summary>Variants whose energy bar is the screen bar, shown only while input runs.</summary>
    public static bool LargeBar(GameManager? g) => g != null &&
        (g.isV17_AnimalSkins || g.isV17_FeverMode_Auto || g.isV17_FeverMode_Trigger || g.isV17_FeverMode_AutoExtended
         || g.isV18_SingleFireTrigger_Tap_Btn || g.isV18_SingleFireTrigger_Instant || g.isV18_SingleFireTrigger_Tap
         || g.isV18_SingleFireTrigger_Instant_Auto || g.isV110_FeverMode_GoldenBall || g.isV110_FeverMode_GoldenBallFixedCount);

    /// <summary>Variants that hold back aiming shots while the bar is full (the payoff fires by itself).</summary>
    public static bool WithholdsShotsWhenFull(GameManager? g) => g != null &&
        (g.isV17_FeverMode_Auto || g.isV17_FeverMode_AutoExtended || g.isV18_SingleFireTrigger_Tap
         || g.isV18_SingleFireTrigger_Instant_Auto || g.isV110_FeverMode_GoldenBall || g.isV110_FeverMode_GoldenBallFixedCount);

    /// <summary>Fever group: a fire ball on the tower removes one disc with an explosion and double score.</summary>
    public static bool FeverVariant(GameManager? g) => g != null &&
        (g.isV16_FeverMode || g.isV17_FeverMode_AutoExtended || g.isV17_FeverMode_Auto || g.isV17_FeverMode_Trigger
         || g.isV110_FeverMode_GoldenBall || g.isV110_FeverMode_GoldenBallFixedCount);

    /// <summary>The variants whose full bar shows the fire-ball button (no automatic charge).</summary>
    public static bool ButtonVariant(GameManager? g) => g == null ||
        !(g.isV16_FeverMode || g.isV17_FeverMode_AutoExtended || g.isV17_FeverMode_Auto || g.isV18_SingleFireTrigger_Tap
          || g.isV18_SingleFireTrigger_Instant_Auto || g.isV110_FeverMode_GoldenBall || g.isV110_FeverMode_GoldenBallFixedCount);

    // ---- magazine ----

    /// <summary>A fresh magazine: one parked ball per hit the sub-level needs, the reward's included.</summary>
    public void GenerateBalls()
    {
        ClearBalls();
        counter = 0;
        perfectCount = 0;
        var levels = LevelManager.instance;
        int n = 0;
        if (levels != null)
        {
            int cur = levels.currentPatternNo;
            if (cur >= 0 && cur < levels.HitValuesArray.Length) n += levels.HitValuesArray[cur];
            if (cur >= 0 && cur < levels.RewardHitValuesArray.Length) n += levels.RewardHitValuesArray[cur];
        }
        AddBalls(n, ParkedPosition);
        fireRateDecrease = Flags?.isV15_FireRate ?? false ? 5f : 4f;
    }

    /// <summary>After a continue: keeps the dead handles of the balls that scored and adds one ball per hit still needed.</summary>
    public void GenerateBalls_Continue()
    {
        counter = BallsList.Count;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).gameObject;
            // A spent ball (or one destroyed earlier this frame) already counts as a dead handle; a
            // spare one from an earlier magazine is in no slot.
            if (child.layer == ExemptLayer || IsSpent(child) || !BallsList.Contains(child)) continue;
            BallsList.Remove(child);
            GameObject.Destroy(child);
        }
        int h = HUD_Manager.instance?.GetHitCount() ?? 0;
        counter -= h;
        if (counter < 0) counter = 0;
        AddBalls(h, BehindPosition);
    }

    private void AddBalls(int n, Vector3 localPosition)
    {
        if (dotTemplate == null || n <= 0) return;
        if (BallsList.Capacity < BallsList.Count + n) BallsList.Capacity = BallsList.Count + n;
        for (int i = 0; i < n; i++)
        {
            GameObject ball;
            if (_spareTaken < _spare.Count)
            {
                // Reused in the order they were made, so the balls meet the rings in the same order as new ones would.
                ball = _spare[_spareTaken++].gameObject;
                ball.transform.localPosition = localPosition;
                ball.transform.localRotation = Quaternion.Identity;
                ball.SetActive(true);
            }
            else
            {
                ball = GameObject.Instantiate(dotTemplate, transform);
                ball.transform.localPosition = localPosition;
                ball.transform.localRotation = Quaternion.Identity;
            }
            BallsList.Add(ball);
        }
    }

    /// <summary>Empties the magazine: its balls, spent or not, wait hidden for the next one.</summary>
    public void ClearBalls()
    {
        _spare.Clear();
        _spareTaken = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            var ball = child.IsDestroying || dotTemplate == null ? null : child.GetComponent<BallElement>();
            if (ball == null) { GameObject.Destroy(child); continue; }
            ball.ResetLike(dotTemplate!);
            _spare.Add(ball);
        }
        BallsList.Clear();
    }

    /// <summary>Whether a magazine slot's ball is out of play (a dead handle).</summary>
    public static bool IsSpent(GameObject ball) => ball.IsDestroying || (ball.GetComponent<BallElement>()?.spent ?? false);

    /// <summary>Consumes the next <paramref name="_numberOfBalls"/> unfired balls (a fire ball's extra hits).</summary>
    public void RemoveBalls(int _numberOfBalls)
    {
        for (int i = 0; i < _numberOfBalls && counter < BallsList.Count; i++)
        {
            var ball = BallsList[counter];
            var element = ball.IsDestroying ? null : ball.GetComponent<BallElement>();
            if (element != null) element.Retire();
            else GameObject.Destroy(ball);
            counter++;
        }
    }

    /// <summary>Level fail: every live ball is sent back.</summary>
    public void StopAllBalls()
    {
        for (int i = 0; i < BallsList.Count; i++)
        {
            var ball = BallsList[i];
            if (IsSpent(ball)) continue;
            ball.GetComponent<BallElement>()?.CollideAndBack();
        }
    }

    // ---- input ----

    public void StartInput()
    {
        thisUpdate = _getInput ??= GetInput;
        if (LargeBar(Flags)) ActivateBarImage(true);
    }

    public void StopInput()
    {
        thisUpdate = null;
        if (!LargeBar(Flags)) return;
        ActivateBarImage(false);
        Particles_Manager.instance?.PlayGatherFeverPaticles(false);
        TankAnimation.instance?.StopFever_GameOver();
    }

    public void ResetBar()
    {
        barCounter = 0f;
        if (BarImage != null) BarImage.fillAmount = 0f;
        if (PercentageText != null) PercentageText.text = PercentTexts[0];
    }

    public void ActivateBarImage(bool _isActivate)
    {
        var bar = _barObject ?? BarImage?.gameObject;
        bar?.SetActive(_isActivate);
    }

    /// <summary>Aiming: path preview, bar, shots and the sideways drag, in this order every frame.</summary>
    public void GetInput()
    {
        var game = Flags;
        var input = world.Input;
        timer -= 1f;
        frameCount++;

        if (game != null && game.isV110_ShowPath && frameCount % 2 == 0) PreviewPath();

        if (!input.PointerHeld && !DebugHold.Held)
        {
            if (barCounter < 1f)
            {
                barCounter = MathF.Max(barCounter - BarDrainPerFrame, 0f);
                ShowBarValue();
            }
            if (game != null && game.isV15_FireRate) fireRateDecrease = 5f;
            if (game != null && game.isV110_CharacterMove)
            {
                currentWorldPos = Vector3.Zero;
                prevWorldPos = Vector3.Zero;
                prevMousePosition = input.PointerPosition;
            }
            perfectCount = 0;
            return;
        }

        if (input.touchCount > 0 && input.IsPointerOverUi)
        {
            Log.Line("In over GUI ");
            return;
        }

        if (game != null && game.isV17_FeverMode_AutoExtended && isFeverExtended) barCounter = 2f;

        barCounter += BarFillPerFrame;
        ShowBarValue();

        if (barCounter >= 1f)
        {
            int size = BallsList.Count;
            bool final = IsFinalSubLevel();
            // The chest's balls: one in every sub-level but the last, twenty in the last.
            int reserved = final ? LevelManager.FinalRewardHits : LevelManager.GemRewardHits;
            bool enable = game != null && game.isV110_NoFeverChest ? counter < size - reserved : counter < size;
            ActivateFireBtn(enable, false);
            if (WithholdsShotsWhenFull(game) && counter < size - reserved) return;
        }

        if (timer <= 0f)
        {
            timer = fireRateDecrease;
            if (counter < BallsList.Count)
            {
                var ball = BallsList[counter];
                if (!IsSpent(ball)) ball.GetComponent<BallElement>()?.Fire(perfectCount);
                counter++;
                TankAnimation.instance?.TankAnim_Start();
                perfectCount++;
                if (game != null && game.isV15_FireRate)
                {
                    fireRateDecrease -= 0.1f;
                    if (fireRateDecrease < 3f) fireRateDecrease = 3f;
                }
                else fireRateDecrease = 4f;
            }
        }

        if (game != null && game.isV110_CharacterMove) Drag(input.PointerPosition);
    }

    private void Drag(Vector2 pointer)
    {
        var cam = Camera.main;
        if (cam != null)
        {
            currentWorldPos = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 10f));
            prevWorldPos = cam.ScreenToWorldPoint(new Vector3(prevMousePosition.X, prevMousePosition.Y, 10f));
            float d = currentWorldPos.X - prevWorldPos.X;
            if (d != 0f) TankAnimation.instance?.MoveTankParent(d);
        }
        prevMousePosition = pointer;
    }

    /// <summary>Casts the line of fire at ball height and colours the current base's arrows by what it meets first.</summary>
    private void PreviewPath()
    {
        var current = CurrentBase();
        if (current?.StaticCollider == null) return;
        var from = FirePoint();
        var to = current.StaticCollider.position;
        firePos = new Vector3(from.X, PathHeight, from.Z);
        baseColliderPos = new Vector3(to.X, PathHeight, to.Z);
        if (!world.Physics.SphereCast(firePos, PathRadius, baseColliderPos - firePos, out hit, PathLength)) return;
        var t = hit.tag;
        if (t == BallElement.BaseTag || t == BallElement.NearMissTag) current.ChangeColorOfArrow(true);
        else if (t == BallElement.BorderTag) current.ChangeColorOfArrow(false);
    }

    private void ShowBarValue()
    {
        if (BarImage != null) BarImage.fillAmount = barCounter;
        if (PercentageText == null) return;
        float fill = BarImage?.fillAmount ?? Math.Clamp(barCounter, 0f, 1f);
        int percent = Math.Clamp((int)MathF.Floor(fill * 100f), 0, 100);
        PercentageText.text = PercentTexts[percent];
    }

    private static bool IsFinalSubLevel()
    {
        var levels = LevelManager.instance;
        return levels == null || levels.currentPatternNo >= levels.subLevelCount - 1;
    }

    /// <summary>The current sub-level's base, or null when the scene has none for it.</summary>
    public static Base? CurrentBase()
    {
        var bases = BaseManager.instance;
        int cur = LevelManager.instance?.currentPatternNo ?? 0;
        return bases != null && cur >= 0 && cur < bases.BaseArray.Length ? bases.BaseArray[cur] : null;
    }

    /// <summary>Where balls leave the character: the current skin's fire point, else the character itself.</summary>
    public static Vector3 FirePoint()
    {
        var tank = TankAnimation.instance;
        var skin = tank?.CurrentTank;
        if (skin?.FirePos != null) return skin.FirePos.position;
        if (skin != null) return skin.transform.position;
        if (tank != null) return tank.transform.position;
        return instance?.transform.position ?? Vector3.Zero;
    }

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
