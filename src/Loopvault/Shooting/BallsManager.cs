namespace Loopvault.Shooting;

/// <summary>The per-frame routine slot; empty means input is stopped.</summary>
public delegate void ThisUpdate();

/// <summary>Turns touches into shots. Minimal: the input slot only; no magazine or firing yet.</summary>
public class BallsManager : Component
{
    public static BallsManager? instance;

    public GameObject? dotTemplate;
    public int counter;
    public List<GameObject> BallsList = new();
    public ThisUpdate? thisUpdate;
    public float timer;
    public float barCounter;
    public GameObject? V15Canvas, V16Canvas;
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

    protected override void Start() { instance ??= this; }

    protected override void Update() { thisUpdate?.Invoke(); }

    public void GenerateBalls() { ClearBalls(); counter = 0; }
    public void GenerateBalls_Continue() { }
    public void ClearBalls()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) GameObject.Destroy(transform.GetChild(i).gameObject);
        BallsList.Clear();
    }
    public void RemoveBalls(int _numberOfBalls) { }
    public void StartInput() { thisUpdate = GetInput; }
    public void StopInput() { thisUpdate = null; }
    public void StopAllBalls() { }
    public void ResetBar() { barCounter = 0f; }
    public void ActivateBarImage(bool _isActivate) { }
    public void GetInput() { }

    // ---- power shots and fever ----
    public void ActivateFireBtn(bool _isEnable, bool _isGameOver) { isPrevEnable = _isEnable; }
    public void FireBtnClick() { }
    public void DeactivateFireBtn() { }
    public void StartGatherEnergy() { }
    public void GatherEnergyFinish() { }
    public void TriggerFireBall() { }
    public void LiftFinger_FireBall() { }
    public void StartFiring_Fever() { }
    public void PowerBallsFire_Auto() { }
}
