namespace Loopvault.Character;

/// <summary>
/// One skin of the character: a cannon or an animal. Owns the skin's small animations — the recoil after
/// a shot, the hops while travelling, the menu pose and its idle loop, the hop into the firing pose, the
/// charge squash and the sideways drag — all as tweens on its own object (or its nozzle) in the local
/// space under the character.
/// </summary>
public class TankElement : Component
{
    // Bound once each: a method group passed as a completion would be a new delegate at every call.
    [NoCopy] private Action? _onAllginedComplete, _onAllginedCompleteCharacterScreen, _onCallIdleAgain, _onJumpScaleIdle, _onJumpScaleOver, _onJumpScaleOverIdle, _onOnChargeSquashEnd, _onSetFinalPos, _onSquizCharacterFever, _onStartJumping, _onTankAnimBack, _onUnSquizIdle;
    /// <summary>The barrel part that recoils; absent on skins without one.</summary>
    public Transform? FireNozzle;
    /// <summary>Where fired balls start.</summary>
    public Transform? FirePos;
    public Transform[] WheelsArray = Array.Empty<Transform>();
    /// <summary>Rest place: the nozzle's local position on cannons, the skin's own on hopping animals.</summary>
    public Vector3 TankDefaultPos;
    /// <summary>Size factor of the squash targets and the hop height (large on the selection screen's showcase).</summary>
    public int multiplier = 1;
    /// <summary>Tween id of the skin's squash-and-stretch tweens.</summary>
    public string myNumber = "GamePlay";
    /// <summary>An animal that hops; cannons have it clear.</summary>
    public bool isAnimated = true;
    public bool isStartCalled;
    /// <summary>Tint of the burst.</summary>
    public Colour MyColor = Colour.White;
    /// <summary>Sent with analytics events.</summary>
    public string myName = "";

    /// <summary>The charge squash of every skin shares this id, so one kill ends it whichever skin runs it.</summary>
    public const string FeverId = "Fever";

    public const float RecoilTime = 0.05f;
    public const float RecoilDepth = 0.3f;
    public const float HopTime = 0.5f;
    public const float HopTimeFaster = 0.335f;
    public const float StretchTime = 0.25f;
    public const float StretchTimeFaster = 0.1675f;
    public const float IdleSquashTime = 0.18f;
    public const float IdleHopDelay = 0.18f;
    public const float IdlePause = 1f;
    public const float FeverTime = 0.08f;
    public const float DragLimit = 0.7f;
    public const float ResetTime = 0.2f;

    /// <summary>The menu pose looks three-quarters at the camera; the firing pose looks down the line of fire.</summary>
    public static readonly Vector3 MenuAngles = new(0f, -60f, 0f);
    public static readonly Vector3 FiringAngles = new(0f, 180f, 0f);

    /// <summary>Raised when the squash ends after a charge, just before the launcher takes its payoff.</summary>
    public event Action? ChargeSquashEnded;

    // Where the skin's own object rests. For hopping animals this is the rest place itself; a cannon's rest
    // place is its nozzle's, and putting the cannon's body there would lift it off the platform.
    private Vector3 _bodyRest;
    private Vector3 _idleTurnFrom;

    // The hop and turn of a loop carry their own id so a restarted loop replaces them instead of adding to them.
    private string HopId => myNumber + "/hop";

    private static GameManager? Flags => GameManager.instance;
    private static bool AnimalSkins => Flags?.isV17_AnimalSkins ?? false;
    private static bool Faster => Flags?.isV110_MovementFaster ?? false;

    /// <summary>True when this skin recoils by squashing itself rather than by pushing its nozzle back.</summary>
    private bool Hops => AnimalSkins && isAnimated;

    private Vector3 BodyRest => Hops ? TankDefaultPos : _bodyRest;

    private Vector3 S(float a, float b) => new(a * multiplier, b * multiplier, multiplier);

    protected override void Start() => Setup();

    /// <summary>Takes the rest place from where the skin stands now; runs once (on the first frame or first use).</summary>
    public void Setup()
    {
        if (isStartCalled) return;
        isStartCalled = true;
        _bodyRest = transform.localPosition;
        if (FireNozzle != null) TankDefaultPos = FireNozzle.localPosition;
        if (Hops) TankDefaultPos = transform.localPosition;
    }

    // ---- recoil ----

    /// <summary>The kick after every shot: an animal squashes, anything else pushes its nozzle back.</summary>
    public void TankAnim_Start()
    {
        Setup();
        if (Hops)
        {
            Tweens.Kill(gameObject);
            transform.localScale = Vector3.One;
            transform.ScaleTo(new Vector3(1.1f, 0.8f, 1f), RecoilTime).SetEase(Ease.Linear).OnComplete(_onTankAnimBack ??= TankAnim_Back);
        }
        else if (FireNozzle != null)
        {
            Tweens.Kill(FireNozzle);
            FireNozzle.localPosition = TankDefaultPos;
            FireNozzle.LocalMoveTo(TankDefaultPos - new Vector3(0f, 0f, RecoilDepth), RecoilTime).SetEase(Ease.Linear).OnComplete(_onTankAnimBack ??= TankAnim_Back);
        }
    }

    public void TankAnim_Back()
    {
        if (Hops) transform.ScaleTo(Vector3.One, RecoilTime).SetEase(Ease.Linear);
        else FireNozzle?.LocalMoveTo(TankDefaultPos, RecoilTime).SetEase(Ease.Linear);
    }

    // ---- hopping while the character travels ----

    /// <summary>One hop on the spot; the stretch steps that follow start the next, until the travel ends.</summary>
    public void StartJumping()
    {
        Setup();
        Tweens.KillById(HopId);
        transform.LocalJumpTo(BodyRest, multiplier, 1, Faster ? HopTimeFaster : HopTime).SetEase(Ease.InOutSine).SetId(HopId);
        JumpScale();
    }

    public void JumpScale()
    {
        Tweens.KillById(myNumber);
        transform.localScale = S(1.1f, 0.9f);
        transform.ScaleTo(S(0.9f, 1.1f), Faster ? StretchTimeFaster : StretchTime)
            .SetEase(Ease.InSine).SetId(myNumber).OnComplete(_onJumpScaleOver ??= JumpScaleOver);
    }

    public void JumpScaleOver()
    {
        Tweens.KillById(myNumber);
        transform.localScale = S(0.9f, 1.1f);
        transform.ScaleTo(S(1.1f, 0.9f), Faster ? StretchTimeFaster : StretchTime)
            .SetEase(Ease.OutSine).SetId(myNumber).OnComplete(_onStartJumping ??= StartJumping);
        CustomHaptic.instance.Trigger_Medium();
    }

    /// <summary>The travel is over: an animal stops hopping and stands at rest.</summary>
    public void ReachFinalDestination()
    {
        if (!Hops) return;
        Setup();
        Tweens.Kill(gameObject);
        transform.localPosition = TankDefaultPos;
        transform.localScale = Vector3.One;
    }

    // ---- menu pose and idle loop ----

    /// <summary>Stands at rest turned towards the camera; an animal then hops and spins now and then.</summary>
    public void PoseCharacter()
    {
        Setup();
        DoKillEverything();
        transform.localPosition = BodyRest;
        transform.localEulerAngles = MenuAngles;
        if (isAnimated) StartJumpingIdle();
    }

    public void StartJumpingIdle()
    {
        // A pending restart would start a second loop next to this one.
        CancelInvoke(nameof(StartJumpingIdle));
        // Restarted mid-hop: the turn in progress goes back to where it began, so the new one ends in the pose.
        if (Tweens.KillById(HopId) > 0) transform.localEulerAngles = _idleTurnFrom;
        _idleTurnFrom = transform.localEulerAngles;
        transform.LocalJumpTo(BodyRest, multiplier, 1, HopTime).SetEase(Ease.InOutSine).SetDelay(IdleHopDelay).SetId(HopId);
        transform.LocalRotateTo(_idleTurnFrom - new Vector3(0f, 360f, 0f), HopTime, RotateMode.FullTurn).SetDelay(IdleHopDelay).SetId(HopId);
        SquizCharacter();
    }

    public void SquizCharacter()
    {
        Tweens.KillById(myNumber);
        transform.localScale = S(1f, 1f);
        transform.ScaleTo(S(1.1f, 0.9f), IdleSquashTime).SetEase(Ease.OutSine).SetId(myNumber).OnComplete(_onJumpScaleIdle ??= JumpScaleIdle);
    }

    public void JumpScaleIdle()
    {
        Tweens.KillById(myNumber);
        transform.localScale = S(1.1f, 0.9f);
        transform.ScaleTo(S(0.9f, 1.1f), StretchTime).SetEase(Ease.InSine).SetId(myNumber).OnComplete(_onJumpScaleOverIdle ??= JumpScaleOverIdle);
    }

    public void JumpScaleOverIdle()
    {
        Tweens.KillById(myNumber);
        transform.localScale = S(0.9f, 1.1f);
        transform.ScaleTo(S(1.1f, 0.9f), StretchTime).SetEase(Ease.OutSine).SetId(myNumber).OnComplete(_onUnSquizIdle ??= UnSquizIdle);
        CustomHaptic.instance.Trigger_Medium();
    }

    public void UnSquizIdle()
    {
        Tweens.KillById(myNumber);
        transform.localScale = S(1.1f, 0.9f);
        transform.ScaleTo(S(1f, 1f), IdleSquashTime).SetEase(Ease.InSine).SetId(myNumber).OnComplete(_onCallIdleAgain ??= CallIdleAgain);
    }

    public void CallIdleAgain()
    {
        CancelInvoke(nameof(StartJumpingIdle));
        Invoke(nameof(StartJumpingIdle), IdlePause);
    }

    // ---- into the firing pose ----

    /// <summary>Play was pressed: one hop that turns the skin to face the line of fire.</summary>
    public void AllignedToPerfectPos()
    {
        Setup();
        DoKillEverything();
        float d = Faster ? HopTimeFaster : HopTime;
        transform.LocalJumpTo(BodyRest, multiplier, 1, d).SetEase(Ease.InOutSine).OnComplete(_onAllginedComplete ??= AllginedComplete);
        transform.LocalRotateTo(FiringAngles, d, RotateMode.ShortestWay);
        JumpScale();
    }

    public void AllginedComplete() => Settle(FiringAngles);

    /// <summary>A showcase skin loses focus on the selection screen: an animal hops back into the lineup pose.</summary>
    public void AllignedToPerfectPos_CharacterScreen()
    {
        if (!isAnimated) return;
        Setup();
        DoKillEverything();
        transform.LocalJumpTo(BodyRest, multiplier, 1, HopTime).SetEase(Ease.InOutSine).OnComplete(_onAllginedCompleteCharacterScreen ??= AllginedComplete_CharacterScreen);
        transform.LocalRotateTo(MenuAngles, HopTime, RotateMode.ShortestWay);
        JumpScale();
    }

    public void AllginedComplete_CharacterScreen() => Settle(MenuAngles);

    // Ends every chain (the stretch loop the hop started too) and leaves the skin exactly in the pose.
    private void Settle(Vector3 angles)
    {
        DoKillEverything();
        transform.localPosition = BodyRest;
        transform.localScale = S(1f, 1f);
        transform.localEulerAngles = angles;
    }

    /// <summary>Stops every animation of the skin and the pending idle restart.</summary>
    public void DoKillEverything()
    {
        CancelInvoke(nameof(StartJumpingIdle));
        Tweens.Kill(gameObject);
    }

    // ---- charge squash ----

    public void StartFever()
    {
        Tweens.KillById(FeverId);
        transform.localScale = S(1f, 1f);
        transform.ScaleTo(S(1.2f, 0.8f), FeverTime).SetEase(Ease.OutSine).SetId(FeverId).OnComplete(_onSquizCharacterFever ??= SquizCharacter_Fever);
    }

    public void SquizCharacter_Fever()
    {
        Tweens.KillById(FeverId);
        transform.ScaleTo(S(0.8f, 1.2f), FeverTime).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetId(FeverId);
    }

    /// <summary>Ends the squash; the launcher's payoff follows when the skin is back to its size.</summary>
    public void StopFever() => EndSquash().OnComplete(_onOnChargeSquashEnd ??= OnChargeSquashEnd);

    /// <summary>Ends the squash with no payoff (the fever or the level is over).</summary>
    public void StopFever_GameOver() => EndSquash();

    private Tween EndSquash()
    {
        Tweens.KillById(FeverId);
        return transform.ScaleTo(S(1f, 1f), FeverTime).SetEase(Ease.InSine).SetId(FeverId);
    }

    private void OnChargeSquashEnd()
    {
        ChargeSquashEnded?.Invoke();
        BallsManager.instance?.GatherEnergyFinish();
    }

    // ---- drag ----

    /// <summary>Slides the skin sideways under the finger, never further than the platform's edge.</summary>
    public void MoveTankParent(float _distance)
    {
        var p = transform.localPosition + new Vector3(_distance, 0f, 0f);
        if (p.X >= DragLimit) p.X = DragLimit;
        else if (p.X <= -DragLimit) p.X = -DragLimit;
        transform.localPosition = p;
    }

    /// <summary>Back to the rest place for the next sub-level.</summary>
    public void SetDefaultPos_EverySubLevelClear()
    {
        Setup();
        transform.LocalMoveTo(BodyRest, ResetTime).SetEase(Ease.InOutSine).OnComplete(_onSetFinalPos ??= SetFinalPos);
    }

    public void SetFinalPos() => transform.localPosition = BodyRest;
}
