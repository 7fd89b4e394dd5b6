/*
 * Runs the game from start-up to the end of a level by calling the other controllers through their
 * static instances, mostly skipping one that is null. Start settles quality and flags, then
 * schedules InitiateGame, which leads to StartNewLevel and on to StartSubLevel. From then on
 * SubLevelClear or LevelFail ends the sub-level, whichever comes first, and canAcceptCall stays
 * false until StartSubLevel or ContinueGame sets it again. LevelManager's currentPatternNo says
 * which sub-level is current; SubLevelClear advances it but does not start the next one. Delayed
 * steps are run by method name through Invoke.
 */
using System.Globalization;

namespace Loopvault.Core;

/// <summary>
/// Drives the level loop: start-up settings, new level, sub-levels, clear, fail and continue. The other
/// controllers are told what to do in a fixed order; <see cref="canAcceptCall"/> lets exactly one of
/// clear and fail end a sub-level.
/// </summary>
public class GameManager : Component
{
    public static GameManager? instance;

    public bool canAcceptCall;
    public long score;
    public Transform? CameraParent;

    // ---- variant flags, in declaration order ----
    public bool isV15_Progression;
    public bool isV15_NearMiss;
    public bool isV15_3DShapes;
    public bool isV15_NoBarrier_Boss;
    public bool isV15_FireRate;
    public bool isV15_RedoTapStart;
    public bool isV15_RedBarrier;
    public bool isV15_ExplodeCannon;
    public bool isV16_FeverMode;
    public bool isV16_CannonSkins;
    public bool isV17_TNT;
    public bool isV17_IAPLives;
    public bool isV17_Splash;
    public bool isV17_IAPLives_Remote;
    public bool isV17_FruitShapes;
    public bool isV17_OtherShapes;
    public bool isV17_SharpShapes;
    public bool isV17_AnimalSkins;
    public bool isV17_FSAds;
    public bool isV17_Splash_StayLonger;
    public bool isV17_FeverMode_AutoExtended;
    public bool isV17_FeverMode_Auto;
    public bool isV17_FeverMode_Trigger;
    public bool isV18_SingleFireTrigger_Tap_Btn;
    public bool isV18_SingleFireTrigger_Instant;
    public bool isV18_SingleFireTrigger_Tap;
    public bool isV18_SingleFireTrigger_Instant_Auto;
    public bool isV18_SnowFallEveryLevel;
    public bool isV18_PonyDefault;
    public bool isV18_WhaleDefault;
    public bool isV18_OctopusDefault;
    public bool isV18_PigDefault;
    public bool isV18_SeahorseDefault;
    public bool isV110_CharacterMove;
    public bool isV110_TowerDifferentDir;
    public bool isV110_RandomTowerSize;
    public bool isV110_NoFeverChest;
    public bool isV110_BiggerBalls;
    public bool isV110_MovementFaster;
    public bool isV110_FeverMode_GoldenBall;
    public bool isV110_FeverMode_GoldenBallFixedCount;
    public bool isV110_DiffTowerLength;
    public bool isV110_ShowPath;
    public bool isV110_CameraSmoothMovement;
    public bool isV110_PositionsOfButton;
    public bool isV110_NoBuyLivesCountinue;

    public const int TargetFrameRate = 60;
    public const int TallScreenHeight = 1600;
    public const float TallAspect = 1.9f;
    public const float TallFieldOfView = 65f;
    public const float MinFrameRate = 55f;

    /// <summary>
    /// The first instance to wake keeps the place; a later one does not replace it.
    /// </summary>
    protected override void Wake() { instance ??= this; }

    protected override void Start()
    {
        Time.targetFrameRate = TargetFrameRate;
        Display.fullScreen = true;

        // A stored quality is applied as it is. Without one the screen height decides, and only
        // the tall-screen case, which begins at level 2, schedules the frame-rate check that may
        // lower it five seconds later.
        if (SaveData.QualityControlAtStart != SaveData.QualityNeverStored)
            ApplyQualityLevel(SaveData.QualityControl);
        else if (ScreenHeight >= TallScreenHeight)
        {
            ApplyQualityLevel(2);
            SaveData.QualityControl = 2;
            Invoke(nameof(CheckDevicePerformance), 5f);
        }
        else
        {
            ApplyQualityLevel(1);
            SaveData.QualityControl = 1;
        }
        SetQuality(SaveData.QualityControl);
        // Must follow SetQuality, so that the player's choice has the last word. With a stored
        // quality of 1 and a choice of 2, SetQuality switches multisampling off and this call
        // switches it on again.
        if (SaveData.AntiAliasing != 0) ApplyAntiAliasing(SaveData.AntiAliasing);

        // Has to run before the flags are read, both below in this method and later in
        // StartNewLevel.
        ApplyFlagDefaults();

        var size = Camera.ScreenSize;
        // Height over width: 1080 x 2340 gives about 2.17 and gets the wider view, 1080 x 1920
        // gives about 1.78 and keeps its own.
        if (size.Y / size.X > TallAspect && Camera.main != null) Camera.main.fieldOfView = TallFieldOfView;

        if (isV17_AnimalSkins)
        {
            SaveData.SetUnlockCannon(0, 1);
            SaveData.SetSelectedOnce(0, 1);
        }

        // The delay gives other components time to start. HUD_Manager, for one, sets its instance
        // in its own Start, and a level built before that would silently skip the HUD calls.
        Invoke(nameof(InitiateGame), 0.1f);
    }

    /// <summary>Height of the screen the game runs on, as the host reports it.</summary>
    private static int ScreenHeight => Display.monitorHeight;

    /// <summary>The quality level a start would apply, from the saved data and the screen height (for the host, before the window opens).</summary>
    public static int StartupQualityLevel(int screenHeight)
    {
        // Tested first because Start applies this choice last, over the stored quality. Nothing is
        // saved here; with neither value stored, a height of 1600 gives 2 and 1599 gives 1.
        if (SaveData.AntiAliasing != 0) return SaveData.AntiAliasing;
        if (SaveData.QualityControlAtStart != SaveData.QualityNeverStored) return SaveData.QualityControl;
        return screenHeight >= TallScreenHeight ? 2 : 1;
    }

    private static void ApplyQualityLevel(int level) => RenderSettings.qualityLevel = level;

    /// <summary>
    /// The player's anti-aliasing choice from the settings panel (0 automatic, 1 off, 2 on): stored, and
    /// it wins over the start-up rule and the frame-rate drop. Automatic goes back to what they chose.
    /// </summary>
    public void SetAntiAliasingChoice(int choice)
    {
        // QualityControl is left untouched, so it is still there to return to. With QualityControl
        // at 1, a choice of 2 applies level 2, and a later choice of 0 applies level 1 again.
        SaveData.AntiAliasing = choice;
        ApplyAntiAliasing(SaveData.AntiAliasing != 0 ? SaveData.AntiAliasing : SaveData.QualityControl);
    }

    private static void ApplyAntiAliasing(int level)
    {
        ApplyQualityLevel(level);
        // Sets multisampling in both directions, unlike SetQuality, which can only switch it off.
        if (Camera.main != null) Camera.main.msaa = level == 2;
    }

    /// <summary>The 23 start-up assignments, then the golden-ball rule.</summary>
    public void ApplyFlagDefaults()
    {
        // Flags not assigned in this method keep the value they already had. The two golden-ball
        // flags are among them, so they must be set before this call to have an effect on the last
        // line.
        isV15_Progression = false;
        isV15_NearMiss = true;
        isV15_3DShapes = false;
        isV15_NoBarrier_Boss = false;
        isV15_FireRate = true;
        isV15_RedoTapStart = false;
        isV15_RedBarrier = true;
        isV15_ExplodeCannon = true;
        isV17_IAPLives = true;
        isV17_Splash = false;
        isV17_FruitShapes = true;
        isV17_OtherShapes = true;
        isV17_SharpShapes = true;
        isV17_AnimalSkins = true;
        isV17_FSAds = false;
        isV17_Splash_StayLonger = true;
        isV17_FeverMode_AutoExtended = false;
        isV17_FeverMode_Auto = false;
        isV17_FeverMode_Trigger = true;
        isV18_SingleFireTrigger_Tap_Btn = false;
        isV18_SingleFireTrigger_Instant = false;
        isV18_SingleFireTrigger_Tap = false;
        isV18_SingleFireTrigger_Instant_Auto = false;
        // Has to stay after the assignments, as it overrides the true given to
        // isV17_FeverMode_Trigger above.
        if (isV110_FeverMode_GoldenBall || isV110_FeverMode_GoldenBallFixedCount) isV17_FeverMode_Trigger = false;
    }

    /// <summary>Below level 2 the camera loses HDR and anti-aliasing; level 2 keeps them as configured.</summary>
    public void SetQuality(int quality)
    {
        // Level 2 changes nothing, so it does not bring back HDR or multisampling that an earlier
        // call with a lower level removed.
        if (quality == 2) return;
        var cam = Camera.main;
        if (cam == null) return;
        cam.hdr = false;
        cam.msaa = false;
    }

    public void CheckDevicePerformance()
    {
        // A quality the player chose stays.
        if (SaveData.AntiAliasing != 0) return;
        // The rate comes from the latest frame alone, not from an average. A frame of 0.02 s gives
        // 50 and lowers the quality, one of 0.0167 s gives about 60 and keeps it; the floor
        // prevents a division by zero.
        float rate = 1f / MathF.Max(Time.unscaledDeltaTime, 1e-6f);
        if (rate >= MinFrameRate) return;
        Log.Line("Decreasing Quality " + rate.ToString(CultureInfo.InvariantCulture));
        ApplyQualityLevel(1);
        // Saved as well as applied, so that SetAntiAliasingChoice(0) returns to the lowered level.
        SaveData.QualityControl = 1;
        SetQuality(1);
    }

    public void InitiateGame() => StartNewLevel();

    /// <summary>
    /// The order matters. SetColor precedes StartSubLevel because the HUD tints its dots from the
    /// current colours, and CreateNewLevel precedes CreateDots and StartSubLevel because they read
    /// the sub-level count and hit values from LevelManager.
    /// </summary>
    public void StartNewLevel()
    {
        Loopvault.Engine.Hosting.FrameStats.Builds++;
        int level = SaveData.CurrentLevel;
        if (isV110_CameraSmoothMovement) CameraManager.instance?.DisableSmoothFollow();
        ThemeManager.instance?.SetTheme();
        ColorManager.instance?.SetColor();
        RockManager.instance?.ResetRocks();
        Particles_Manager.instance?.WarmFeverPools();
        HUD_Manager.instance?.WarmNearMisses();
        LevelManager.instance?.CreateNewLevel();
        HUD_Manager.instance?.CreateDots();
        HUD_Manager.instance?.UpdateScoreText();
        BaseManager.instance?.SetAllBase();
        BallsManager.instance?.ResetBar();
        AudioManager_Pitch.instance?.SetClipCounter();
        if (isV15_ExplodeCannon) TankAnimation.instance?.EnableTank();
        if (isV17_AnimalSkins)
        {
            CameraManager.instance?.AssignZoomedPos();
            TankAnimation.instance?.PoseCharacter();
        }
        if (isV17_FeverMode_AutoExtended && BallsManager.instance != null) BallsManager.instance.isFeverExtended = false;
        StartSubLevel();
        bool ice = ThemeManager.instance?.isIceTheme ?? false;
        // The stop call matters when a level without snow follows one that had it. Without a
        // ThemeManager the level counts as not icy.
        if (isV18_SnowFallEveryLevel || ice) Particles_Manager.instance?.Play_SnowFallParticle();
        else Particles_Manager.instance?.Stop_SnowParticle();
        Monetisation.Sdk.GameStarted();
        Custom_Analytics.instance?.SendProgressionEvent(Custom_Analytics.ProgressionState.Start, LevelEventName(level));
        CollectStartGarbage();
    }

    /// <summary>
    /// Static, so it is shared by all instances in the process and outlives a level.
    /// </summary>
    private static int _startCollected;

    // The first collection of a session moves the whole scene out of the young generation (several
    // milliseconds); made here, once, behind the first level's build, it does not land in play.
    private static void CollectStartGarbage()
    {
        // Exchange returns the previous value: the first caller gets 0 and collects, later ones
        // get 1 and return, even when two threads arrive together.
        if (Interlocked.Exchange(ref _startCollected, 1) != 0) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    /// <summary>
    /// Sets up the sub-level that currentPatternNo points to: places stack, rings and tank, then
    /// the launcher, and then fills them with rings, balls, hit counts and a tower. StartNewLevel
    /// calls it for the first one.
    /// </summary>
    public void StartSubLevel()
    {
        Loopvault.Engine.Hosting.FrameStats.Builds++;
        var levels = LevelManager.instance;
        var bases = BaseManager.instance;
        int cur = levels?.currentPatternNo ?? 0;
        // Null when there are no bases or the number lies past their end; the stack and rings then
        // stay where they are.
        var current = bases != null && cur < bases.BaseArray.Length ? bases.BaseArray[cur] : null;

        if (current?.StackPos != null)
        {
            var stackPos = current.StackPos.position;
            if (StackManager.instance != null) StackManager.instance.defaultPos = stackPos;
            // The rings' origin sits half a unit below the stack position: a stack at height 2
            // puts it at 1.5.
            if (RingsManager.instance != null) RingsManager.instance.transform.position = stackPos + new Vector3(0f, -0.5f, 0f);
        }
        // Only the first sub-level places the tank here, with a single point. For later ones
        // SubLevelClear has already handed it a path.
        if (cur == 0 && bases != null && bases.BaseArray.Length > 0 && bases.BaseArray[0].TankPos != null)
            TankAnimation.instance?.AssignPosition(new[] { bases.BaseArray[0].TankPos!.position });

        var tank = TankAnimation.instance;
        var launcher = BallsManager.instance;
        if (tank != null && launcher != null)
        {
            var forward = Vector3.Normalize(tank.transform.forward);
            // One unit behind the tank, at a fixed height and facing the same way. A tank at (0,
            // 0, 10) looking along +Z puts the launcher at (0, -1.75, 9). The tank's transform is
            // read here, so this block belongs after AssignPosition.
            var p = tank.transform.position - forward;
            launcher.transform.position = new Vector3(p.X, -1.75f, p.Z);
            launcher.transform.LookAt(launcher.transform.position + forward);
        }

        bases?.SetStaticCollider();
        // Lets the next clear or fail through again.
        canAcceptCall = true;
        RingsManager.instance?.GenerateRings();
        BallsManager.instance?.GenerateBalls();
        HUD_Manager.instance?.SetHitCountValues();

        var stack = StackManager.instance;
        if (stack != null)
        {
            int shapes = stack.StackTowerArray.Length;
            // Shapes repeat in order over the levels: with 4 shapes, level 1 takes index 0 and
            // level 6 takes index 1. The test for an empty array avoids a division by zero.
            stack.stackSkinsCounter = shapes > 0 ? PositiveModulo(SaveData.CurrentLevel - 1, shapes) : 0;
            // The tower gets the tower hits alone; HUD_Manager adds the reward hits to these for
            // its own counter.
            int hits = levels != null && cur < levels.HitValuesArray.Length ? levels.HitValuesArray[cur] : 0;
            stack.AssignCurrentTower(stack.stackSkinsCounter, hits);
        }

        CustomHaptic.instance.Trigger_Medium();
        // True only in the last sub-level: with a count of 3, when cur is 2.
        if (isV17_FSAds && levels != null && levels.subLevelCount == cur + 1)
            Popup.instance?.EnableObj(true, Popup.PopUpEnum.ReadyForBossLevel);
        if (isV17_Splash_StayLonger) Particles_Manager.instance?.ClearSplashLongParticle();
    }

    public void StartInput() => BallsManager.instance?.StartInput();

    /// <summary>Starts input once the tower is out, the camera is in place (animal characters) and the menu is hidden.</summary>
    public void StartGameFromMenu()
    {
        // A missing StackManager, or a missing CameraManager with animal skins on, blocks the
        // start, whereas a missing menu counts as hidden.
        if (StackManager.instance == null || !StackManager.instance.isStackOut) return;
        if (isV17_AnimalSkins && (CameraManager.instance == null || !CameraManager.instance.isMovementComplete)) return;
        var menu = Menu.instance;
        if (menu != null && menu.IsAlive && menu.gameObject.activeInHierarchy) return;
        StartInput();
    }

    /// <summary>
    /// HUD_Manager.BallHit calls this when its counter falls to the reward hits: with 20 tower hits
    /// and 5 reward hits it starts at 25 and the call comes at 5. canAcceptCall is not touched, so
    /// the sub-level is still open.
    /// </summary>
    public void StopRings()
    {
        RingsManager.instance?.StopRingsRotation();
        RingsManager.instance?.GoDown();
        var current = CurrentBase;
        current?.StaticCollider?.gameObject.SetActive(false);
    }

    public void SubLevelClear()
    {
        // A second clear, or a clear after a fail, stops here, so one sub-level cannot advance or
        // report twice.
        if (!canAcceptCall) return;
        canAcceptCall = false;
        BallsManager.instance?.StopInput();
        var levels = LevelManager.instance;
        int cur = levels?.currentPatternNo ?? 0;
        int count = levels?.subLevelCount ?? 1;
        // With a count of 3, patterns 0 and 1 move on and pattern 2 clears the level. Without a
        // LevelManager the count is 1 and cur is 0, so the level is cleared and levels is not null
        // inside this branch.
        if (cur < count - 1)
        {
            // HUD_Manager reads this number in LateUpdate, so the hit label changes base even
            // before StartSubLevel runs. The path below still uses the old cur for its starting
            // base.
            levels!.currentPatternNo = cur + 1;
            if (isV110_CharacterMove) TankAnimation.instance?.SetDefaultPos_EverySubLevelClear();
            var bases = BaseManager.instance;
            if (bases != null && cur + 1 < bases.BaseArray.Length)
            {
                var from = bases.BaseArray[cur];
                var to = bases.BaseArray[cur + 1];
                // The path runs from the old stack through the new base's middle and tank points
                // to its stack position, which comes last. A missing point becomes the world
                // origin.
                TankAnimation.instance?.AssignPosition(new[]
                {
                    PositionOf(from.StackPos), PositionOf(to.MiddlePos), PositionOf(to.TankPos), PositionOf(to.StackPos),
                });
            }
        }
        else
        {
            LevelClear();
        }
        CustomHaptic.instance.Trigger_Heavy();
        Invoke(nameof(DelayHapticTriggerHeavy), 0.4f);
    }

    public void DelayHapticTriggerHeavy() => CustomHaptic.instance.Trigger_Heavy();

    /// <summary>
    /// Reports at once but shows the screen a second later. SaveData.CurrentLevel is still the
    /// level just played, because EnableLevelClearScreeen adds the next one only after that delay.
    /// </summary>
    public void LevelClear()
    {
        Invoke(nameof(EnableLevelClearScreeen), 1f);
        Monetisation.Sdk.GameFinished(true, score);
        Custom_Analytics.instance?.SendProgressionEvent(Custom_Analytics.ProgressionState.Complete, LevelEventName(SaveData.CurrentLevel));
        if (isV17_AnimalSkins) SendCharacterEvent();
        Leaderboard.instance?.GameEnded(score);
    }

    public void EnableLevelClearScreeen()
    {
        AdsManagerInfo.Instance?.AddInsertScreenAds(static () => { });
        Leaderboard.instance?.SendScoreLeaderboard(SaveData.CurrentLevel);
        LevelClearScreen.instance?.EnableObj(true);
        // Comes last, so that the leaderboard call above is given the level that was just cleared.
        SaveData.AddLevels(1);
    }

    public void LevelFail()
    {
        // Shares its gate with SubLevelClear: a fail that arrives after the clear has no effect.
        if (!canAcceptCall) return;
        canAcceptCall = false;
        RingsManager.instance?.StopRingsRotation();
        BallsManager.instance?.StopInput();
        BallsManager.instance?.StopAllBalls();
        // The continue screen waits a second longer when the cannon explodes, which is what
        // ApplyFlagDefaults selects.
        Invoke(nameof(ShowCountinue), isV15_ExplodeCannon ? 2f : 1f);
        Monetisation.Sdk.GameFinished(false, score);
        Custom_Analytics.instance?.SendProgressionEvent(Custom_Analytics.ProgressionState.Fail, LevelEventName(SaveData.CurrentLevel));
        if (isV17_AnimalSkins) SendCharacterEvent();
        Leaderboard.instance?.GameEnded(score);
        CustomHaptic.instance.Trigger_Heavy();
        AdsManagerInfo.Instance?.AddInsertScreenAds(static () => { });
    }

    public void ShowCountinue() => CountinueScreen.instance?.EnablePopup(true);

    /// <summary>
    /// Resumes the same sub-level after a fail: score and currentPatternNo are kept, and the
    /// reopened gate lets the player clear or fail again. Balls are generated before input starts,
    /// and StartInput is called directly, without the checks of StartGameFromMenu.
    /// </summary>
    public void ContinueGame()
    {
        canAcceptCall = true;
        RingsManager.instance?.UnpauseRingsRotation();
        BallsManager.instance?.GenerateBalls_Continue();
        BallsManager.instance?.StartInput();
        if (isV15_ExplodeCannon) TankAnimation.instance?.EnableTank();
        Monetisation.Sdk.CustomEvent("CountinueBtnPress");
    }

    public void StartCameraRotation()
    {
        if (CameraParent == null) return;
        // Ends a rotation already running, so that repeated calls do not pile up tweens on the
        // same transform. One turn takes 30 s, or 12 degrees a second, and the linear ease keeps
        // that speed across each restart.
        Tweens.Kill(CameraParent);
        CameraParent.LocalRotateTo(new Vector3(0f, 360f, 0f), 30f, RotateMode.FullTurn)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    public void ShowInterstitial() => Monetisation.Sdk.ShowInterstitial(MyInterstitialCompleteCallback);

    public void MyInterstitialCompleteCallback() => Log.Line("Interstitial Displayed");

    public bool SetABTests(string testName)
    {
        // An exact, case-sensitive comparison. The method only answers and logs; setting a flag
        // from the result is up to the caller.
        if (Monetisation.Sdk.PlayerCohort() != testName) return false;
        Log.Line(" Cohort enabled ====================  " + testName);
        return true;
    }

    // ---- helpers ----
    private static Base? CurrentBase
    {
        get
        {
            var bases = BaseManager.instance;
            int cur = LevelManager.instance?.currentPatternNo ?? 0;
            // Follows currentPatternNo, so after SubLevelClear has advanced it this is already the
            // next base.
            return bases != null && cur < bases.BaseArray.Length ? bases.BaseArray[cur] : null;
        }
    }

    private void SendCharacterEvent()
    {
        var name = TankAnimation.instance?.CurrentTank?.myName;
        if (name != null) Custom_Analytics.instance?.SendDesignEvent(name);
    }

    /// <summary>
    /// The invariant culture keeps event names alike on every device: level 7 is "Level_7".
    /// </summary>
    public static string LevelEventName(int level) => "Level_" + level.ToString(CultureInfo.InvariantCulture);

    private static Vector3 PositionOf(Transform? t) => t?.position ?? Vector3.Zero;

    /// <summary>
    /// The % operator keeps the sign of its left side, so a level of 0 with 4 shapes gives -1,
    /// which this turns into 3. m must be above zero, which the caller checks.
    /// </summary>
    private static int PositiveModulo(int a, int m) => ((a % m) + m) % m;
}
