namespace Loopvault.Arena;

/// <summary>
/// Lays out the level's chain of bases at every level start: one per sub-level, each after the first
/// 4.8 from the previous tower spot in a drawn direction, each with a rock and a reward (the chest on
/// the last), and keeps only the current base's tower volume on.
/// </summary>
public class BaseManager : Component
{
    public static BaseManager? instance;

    public Base[] BaseArray = Array.Empty<Base>();
    public GameObject? GemTemplate;
    public GameObject? ChestTemplate;
    /// <summary>The level's rewards; entry k belongs to sub-level k.</summary>
    public List<GameObject> GemList = new();

    /// <summary>Height of every base's origin.</summary>
    public const float BaseHeight = -2.5f;
    /// <summary>From a tower spot to the next base's origin.</summary>
    public const float NextBaseDistance = 4.8f;
    /// <summary>How far a reward drops when it goes under the tower (one disc spacing).</summary>
    public const float RewardDrop = 0.55f;

    protected override void Start() { instance ??= this; }

    public void SetAllBase()
    {
        ClearAllGems();
        int count = LevelManager.instance?.subLevelCount ?? 0;
        if (count > BaseArray.Length)
            Log.Line($"BaseManager: the level has {count} sub-levels but the scene holds {BaseArray.Length} bases; the extra sub-levels have no base");
        for (int k = 0; k < BaseArray.Length; k++)
        {
            var b = BaseArray[k];
            if (k >= count)
            {
                b.gameObject.SetActive(false);
                continue;
            }
            b.gameObject.SetActive(true);
            RockManager.instance?.PickAndSetRock(b.gameObject);
            b.BossLevelText?.gameObject.SetActive(k == count - 1);
            if (k > 0) PlaceAfter(b, BaseArray[k - 1], k);
            GenerateGem(k);
        }
        RockManager.instance?.SetEnvironmentRocks();
    }

    /// <summary>Base k goes 4.8 beyond the previous tower spot, −a for odd k and +a for even k, facing away from it.</summary>
    private static void PlaceAfter(Base b, Base previous, int k)
    {
        int a = SharedRandom.Range(10, 39);
        float angle = k % 2 == 1 ? -a : a;
        var p = previous.StackPos != null ? previous.StackPos.position : previous.transform.position;
        p.Y = BaseHeight;
        var q = RandomCircle(p, NextBaseDistance, angle);
        b.transform.position = new Vector3(q.X, BaseHeight, q.Z);
        b.transform.rotation = Euler.LookRotation(q - p, Vector3.UnitY);
    }

    public static Vector3 RandomCircle(Vector3 center, float radius, float _ang)
    {
        float a = _ang * 0.017453292f;
        return new Vector3(center.X + MathF.Sin(a) * radius, center.Y, center.Z + MathF.Cos(a) * radius);
    }

    public void GenerateGem(int _index)
    {
        var levels = LevelManager.instance;
        int count = levels?.subLevelCount ?? 0;
        var template = _index == count - 1 ? ChestTemplate : GemTemplate;
        if (template == null || _index < 0 || _index >= BaseArray.Length)
        {
            GemList.Add(null!);
            return;
        }
        var copy = GameObject.Instantiate(template, transform);
        var stack = BaseArray[_index].StackPos;
        copy.transform.position = stack != null ? stack.position : BaseArray[_index].transform.position;
        var gem = copy.GetComponent<Gem>();
        var hits = levels?.RewardHitValuesArray;
        if (gem != null && hits != null && _index < hits.Length) gem.hitCount = hits[_index];
        GemList.Add(copy);
    }

    public void ClearAllGems()
    {
        foreach (var g in GemList) if (g != null && g.IsAlive) GameObject.Destroy(g);
        GemList.Clear();
    }

    public void SetStaticCollider()
    {
        int cur = LevelManager.instance?.currentPatternNo ?? 0;
        for (int i = 0; i < BaseArray.Length; i++)
            BaseArray[i].StaticCollider?.gameObject.SetActive(i == cur);
    }

    /// <summary>The current sub-level's reward goes under the tower, one spacing lower, and records its rest place there.</summary>
    public void AssignParent(GameObject _parent) => AssignParent(_parent.transform);

    public void AssignParent(Transform _parent)
    {
        int cur = LevelManager.instance?.currentPatternNo ?? 0;
        if (cur < 0 || cur >= GemList.Count) return;
        var reward = GemList[cur];
        if (reward == null || reward.IsDestroying) return;
        reward.transform.SetParent(_parent, true);
        reward.transform.localPosition -= new Vector3(0f, RewardDrop, 0f);
        reward.GetComponent<Gem>()?.SetAnimPos();
    }

    /// <summary>The base of the sub-level being played, if the scene has one.</summary>
    public Base? CurrentBase
    {
        get
        {
            int cur = LevelManager.instance?.currentPatternNo ?? 0;
            return cur >= 0 && cur < BaseArray.Length ? BaseArray[cur] : null;
        }
    }
}
