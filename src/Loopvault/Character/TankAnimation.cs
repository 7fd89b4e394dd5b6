namespace Loopvault.Character;

/// <summary>The player's character. Minimal: places itself on a path and reports the arrival after a walk time.</summary>
public class TankAnimation : Component
{
    public static TankAnimation? instance;

    public Vector3[] posGlobalArray = Array.Empty<Vector3>();
    public int moveCounter;
    public bool isDestroyTankCalled;
    public TankElement[] AllTankArray = Array.Empty<TankElement>();
    public TankElement? CurrentTank;
    public int[] PonyDefaultArray = Array.Empty<int>();
    public int[] WhaleDefaultArray = Array.Empty<int>();
    public int[] OctopusDefaultArray = Array.Empty<int>();
    public int[] PigDefaultArray = Array.Empty<int>();
    public int[] SeahorseDefaultArray = Array.Empty<int>();
    public int[] DefaultSkinsArray = Array.Empty<int>();

    /// <summary>Seconds the placeholder walk between bases takes.</summary>
    private const float WalkSeconds = 1.5f;

    protected override void Start()
    {
        instance ??= this;
        SetTankTemporary();
    }

    public void SetTankTemporary()
    {
        if (CurrentTank == null && AllTankArray.Length > 0) CurrentTank = AllTankArray[0];
    }

    public void EnableTank() { isDestroyTankCalled = false; }
    public void DestroyTankParticle() { isDestroyTankCalled = true; }

    public void AssignPosition(Vector3[] _posGlobalArray)
    {
        posGlobalArray = _posGlobalArray;
        moveCounter = 0;
        if (_posGlobalArray.Length == 0) return;
        if (_posGlobalArray.Length == 1)
        {
            transform.position = _posGlobalArray[0];
            return;
        }
        StartMovement();
    }

    public void StartMovement() { Invoke(nameof(ReachFinalDestination), WalkSeconds); }
    public void MoveComplete() { }

    public void ReachFinalDestination()
    {
        if (posGlobalArray.Length >= 3) transform.position = posGlobalArray[2];
        if (posGlobalArray.Length >= 4) transform.LookAt(new Vector3(posGlobalArray[3].X, transform.position.Y, posGlobalArray[3].Z));
        GameManager.instance?.StartSubLevel();
    }

    public void TankAnim_Start() { }
    public void PoseCharacter() { }
    public void AllignedToPerfectPos() { }
    public void DoKillEverything() { }
    public void StartFever() { }
    public void StopFever() { }
    public void StopFever_GameOver() { }
    public void MoveTankParent(float _distance) { }
    public void SetDefaultPos_EverySubLevelClear() { }
}
