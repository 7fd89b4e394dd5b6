namespace Loopvault.Core;

/// <summary>
/// The in-game HUD and the hit counter of the current sub-level. The counter logic is here; the labels,
/// dots and animations come with the HUD's own build.
/// </summary>
public class HUD_Manager : Component
{
    public static HUD_Manager? instance;

    public int hitCount;
    public int rewardHitCount;
    public List<GameObject> DotsList = new();
    public GameObject? FireBallBarObj;
    public Vector3 DefaultPosFireBallBtn;
    public GameObject? NearMissTemplate;
    public Colour FeverTextStartColor = Colour.White;
    public Colour FeverTextEndColor = Colour.White;
    public int finalHitNum;
    public int hitAnimCounter;

    protected override void Start()
    {
        instance ??= this;
        if (FireBallBarObj != null) DefaultPosFireBallBtn = FireBallBarObj.transform.localPosition;
    }

    public void CreateDots() { UpdateGemText(); }

    public void SetHitCountValues()
    {
        var levels = LevelManager.instance;
        if (levels == null) return;
        int cur = levels.currentPatternNo;
        if (cur >= levels.HitValuesArray.Length) return;
        rewardHitCount = levels.RewardHitValuesArray[cur];
        hitCount = levels.HitValuesArray[cur] + levels.RewardHitValuesArray[cur];
    }

    public void BallHit(int decreaseNumber)
    {
        hitCount -= decreaseNumber;
        UpdateHitText();
        if (hitCount == rewardHitCount) GameManager.instance?.StopRings();
    }

    public void UpdateHitText() { }
    public int GetHitCount() => hitCount;
    public void UpdateScoreText() { }
    public void UpdateGemText() { }
    public void StartHitLabelAnim(int tempHitNumb) { finalHitNum = hitCount; hitAnimCounter = 0; }
    public void SetHitTextAnim() { }
    public void SetFireBallBarObj(bool isEnable) { }
    public void DisableFireBallBtn() { FireBallBarObj?.SetActive(false); }
    public void GenerateNearMissObj(Vector3 position, int score) { }
    public void ActivateFeverText(bool isActivate) { }
}
