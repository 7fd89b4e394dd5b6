namespace Loopvault.Shooting;

/// <summary>
/// One ball: launches it along its straight path, decides by the tag of the volume it enters what it
/// touched, applies the consequences and sends it back when the level fails.
/// </summary>
public class BallElement : Component
{
    public const string BaseTag = "Base";
    public const string BorderTag = "Border";
    public const string NearMissTag = "NearMissPart";
    public const string TntTag = "TNT";
    public const string GemTag = "Gem";
    public const string TreasureBoxTag = "TreasureBox";

    public const float FireBallRadius = 0.75f;
    public const float BigScale = 0.65f;
    public const float Speed = 30f;
    public const float BackSpeed = 20f;
    public const float TntBlastRadius = 1f;
    public static readonly Vector3 PathEnd = new(0f, 0f, 11f);

    public bool canAcceptCall = true;
    public SphereCollider? circleCol;
    public BallTrail? trailRenderer;
    public MeshRenderer? ballRenderer;
    public bool isFireBall;
    public int perfectCounter;
    public bool isBallFired;
    public Material? GoldenMat;

    /// <summary>
    /// Out of play: stopped at its contact or taken by a fire ball. It stays hidden in its magazine slot
    /// (a dead handle) until the next magazine reuses it.
    /// </summary>
    [NoCopy] public bool spent;

    // Reused by every TNT blast of this ball.
    [NoCopy] private List<Transform>? _blastParts;
    [NoCopy] private Action? _landedAtCharacter;

    protected override void Start()
    {
        if (circleCol == null) GetCircleCol();
    }

    /// <summary>Looks up the ball's trigger sphere, trail and renderer.</summary>
    public void GetCircleCol()
    {
        circleCol = GetComponent<SphereCollider>();
        trailRenderer = GetComponent<BallTrail>();
        ballRenderer = GetComponent<MeshRenderer>();
    }

    private static GameManager? Flags => GameManager.instance;

    /// <summary>Launches the ball from the character's fire point towards the point 11 ahead of the launcher.</summary>
    public void Fire(int _perfectCouner)
    {
        if (circleCol == null) GetCircleCol();
        perfectCounter = _perfectCouner;
        var game = Flags;
        if (isFireBall)
        {
            if (circleCol != null) circleCol.radius = FireBallRadius;
            if (game != null && (game.isV110_FeverMode_GoldenBall || game.isV110_FeverMode_GoldenBallFixedCount))
            {
                if (ballRenderer != null && GoldenMat != null) ballRenderer.material = GoldenMat;
                transform.localScale = new Vector3(BigScale);
            }
            else if (ballRenderer != null) ballRenderer.enabled = false;
        }
        if (circleCol != null) circleCol.enabled = true;
        transform.position = BallsManager.FirePoint();
        transform.LocalMoveTo(PathEnd, Speed).SetSpeedBased().SetEase(Ease.Linear);
        isBallFired = true;
        if (game != null && game.isV110_BiggerBalls) transform.localScale = new Vector3(BigScale);
        trailRenderer?.Begin();
    }

    protected override void OnTriggerEnter(Collider other) => CheckCollistion(other);

    /// <summary>What the ball touched, by the tag of the volume it entered; first match wins.</summary>
    public void CheckCollistion(Collider collideWith)
    {
        var game = Flags;
        switch (collideWith.gameObject.tag)
        {
            case BaseTag:
                if (!StopOnContact()) return;
                if (!isFireBall)
                {
                    HitFeedback();
                    StackManager.instance?.RemoveLast();
                    AddScore(1);
                }
                else if (BallsManager.FeverVariant(game))
                {
                    HitFeedback();
                    StackManager.instance?.RemoveLast();
                    AddScore(2);
                    Particles_Manager.instance?.PlayFireExplosionParticle(transform);
                }
                else
                {
                    CustomHaptic.instance.Trigger_Light();
                    AudioManager.instance?.PlayFireSound(perfectCounter);
                    int discs = StackManager.instance?.stackList.Count ?? 0;
                    int n = Math.Min(discs, 5);
                    HUD_Manager.instance?.BallHit(n);
                    BallsManager.instance?.RemoveBalls(n - 1);
                    StackManager.instance?.Remove_FireBallEffect(n);
                    AddScore(n);
                    BallsManager.instance?.StartInput();
                }
                Splash();
                break;

            case BorderTag:
                if (circleCol == null) GetCircleCol();
                if (circleCol != null) circleCol.enabled = false;
                if (!canAcceptCall) return;
                canAcceptCall = false;
                if (isFireBall)
                {
                    if (game == null || !game.isV110_FeverMode_GoldenBallFixedCount) BallsManager.instance?.ActivateFireBtn(false, false);
                    CustomHaptic.instance.Trigger_Medium();
                    BreakPart(PartAbove(collideWith.transform, 2));
                    canAcceptCall = true;
                    if (circleCol != null) circleCol.enabled = true;
                }
                else
                {
                    BallsManager.instance?.ActivateFireBtn(false, true);
                    CustomHaptic.instance.Trigger_Heavy();
                    CameraManager.instance?.GetComponent<ShakeEffect>()?.EnableLiteShake();
                    GameManager.instance?.LevelFail();
                    AudioManager.instance?.PlayLevelFailSound();
                }
                break;

            case NearMissTag:
                if (isFireBall) return;
                long bonus = 10L * SaveData.CurrentLevel;
                if (game != null) game.score = Saturating.Add(game.score, bonus);
                HUD_Manager.instance?.UpdateScoreText();
                HUD_Manager.instance?.GenerateNearMissObj(collideWith.transform.position, (int)Math.Min(bonus, int.MaxValue));
                break;

            case GemTag:
                if (!StopOnContact()) return;
                HitFeedback();
                collideWith.gameObject.GetComponentInParent<Gem>()?.Hit();
                Splash();
                break;

            case TreasureBoxTag:
                if (!StopOnContact()) return;
                HitFeedback();
                collideWith.gameObject.GetComponentInParent<Gem>()?.Hit();
                if (BallsManager.FeverVariant(game)) Particles_Manager.instance?.PlayFireExplosionParticle(transform);
                else if (isFireBall) BallsManager.instance?.StartInput();
                Splash();
                break;

            case TntTag:
                if (!canAcceptCall) return;
                CustomHaptic.instance.Trigger_Medium();
                Particles_Manager.instance?.Play_TNTParticle(transform.position);
                ChainExplosion(collideWith);
                Splash();
                break;
        }
    }

    /// <summary>
    /// Stops the ball at its first stopping contact: the trigger goes off, and the first time only the
    /// ball's tweens end and the ball is destroyed. Returns whether this contact is that first time.
    /// </summary>
    private bool StopOnContact()
    {
        if (circleCol == null) GetCircleCol();
        if (circleCol != null) circleCol.enabled = false;
        if (!canAcceptCall) return false;
        canAcceptCall = false;
        Retire();
        return true;
    }

    /// <summary>Takes the ball out of play: its motion ends and it hides until the next magazine reuses it.</summary>
    public void Retire()
    {
        Tweens.Kill(transform);
        spent = true;
        Particles_Manager.instance?.TakeBackFlames(transform);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Puts a used ball back as its template made it, hidden: what firing, a fire ball, the golden
    /// look and the send-back changed is undone, and flames it carried are stopped for reuse.
    /// </summary>
    public void ResetLike(GameObject template)
    {
        Tweens.Kill(transform);
        gameObject.SetActive(false);
        spent = false;
        var like = template.GetComponent<BallElement>();
        if (like != null)
        {
            canAcceptCall = like.canAcceptCall;
            isFireBall = like.isFireBall;
            perfectCounter = like.perfectCounter;
            isBallFired = like.isBallFired;
        }
        if (circleCol == null) GetCircleCol();
        var col = template.GetComponent<SphereCollider>();
        if (circleCol != null && col != null)
        {
            circleCol.radius = col.radius;
            circleCol.enabled = col.enabled;
            circleCol.ResetSweep();
        }
        var look = template.GetComponent<MeshRenderer>();
        if (ballRenderer != null && look != null)
        {
            ballRenderer.material = look.material;
            ballRenderer.enabled = look.enabled;
        }
        var trail = template.GetComponent<BallTrail>();
        if (trailRenderer != null && trail != null)
        {
            trailRenderer.End();
            trailRenderer.enabled = trail.enabled;
        }
        transform.localScale = template.transform.localScale;
        Particles_Manager.instance?.TakeBackFlames(transform);
    }

    /// <summary>Light haptic, the pitched hit sound and one hit off the sub-level's count.</summary>
    private void HitFeedback()
    {
        CustomHaptic.instance.Trigger_Light();
        AudioManager.instance?.PlayFireSound(perfectCounter);
        HUD_Manager.instance?.BallHit(1);
    }

    internal static void AddScore(int times)
    {
        var game = GameManager.instance;
        if (game != null) game.score = Saturating.Add(game.score, Saturating.Multiply(times, SaveData.CurrentLevel));
        HUD_Manager.instance?.UpdateScoreText();
    }

    private void Splash()
    {
        var game = Flags;
        if (game == null || !(game.isV17_Splash || game.isV17_Splash_StayLonger)) return;
        var current = BallsManager.CurrentBase();
        var forward = current != null ? current.transform.forward : Vector3.UnitZ;
        Particles_Manager.instance?.PlaySplashParticle(transform.position, forward);
    }

    private static Transform? PartAbove(Transform volume, int levels)
    {
        var t = volume;
        for (int i = 0; i < levels && t != null; i++) t = t.parent;
        return t;
    }

    /// <summary>A ring part bursts into copies of itself and goes.</summary>
    private static void BreakPart(Transform? part)
    {
        // Several cells of one part can be entered in one step; it breaks once.
        if (part == null || part.gameObject.IsDestroying) return;
        var r = part.gameObject.GetComponent<MeshRenderer>();
        Particles_Manager.instance?.Play_RightHit_Particle(r?.mesh, r?.material?.colour ?? Colour.White,
            part.eulerAngles.Y, part.position, part.localScale);
        GameObject.Destroy(part.gameObject);
    }

    /// <summary>
    /// A TNT takes its own ring part and, in every ring, the first other part with a cell volume within
    /// the blast radius of the TNT's volume.
    /// </summary>
    private void ChainExplosion(Collider tnt)
    {
        var own = PartAbove(tnt.transform, 3);
        var parts = _blastParts ??= new List<Transform>();
        parts.Clear();
        var centre = tnt.transform.position;
        var rings = RingsManager.instance?.transform;
        if (rings != null)
        {
            for (int ri = 0; ri < rings.childCount; ri++)
            {
                var ring = rings.GetChild(ri);
                bool found = false;
                for (int pi = 0; pi < ring.childCount && !found; pi++)
                {
                    var part = ring.GetChild(pi);
                    if (part == own) continue;
                    for (int ci = 0; ci < part.childCount; ci++)
                    {
                        var cell = part.GetChild(ci);
                        if (cell.childCount == 0) continue;
                        if (Vector3.Distance(centre, cell.GetChild(0).position) <= TntBlastRadius)
                        {
                            parts.Add(part);
                            found = true;
                            break;
                        }
                    }
                }
            }
        }
        if (own != null) parts.Add(own);
        for (int i = 0; i < parts.Count; i++) BreakPart(parts[i]);
        parts.Clear();
    }

    /// <summary>Level fail: the ball goes back behind the character (or, the one that struck, to the character).</summary>
    public void CollideAndBack()
    {
        if (gameObject.layer == BallsManager.ExemptLayer) return;
        var game = Flags;
        if (game != null && game.isV15_ExplodeCannon)
        {
            if (!isBallFired) return;
            Tweens.Kill(transform);
            OutOfPlay();
            if (canAcceptCall)
            {
                transform.localPosition = BallsManager.BehindPosition;
                return;
            }
            var skin = TankAnimation.instance?.CurrentTank;
            var target = skin != null ? skin.transform.position : BallsManager.FirePoint();
            transform.JumpTo(target, 3f, 1, 0.7f).SetEase(Ease.Linear).OnComplete(_landedAtCharacter ??= LandedAtCharacter);
            return;
        }
        Tweens.Kill(transform);
        OutOfPlay();
        int a = SharedRandom.Range(15, 29);
        int s = SharedRandom.Range(0, 1) == 0 ? -1 : 1;
        transform.LocalMoveTo(new Vector3(a * s * 0.1f, 0f, -10f), BackSpeed).SetSpeedBased().SetEase(Ease.Linear);
    }

    /// <summary>Alias of the send-back.</summary>
    public void StopBall() => CollideAndBack();

    // A ball on its way back strikes nothing more: it must not fail the level again on a ring it crosses.
    private void OutOfPlay()
    {
        if (circleCol == null) GetCircleCol();
        if (circleCol != null) circleCol.enabled = false;
    }

    private void LandedAtCharacter()
    {
        TankAnimation.instance?.DestroyTankParticle();
        if (IsAlive) transform.localPosition = BallsManager.BehindPosition;
    }
}
