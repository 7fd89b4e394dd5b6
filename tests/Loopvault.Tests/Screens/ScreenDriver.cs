using Loopvault.Core;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Shooting;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Screens;

/// <summary>Plays the real game headless through the interface: the pointer presses what a player would.</summary>
internal static class ScreenDriver
{
    public static UiSystem Ui(this GameFixture g) => UiSystem.For(g.World);

    /// <summary>One step with the pointer as the host reports it.</summary>
    public static void Frame(this GameFixture g, bool held, System.Numerics.Vector2 at)
    {
        g.World.Input.SetPointer(held, at);
        g.Ui().ProcessPointer();
        g.World.Step();
    }

    /// <summary>The shown object of that name (fails when none is shown).</summary>
    public static GameObject Shown(this GameFixture g, string name) =>
        g.World.Find(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not shown");

    public static bool IsShown(this GameFixture g, string name) => g.World.Find(name) != null;

    public static System.Numerics.Vector2 CentreOf(this GameFixture g, string name)
    {
        var t = g.Shown(name).transform;
        g.Ui().Build();
        Assert.True(g.Ui().TryGetScreenRect(t, out var centre, out _, out _), $"{name} is not under a visible canvas");
        return centre;
    }

    /// <summary>Presses and releases over the middle of the named object.</summary>
    public static void Click(this GameFixture g, string name)
    {
        var at = g.CentreOf(name);
        g.Frame(true, at);
        g.Frame(false, at);
    }

    public static bool InputRunning => BallsManager.instance!.thisUpdate != null;

    /// <summary>Presses play on the menu and waits until input runs.</summary>
    public static void PlayFromMenu(this GameFixture g)
    {
        g.Click("PlayBtnObj");
        Assert.True(g.World.RunUntil(() => InputRunning, 900), "input never started");
    }

    /// <summary>Fails the current sub-level and waits for the continue offer.</summary>
    public static void FailAndWaitForOffer(this GameFixture g, long score = 0)
    {
        g.Game.score = score;
        g.Game.LevelFail();
        Assert.True(g.World.RunUntil(() => g.IsShown("CountinueScreen"), 200), "the continue offer never opened");
    }

    public static string TextOf(this GameFixture g, string name) =>
        g.Shown(name).GetComponent<Text>()?.text ?? g.Shown(name).GetComponentInChildren<Text>()!.text;
}
