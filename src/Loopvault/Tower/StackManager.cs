namespace Loopvault.Tower;

/// <summary>The tower of discs of the current sub-level. Minimal: builds nothing yet, reports the tower out after the rise time.</summary>
public class StackManager : Component
{
    public static StackManager? instance;

    public GameObject? DiscTemplate;
    public Material? SourceMat;
    public List<GameObject> stackList = new();
    public Vector3 defaultPos;
    public Vector3 newPos;
    public Material[] StackMaterials = Array.Empty<Material>();
    public float spaceDiffInHeight = 0.55f;
    public int stackSkinsCounter;
    public StackTower[] StackTowerArray = Array.Empty<StackTower>();
    public StackTower? CurrentTower;
    public int currentTowerNumber;
    public bool isStackOut;
    public int stackRotateDir = 1;
    public int stackAngleDir = 1;
    public StackTower[] StackTowerArrayV15AB = Array.Empty<StackTower>();
    public StackTower[] StackTowerFruitsArrayV17AB = Array.Empty<StackTower>();
    public StackTower[] StackTowerOtherArrayV17AB = Array.Empty<StackTower>();
    public StackTower[] StackTowerSharpArrayV17AB = Array.Empty<StackTower>();

    protected override void Start()
    {
        instance ??= this;
        defaultPos = transform.localPosition;
    }

    public void AssignCurrentTower(int index, int number)
    {
        CurrentTower = index >= 0 && index < StackTowerArray.Length ? StackTowerArray[index] : null;
        currentTowerNumber = number;
        GenerateStack(number);
    }

    public void GenerateStack(int number)
    {
        ClearStack();
        isStackOut = false;
        transform.localPosition = defaultPos;
        newPos = defaultPos;
        StartEffect();
    }

    public void ClearStack()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) GameObject.Destroy(transform.GetChild(i).gameObject);
        stackList.Clear();
    }

    public void StartEffect()
    {
        HUD_Manager.instance?.StartHitLabelAnim(currentTowerNumber);
        CancelInvoke(nameof(StartInput));
        Invoke(nameof(StartInput), 2f);
    }

    public void StartInput()
    {
        isStackOut = true;
        GameManager.instance?.StartGameFromMenu();
    }

    public void StartSlowRotate() { }
    public void StartDownEffect() { }
    public void RemoveLast() { if (stackList.Count > 0) stackList.RemoveAt(0); }
    public void Remove_FireBallEffect(int destroyNumber) { for (int i = 0; i < destroyNumber && stackList.Count > 0; i++) stackList.RemoveAt(0); }
    public void StopRotation() { }
}
