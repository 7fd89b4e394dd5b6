using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Shooting;
using Loopvault.Tests.Screens;
using Loopvault.Tests.Shooting;

namespace Loopvault.Tests.Fever;

/// <summary>The game headless with every frame going through the interface pass, as the window does.</summary>
internal static class FeverPlay
{
    public const string Button = "FireBallBtn";

    public static void Frame(this Play p, bool held, Vector2 at)
    {
        p.World.Input.SetPointer(held, at);
        UiSystem.For(p.World).ProcessPointer();
        p.World.Step();
    }

    public static void Frames(this Play p, bool held, int n, Vector2? at = null)
    {
        for (int i = 0; i < n; i++) p.Frame(held, at ?? Play.Centre);
    }

    /// <summary>Fills the bar in one held frame over the play area, then lifts and lets the button finish sliding in.</summary>
    public static void FillBar(this Play p)
    {
        p.Balls.barCounter = 0.995f;
        p.Frame(true, Play.Centre);
        Assert.True(p.Balls.barCounter >= 1f || p.Balls.barCounter == 0f, "the bar did not fill");
        p.Frames(false, 30);
    }

    public static bool ButtonShown(this Play p) => p.Hud.FireBallBarObj!.activeInHierarchy;

    public static Vector2 ButtonCentre(this Play p) => p.Game.CentreOf(Button);

    /// <summary>Presses and releases the fire-ball button through the interface.</summary>
    public static void TapButton(this Play p)
    {
        var at = p.ButtonCentre();
        p.Frame(true, at);
        p.Frame(false, at);
    }

    /// <summary>A ring part (ring container / ring / part / cell / volume) standing in the line of fire.</summary>
    public static Transform RingPartAt(this Play p, float share)
    {
        var ring = new GameObject("Ring", p.Rings.transform);
        var part = new GameObject("Part", ring.transform);
        var cell = new GameObject("Cell", part.transform);
        p.Volume(BallElement.BorderTag, p.AlongPath(share), cell.transform);
        return part.transform;
    }
}
