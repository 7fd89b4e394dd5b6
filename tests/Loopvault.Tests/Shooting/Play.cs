using System.Numerics;
using Loopvault.Arena;
using Loopvault.Core;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Scene;
using Loopvault.Obstacles;
using Loopvault.Screens;
using Loopvault.Shooting;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Shooting;

/// <summary>The real game headless, played from the menu with a simulated pointer.</summary>
public sealed class Play : IDisposable
{
    public static readonly Vector2 Centre = new(540, 960);
    public readonly GameFixture Game;

    /// <param name="flags">Variant flags set after the start-up defaults, before the first level is built.</param>
    /// <param name="clearRings">Takes the sub-level's rings away so that nothing stands in the line of fire.</param>
    public Play(Action<GameManager>? flags = null, bool clearRings = true, Action? beforeBuild = null)
    {
        Game = new GameFixture(beforeBuild);
        World.Step();
        flags?.Invoke(Game.Game);
        Game.Started();
        Menu.instance!.PlayBtn();
        Assert.True(World.RunUntil(() => Balls.thisUpdate != null, 900), "input never started");
        if (clearRings) Rings.ClearRings();
        World.Step();
    }

    public World World => Game.World;
    public BallsManager Balls => BallsManager.instance!;
    public GameManager Flow => Game.Game;
    public RingsManager Rings => RingsManager.instance!;
    public StackManager Stack => StackManager.instance!;
    public HUD_Manager Hud => HUD_Manager.instance!;
    public Base CurrentBase => BallsManager.CurrentBase()!;

    public BallElement Ball(int index) => Balls.BallsList[index].GetComponent<BallElement>()!;

    public void Hold(int frames)
    {
        World.Input.SetPointer(true, Centre);
        World.Run(frames);
    }

    public void Release(int frames)
    {
        World.Input.SetPointer(false, Centre);
        World.Run(frames);
    }

    /// <summary>Frames until <paramref name="condition"/> holds (pointer left as it is), failing after <paramref name="limit"/>.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 600)
    {
        for (int i = 0; i <= limit; i++)
        {
            if (condition()) return i;
            World.Step();
        }
        Assert.Fail("the condition never held");
        return -1;
    }

    /// <summary>A world point a share of the way along the line of fire (0 = fire point, 1 = its end).</summary>
    public Vector3 AlongPath(float share)
    {
        var from = BallsManager.FirePoint();
        var to = Balls.transform.TransformPoint(BallElement.PathEnd);
        return Vector3.Lerp(from, to, share);
    }

    /// <summary>A trigger box with a tag, standing in the line of fire.</summary>
    public GameObject Volume(string tag, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(tag + "Volume", parent) { tag = tag };
        go.transform.position = at;
        go.transform.rotation = Balls.transform.rotation;
        go.AddComponent<BoxCollider>().size = new Vector3(0.7f, 0.5f, 0.4f);
        return go;
    }

    /// <summary>Makes the tower exactly <paramref name="discs"/> discs high for this test.</summary>
    public void TowerOf(int discs)
    {
        var list = Stack.stackList;
        while (list.Count > discs) { var d = list[^1]; list.RemoveAt(list.Count - 1); GameObject.Destroy(d); }
        while (list.Count < discs) list.Add(new GameObject("Disc", Stack.transform));
        World.Step();
    }

    public void Dispose() => Game.Dispose();
}
