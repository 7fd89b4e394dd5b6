namespace Loopvault.Arena;

/// <summary>
/// Scenery that follows the chain of bases: each active base takes one rock of the small-rock pool
/// under its tower end, and one large environment rock stands behind the level's last base.
/// </summary>
public class RockManager : Component
{
    public static RockManager? instance;

    public GameObject[] RockSmallArray = Array.Empty<GameObject>();
    public GameObject[] EnvironmentRockArray = Array.Empty<GameObject>();
    /// <summary>Small rocks not yet placed in this level.</summary>
    public List<GameObject> RockList = new();

    /// <summary>Where a small rock sits in its base's frame.</summary>
    public static readonly Vector3 SmallRockLocalPosition = new(0f, -1.99f, 7.99f);
    /// <summary>How far behind the last base the environment rock stands.</summary>
    public const float EnvironmentDistance = 20f;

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

    public void PickAndSetRock(GameObject _base)
    {
        if (RockList.Count == 0)
        {
            // The pool must hold a rock per sub-level; a short pool leaves this base bare rather than failing.
            Log.Line($"RockManager: no small rock left for {_base.name}");
            return;
        }
        int index = SharedRandom.Range(0, RockList.Count - 1);
        var rock = RockList[index];
        rock.transform.SetParent(_base.transform);
        rock.transform.localPosition = SmallRockLocalPosition;
        rock.transform.rotation = Euler.LookRotation(_base.transform.forward, Vector3.UnitY);
        rock.SetActive(true);
        RockList.RemoveAt(index);
    }

    public void SetEnvironmentRocks()
    {
        if (EnvironmentRockArray.Length == 0) return;
        int a = SharedRandom.Range(0, EnvironmentRockArray.Length - 1);
        var last = LastBase();
        for (int i = 0; i < EnvironmentRockArray.Length; i++)
        {
            var rock = EnvironmentRockArray[i];
            rock.SetActive(false);
            if (i != a || last == null) continue;
            rock.transform.rotation = Euler.LookRotation(last.forward, Vector3.UnitY);
            float h = rock.transform.position.Y;
            var p = last.position - EnvironmentDistance * rock.transform.forward;
            rock.transform.position = new Vector3(p.X, h, p.Z);
            rock.SetActive(true);
        }
    }

    private static Transform? LastBase()
    {
        var bases = BaseManager.instance?.BaseArray;
        int count = LevelManager.instance?.subLevelCount ?? 0;
        if (bases == null || bases.Length == 0) return null;
        return bases[Math.Clamp(count - 1, 0, bases.Length - 1)].transform;
    }
}
