namespace Loopvault.Content;

public static partial class SceneBuilder
{
    /// <summary>Bases in the scene: at least as many as the largest sub-level count.</summary>
    public const int BaseCount = 5;

    private static void BuildArena(SceneContext ctx)
    {
        var manager = new GameObject("BaseManager").AddComponent<BaseManager>();
        var bases = new Base[BaseCount];
        var origin = new Vector3(0f, -2.5f, 0f);
        for (int i = 0; i < BaseCount; i++)
        {
            var go = new GameObject("Base_" + i, manager.transform);
            go.transform.position = origin;
            var b = go.AddComponent<Base>();
            b.TankPos = Anchor(go, "TankPos", new Vector3(0f, 0.85f, 0f));
            b.MiddlePos = Anchor(go, "MiddlePos", new Vector3(0f, 0.85f, -2.4f));
            b.StackPos = Anchor(go, "StackPos", new Vector3(0f, 0.6f, 10f));
            var volume = Anchor(go, "StaticCollider", new Vector3(0f, 0.75f, 10f));
            volume.gameObject.tag = "Base";
            var box = volume.gameObject.AddComponent<BoxCollider>();
            box.size = new Vector3(2f, 1f, 2f);
            b.StaticCollider = volume;
            bases[i] = b;
            origin += new Vector3(0f, 0f, 14.8f);
        }
        manager.BaseArray = bases;
        new GameObject("BaseCircle").AddComponent<BaseCircleAnimation>();
        new GameObject("Rocks").AddComponent<RockManager>();
    }

    private static Transform Anchor(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = local;
        return go.transform;
    }
}
