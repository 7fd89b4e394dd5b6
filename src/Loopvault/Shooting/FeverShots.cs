using Loopvault.Engine.Input;

namespace Loopvault.Shooting;

/// <summary>
/// What a full energy bar pays off with: the fire-ball button, the charge with its squash and shake,
/// then one fire ball or a fever stream of fire (or golden) balls until something cuts it off.
/// </summary>
public partial class BallsManager
{
    /// <summary>Seconds of a timed charge.</summary>
    public const float GatherSeconds = 1f;
    /// <summary>Frames between the balls of a fever stream.</summary>
    public const float FeverFireInterval = 4f;
    /// <summary>Balls of a fixed-count golden fever.</summary>
    public const int GoldenBallCount = 15;
    public static readonly Vector3 ButtonPulseScale = new(1.2f, 1.2f, 1.2f);
    public const float ButtonPulseSeconds = 0.4f;

    // Bound once, like the aiming routine: the slot is reassigned at every charge and fever.
    [NoCopy] private ThisUpdate? _liftFinger, _startFiring, _powerBalls;

    private ThisUpdate AimingRoutine => _getInput ??= GetInput;

    /// <summary>Whether aiming runs (the state in which the fire-ball button is accepted).</summary>
    public bool IsAiming => thisUpdate != null && thisUpdate == AimingRoutine;
    public bool IsCharging => thisUpdate != null && (thisUpdate == (_startFiring ??= StartFiring_Fever) || thisUpdate == (_liftFinger ??= LiftFinger_FireBall));
    public bool IsFeverStreaming => thisUpdate != null && thisUpdate == (_powerBalls ??= PowerBallsFire_Auto);

    // ---- variant groups ----

    /// <summary>A full bar starts the charge by itself.</summary>
    public static bool AutoCharge(GameManager? g) => g != null &&
        (g.isV16_FeverMode || g.isV17_FeverMode_AutoExtended || g.isV17_FeverMode_Auto || g.isV18_SingleFireTrigger_Tap
         || g.isV18_SingleFireTrigger_Instant_Auto);

    public static bool GoldenBall(GameManager? g) => g != null &&
        (g.isV110_FeverMode_GoldenBall || g.isV110_FeverMode_GoldenBallFixedCount);

    /// <summary>The payoff is one fire ball rather than a fever.</summary>
    public static bool SingleFire(GameManager? g) => g != null &&
        (g.isV18_SingleFireTrigger_Instant || g.isV18_SingleFireTrigger_Tap_Btn || g.isV18_SingleFireTrigger_Tap
         || g.isV18_SingleFireTrigger_Instant_Auto);

    /// <summary>The button starts a charge instead of firing at once.</summary>
    private static bool ButtonCharges(GameManager? g) => g != null &&
        (g.isV17_FeverMode_Trigger || g.isV18_SingleFireTrigger_Tap_Btn || g.isV18_SingleFireTrigger_Instant);

    /// <summary>The charge is released by a touch, not by time.</summary>
    private static bool TouchReleased(GameManager? g) => g != null &&
        (g.isV18_SingleFireTrigger_Tap_Btn || g.isV18_SingleFireTrigger_Tap);

    private static ShakeEffect? Shake => CameraManager.instance?.GetComponent<ShakeEffect>();

    // ---- the full-bar switch ----

    /// <summary>Starts or ends what a full bar leads to. Acts on changes only.</summary>
    public void ActivateFireBtn(bool _isEnable, bool _isGameOver)
    {
        if (_isEnable == isPrevEnable) return;
        isPrevEnable = _isEnable;
        var game = Flags;

        if (ButtonVariant(game))
        {
            HUD_Manager.instance?.SetFireBallBarObj(_isEnable);
            ResetButtonImage();
        }

        if (_isEnable)
        {
            perfectCount = 0;
            if (AutoCharge(game)) StartGatherEnergy();
            else if (GoldenBall(game))
            {
                barCounter = 0f;
                GatherEnergyFinish();
            }
            else FireBallBtnImage?.transform.ScaleTo(ButtonPulseScale, ButtonPulseSeconds)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            return;
        }

        if (FeverVariant(game)) EndFever(game!, _isGameOver);
    }

    private void ResetButtonImage()
    {
        if (FireBallBtnImage == null) return;
        Tweens.Kill(FireBallBtnImage.transform);
        FireBallBtnImage.transform.localScale = Vector3.One;
    }

    /// <summary>The fever is over: aiming again, or nothing at a game over; every fever look is undone.</summary>
    private void EndFever(GameManager game, bool gameOver)
    {
        if (game.isV17_FeverMode_AutoExtended) isFeverExtended = false;
        if (gameOver)
        {
            thisUpdate = null;
            // Cut short by a failure: the continue picks the fever up again.
            if (game.isV17_FeverMode_AutoExtended) isFeverExtended = true;
        }
        else StartInput();

        if (GoldenBall(game)) RingsManager.instance?.StopFever();
        var particles = Particles_Manager.instance;
        particles?.PlayBoostEffect(false);
        ColorManager.instance?.DeactivateBoostMode();
        HUD_Manager.instance?.ActivateFeverText(false);
        particles?.PlayGatherFeverPaticles(false);
        TankAnimation.instance?.StopFever_GameOver();
        CustomHaptic.instance.Trigger_Heavy();
    }

    /// <summary>The fire-ball button. Only while aiming with a full bar and the payoff offered, so double taps and taps during a charge do nothing.</summary>
    public void FireBtnClick()
    {
        if (!IsAiming || barCounter < 1f) return;
        // Nor once the offer is withdrawn (the button still sliding out after the magazine ran out): the
        // fever's end acts on changes of the offer only, so a fever started then would outlast the level.
        if (!isPrevEnable) return;
        if (ButtonCharges(Flags))
        {
            StartGatherEnergy();
            HUD_Manager.instance?.SetFireBallBarObj(false);
            ResetButtonImage();
        }
        else TriggerFireBall();
    }

    /// <summary>Takes the full-bar payoff away; the trigger fever keeps its button.</summary>
    public void DeactivateFireBtn()
    {
        if (Flags?.isV17_FeverMode_Trigger ?? false) return;
        ActivateFireBtn(false, false);
    }

    // ---- the charge ----

    public void StartGatherEnergy()
    {
        var game = Flags;
        barCounter = 0f;
        Particles_Manager.instance?.PlayGatherFeverPaticles(true);
        CustomHaptic.instance.Trigger_Heavy();
        TankAnimation.instance?.StartFever();
        powerGatherTimer = GatherSeconds;
        thisUpdate = game != null && game.isV18_SingleFireTrigger_Tap
            ? _liftFinger ??= LiftFinger_FireBall
            : _startFiring ??= StartFiring_Fever;
        var shake = Shake;
        if (TouchReleased(game)) shake?.ShakeUnlimited();
        else shake?.ShakeForSomeTime();
        if (game != null && game.isV17_FeverMode_Trigger) RingsManager.instance?.SlowMovement();
    }

    /// <summary>The finger that filled the bar must come up before a new touch can release the charge.</summary>
    public void LiftFinger_FireBall()
    {
        var input = world.Input;
        if (input.touchCount == 0) return;
        var phase = input.GetTouch(0).phase;
        if (phase == TouchPhase.Ended || phase == TouchPhase.Canceled) thisUpdate = _startFiring ??= StartFiring_Fever;
    }

    public void StartFiring_Fever()
    {
        var game = Flags;
        if (!TouchReleased(game))
        {
            // Simulation time: the charge lasts the same in every frame rate the host draws at.
            powerGatherTimer -= Time.deltaTime;
            if (powerGatherTimer > 0f) return;
            EndCharge();
            return;
        }

        var input = world.Input;
        if (!input.PointerHeld) return;
        if (input.touchCount > 0 && input.IsPointerOverUi)
        {
            Log.Line("In over GUI ");
            return;
        }
        Shake?.StopShake();
        EndCharge();
        if (game != null && game.isV18_SingleFireTrigger_Tap) ActivateFireBtn(false, false);
    }

    /// <summary>
    /// The squash ends and the payoff follows when it completes. The slot is emptied first: the payoff
    /// may come back within the same call and sets the slot itself.
    /// </summary>
    private void EndCharge()
    {
        thisUpdate = null;
        TankAnimation.instance?.StopFever();
    }

    // ---- the payoff ----

    public void GatherEnergyFinish()
    {
        var game = Flags;
        BlinkEffect.instance?.ActivateBlinkEffect(Colour.White);
        Shake?.EnableLiteShake();
        timer = 0f;
        Particles_Manager.instance?.PlayGatherFeverPaticles(false);
        CustomHaptic.instance.Trigger_Heavy();

        if (SingleFire(game))
        {
            TriggerFireBall();
            if (game!.isV18_SingleFireTrigger_Instant_Auto) ActivateFireBtn(false, false);
            return;
        }

        fireRateDecrease = FeverFireInterval;
        thisUpdate = _powerBalls ??= PowerBallsFire_Auto;
        ColorManager.instance?.ActivateBoostMode();
        Particles_Manager.instance?.PlayBoostEffect(true);
        HUD_Manager.instance?.ActivateFeverText(true);
        if (game != null && game.isV17_FeverMode_Trigger) RingsManager.instance?.RegularMovement();
        if (GoldenBall(game)) RingsManager.instance?.StartFever();
    }

    /// <summary>One fire ball; aiming resumes when it lands.</summary>
    public void TriggerFireBall()
    {
        if (counter >= BallsList.Count) return;
        barCounter = 0f;
        var ball = BallsList[counter];
        var element = IsSpent(ball) ? null : ball.GetComponent<BallElement>();
        if (element != null)
        {
            element.isFireBall = true;
            Particles_Manager.instance?.PlayFireBallParticle(ball.transform);
            element.Fire(perfectCount);
        }
        counter++;
        TankAnimation.instance?.TankAnim_Start();
        StopInput();
    }

    /// <summary>The fever stream: a fire ball every few frames while balls are left.</summary>
    public void PowerBallsFire_Auto()
    {
        timer -= 1f;
        // Empty since the charge began; the percentage follows the fill so the gauge never reads full.
        ShowBarValue();
        if (timer > 0f) return;
        timer = fireRateDecrease;
        if (counter >= BallsList.Count) return;

        var game = Flags;
        bool golden = GoldenBall(game);
        var ball = BallsList[counter];
        var element = IsSpent(ball) ? null : ball.GetComponent<BallElement>();
        if (element != null)
        {
            element.isFireBall = true;
            if (!golden) Particles_Manager.instance?.PlayFireBallParticle(ball.transform);
            element.Fire(perfectCount);
        }
        counter++;
        TankAnimation.instance?.TankAnim_Start();
        perfectCount++;
        if (game != null && game.isV110_FeverMode_GoldenBallFixedCount && perfectCount == GoldenBallCount)
            ActivateFireBtn(false, false);
    }
}
