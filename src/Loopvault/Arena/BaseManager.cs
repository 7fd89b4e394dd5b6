namespace Loopvault.Arena;

/// <summary>The bases of a level and their rewards. Minimal: the bases keep their scene places; no rewards yet.</summary>
public class BaseManager : Component
{
    public static BaseManager? instance;

    public Base[] BaseArray = Array.Empty<Base>();
    public GameObject? GemTemplate;
    public GameObject? ChestTemplate;
    public List<GameObject> GemList = new();

    protected override void Start() { instance ??= this; }

    public void SetAllBase() { ClearAllGems(); }

    public static Vector3 RandomCircle(Vector3 center, float radius, float _ang)
    {
        float a = _ang * 0.017453292f;
        return new Vector3(center.X + MathF.Sin(a) * radius, center.Y, center.Z + MathF.Cos(a) * radius);
    }

    public void GenerateGem(int _index) { }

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

    public void AssignParent(GameObject _parent) { }
}
