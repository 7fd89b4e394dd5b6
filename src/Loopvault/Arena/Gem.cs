namespace Loopvault.Arena;

/// <summary>A sub-level's reward: a gem, or the chest of the last sub-level.</summary>
public class Gem : Component
{
    public bool isGem = true;
    public GameObject? DoorSkeleton, DoorMiddle, DoorInside, BodySkeleton, BodyMiddle;
    public int hitCount;
    public Vector3 defaultPos;
    public Vector3 UpperPos;
    public GameObject[] GemsForAnimArray = Array.Empty<GameObject>();
    public Colour[] particleColorArray = Array.Empty<Colour>();
    public int colorCounter;

    protected override void Start() { SetAnimPos(); }

    public void SetAnimPos()
    {
        defaultPos = transform.localPosition;
        UpperPos = defaultPos + new Vector3(0f, 0.5f, 0f);
    }

    public void AssignMat(Material[] _matArray) { }

    public void Hit()
    {
        hitCount--;
        if (hitCount <= 0) SentForLevelClear();
    }

    public void StartRotating() { }
    public void BackToNormalPos() { }
    public void OpenDoor() { }
    public void StartGemAnim() { }
    public void SentForLevelClear() { GameManager.instance?.SubLevelClear(); }
    public void StartPosAnim() { }
}
