/*
 * Builds the complete game scene for a test, with in-memory preferences and one Recorder behind
 * haptics, monetisation and analytics. Tests may change flags between construction and the first
 * step, then call Started or step the world themselves. Dispose must run, since the packages are
 * static.
 */
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Platform;

namespace Loopvault.Tests.Core;

/// <summary>The real scene, built headless into a fresh world with empty stores.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly World World;
    public readonly SceneContext Scene;
    public readonly Recorder Record = new();

    public GameFixture(Action? beforeBuild = null)
    {
        World = new World();
        Prefs.UseMemory();
        Display.Reset();
        Camera.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        Haptics.Package = Record;
        Monetisation.Sdk = Record;
        Monetisation.Analytics = Record;
        Log.ClearRecent();
        // Runs after the resets, so its changes survive them, and before Build, so the scene is
        // built with them.
        beforeBuild?.Invoke();
        Scene = SceneBuilder.Build(World);
    }

    public GameManager Game => GameManager.instance!;
    public LevelManager Levels => LevelManager.instance!;

    /// <summary>Runs frames until the first level is built (start-up waits 0.1 s).</summary>
    public GameFixture Started()
    {
        World.Run(10);
        return this;
    }

    /// <summary>
    /// Rounds up to whole steps, so at least the requested time passes.
    /// </summary>
    public void Seconds(float s) => World.Run((int)MathF.Ceiling(s * Time.StepsPerSecond));

    public void Dispose()
    {
        // The world goes first, while the recorder is still installed.
        World.Dispose();
        Haptics.Package = new NoHaptics();
        Monetisation.Sdk = new OfflineMonetisation();
        Monetisation.Analytics = new OfflineAnalytics();
    }
}
