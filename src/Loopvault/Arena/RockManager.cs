namespace Loopvault.Arena;

/// <summary>The small rocks by the bases and the large environment rock.</summary>
public class RockManager : Component
{
    public static RockManager? instance;

    public GameObject[] RockSmallArray = Array.Empty<GameObject>();
    public GameObject[] EnvironmentRockArray = Array.Empty<GameObject>();
    public List<GameObject> RockList = new();

    protected override void Start() { instance ??= this; }

    public void ResetRocks()
    {
        RockList.Clear();
        foreach (var rock in RockSmallArray)
        {
            rock.transform.SetParent(transform);
            rock.SetActive(false);
            RockList.Add(rock);
        }
    }

    public void PickAndSetRock(GameObject _base) { }
    public void SetEnvironmentRocks() { }
}
