namespace Loopvault.Character;

/// <summary>
/// The player's character as the rest of the game sees it: one object carrying every skin, the current
/// skin, the walk from base to base between sub-levels, the burst when a level fails, and the poses and
/// recoils it hands on to the current skin.
/// </summary>
public class TankAnimation : Component
{
    public static TankAnimation? instance;

    /// <summary>The path being walked, in world positions at the character's height.</summary>
    public Vector3[] posGlobalArray = Array.Empty<Vector3>();
    /// <summary>Index of the point being walked to.</summary>
    public int moveCounter;
    public bool isDestroyTankCalled;
    /// <summary>Every skin, in slot order (reordered at set-up).</summary>
    public TankElement[] AllTankArray = Array.Empty<TankElement>();
    public TankElement? CurrentTank;
    // Slot orderings: entry i is the scene index of the skin that goes to slot i.
    public int[] PonyDefaultArray = Array.Empty<int>();
    public int[] WhaleDefaultArray = Array.Empty<int>();
    public int[] OctopusDefaultArray = Array.Empty<int>();
    public int[] PigDefaultArray = Array.Empty<int>();
    public int[] SeahorseDefaultArray = Array.Empty<int>();
    public int[] DefaultSkinsArray = Array.Empty<int>();

    /// <summary>The character always walks at this height; its skins stand below it on the platform.</summary>
    public const float TravelHeight = -1.65f;
    public const float WalkSpeed = 8f;
    public const float TurnSpeed = 288f;
    /// <summary>The faster-movement variant speeds both up by this much.</summary>
    public const float FasterFactor = 1.33f;

    private static GameManager? Flags => GameManager.instance;

    protected override void Start()
    {
        instance ??= this;
        Setup();
    }

    /// <summary>The first-frame set-up (run again by the variant test screen): slot order, then the current skin.</summary>
    public void Setup()
    {
        var copy = (TankElement[])AllTankArray.Clone();
        var order = ChosenOrdering();
        for (int i = 0; i < AllTankArray.Length && i < order.Length; i++)
        {
            if (order[i] >= 0 && order[i] < copy.Length) AllTankArray[i] = copy[order[i]];
            else Log.Line($"TankAnimation: slot ordering names skin {order[i]}, but there are {copy.Length}; slot {i} keeps its skin");
        }
        SetTankTemporary();
    }

    private int[] ChosenOrdering()
    {
        var g = Flags;
        if (g != null)
        {
            if (g.isV18_PonyDefault) return PonyDefaultArray;
            if (g.isV18_WhaleDefault) return WhaleDefaultArray;
            if (g.isV18_OctopusDefault) return OctopusDefaultArray;
            if (g.isV18_PigDefault) return PigDefaultArray;
            if (g.isV18_SeahorseDefault) return SeahorseDefaultArray;
        }
        return DefaultSkinsArray;
    }

    /// <summary>Makes the saved choice (slot 0 outside the animal-skins variant) the current skin and shows only it.</summary>
    public void SetTankTemporary()
    {
        if (AllTankArray.Length == 0) { CurrentTank = null; return; }
        int index = (Flags?.isV17_AnimalSkins ?? false) ? SaveData.SelectedCannon : 0;
        if (index < 0 || index >= AllTankArray.Length)
        {
            Log.Line($"TankAnimation: saved character {index} does not exist; using character 0");
            index = 0;
        }
        CurrentTank = AllTankArray[index];
        for (int i = 0; i < AllTankArray.Length; i++)
        {
            var skin = AllTankArray[i];
            skin.gameObject.SetActive(false);
            if (skin == CurrentTank) skin.gameObject.SetActive(true);
            skin.myNumber = "GamePlay_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Undoes a burst.</summary>
    public void EnableTank()
    {
        Particles_Manager.instance?.ClearPlayerTankParticle();
        isDestroyTankCalled = false;
        CurrentTank?.gameObject.SetActive(true);
    }

    /// <summary>The character bursts, once per life.</summary>
    public void DestroyTankParticle()
    {
        if (isDestroyTankCalled) return;
        CustomHaptic.instance.Trigger_Heavy();
        isDestroyTankCalled = true;
        if (CurrentTank == null) return;
        CurrentTank.gameObject.SetActive(false);
        Particles_Manager.instance?.Play_DestroyTank(CurrentTank.transform.position, CurrentTank.MyColor, CurrentTank.isAnimated);
    }

    /// <summary>One point places the character there; several start a walk along them.</summary>
    public void AssignPosition(Vector3[] _posGlobalArray)
    {
        if (_posGlobalArray == null || _posGlobalArray.Length == 0) return;
        posGlobalArray = new Vector3[_posGlobalArray.Length];
        for (int i = 0; i < _posGlobalArray.Length; i++)
            posGlobalArray[i] = new Vector3(_posGlobalArray[i].X, TravelHeight, _posGlobalArray[i].Z);

        if (posGlobalArray.Length == 1)
        {
            Tweens.Kill(transform);
            transform.position = posGlobalArray[0];
            transform.localRotation = Quaternion.Identity;
            return;
        }
        moveCounter = 0;
        StartMovement();
        if ((Flags?.isV17_AnimalSkins ?? false) && CurrentTank != null && CurrentTank.isAnimated) CurrentTank.StartJumping();
    }

    /// <summary>
    /// Walks to the next point: sine in on the first leg, sine out on the last walked leg, linear between,
    /// turning toward the point at the same time.
    /// </summary>
    public void StartMovement()
    {
        var target = posGlobalArray[moveCounter];
        var ease = moveCounter == 0 ? Ease.InSine : moveCounter == posGlobalArray.Length - 2 ? Ease.OutSine : Ease.Linear;
        bool faster = Flags?.isV110_MovementFaster ?? false;
        transform.MoveTo(target, faster ? WalkSpeed * FasterFactor : WalkSpeed)
            .SetSpeedBased().SetEase(ease).OnComplete(_moveComplete ??= MoveComplete);
        var look = target - transform.position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-8f)
            transform.RotateTo(Euler.LookRotation(look, Vector3.UnitY), faster ? TurnSpeed * FasterFactor : TurnSpeed)
                .SetSpeedBased().SetEase(ease);
    }

    // Bound once, not at every leg of the walk.
    [NoCopy] private Action? _moveComplete;

    /// <summary>The last point of the path is where the next tower stands: it is looked at, never walked to.</summary>
    public void MoveComplete()
    {
        moveCounter++;
        if (moveCounter < posGlobalArray.Length - 1) StartMovement();
        else ReachFinalDestination();
    }

    public void ReachFinalDestination()
    {
        GameManager.instance?.StartSubLevel();
        CurrentTank?.ReachFinalDestination();
    }

    /// <summary>The current skin takes its menu pose; every other skin stops its animations.</summary>
    public void PoseCharacter()
    {
        CurrentTank?.PoseCharacter();
        foreach (var skin in AllTankArray)
            if (skin != CurrentTank) Tweens.Kill(skin.gameObject);
    }

    // Requests that are the current skin's own business.
    public void TankAnim_Start() => CurrentTank?.TankAnim_Start();
    public void AllignedToPerfectPos() => CurrentTank?.AllignedToPerfectPos();
    public void DoKillEverything() => CurrentTank?.DoKillEverything();
    public void StartFever() => CurrentTank?.StartFever();
    public void StopFever() => CurrentTank?.StopFever();
    public void StopFever_GameOver() => CurrentTank?.StopFever_GameOver();
    public void MoveTankParent(float _distance) => CurrentTank?.MoveTankParent(_distance);
    public void SetDefaultPos_EverySubLevelClear() => CurrentTank?.SetDefaultPos_EverySubLevelClear();
}
