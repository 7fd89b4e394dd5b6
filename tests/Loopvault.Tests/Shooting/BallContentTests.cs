/*
 * Checks what the shooting feature is built from: the ball template and its trail, the bar, the
 * path preview, and the settings text that sets the look. The scene tests build a Play, drive it
 * with Hold, Release or World.Step, and then read state from p.Balls. The settings tests call
 * ShootingSettings.Parse or Load directly. Their complaints go to a shared log, so those tests
 * clear it first and then search Log.Recent.
 */
using System.Numerics;
using Loopvault.Content;
using Loopvault.Engine;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Shooting;

namespace Loopvault.Tests.Shooting;

public class BallContentTests
{
    [Fact]
    public void The_shipped_ball_is_a_small_parked_trigger_sphere_with_a_hidden_trail()
    {
        using var p = new Play();
        var template = p.Balls.dotTemplate!;
        var sphere = template.GetComponent<SphereCollider>()!;
        Assert.True(sphere.isTrigger);
        Assert.False(sphere.enabled);
        Assert.InRange(sphere.WorldRadius, 0.15f, 0.2f);
        var renderer = template.GetComponent<MeshRenderer>()!;
        // Half the mesh width times the scale is the drawn radius. It has to fall in the same
        // range as the collider's world radius, so that what is seen matches what hits.
        Assert.InRange(renderer.mesh!.bounds.Size.X * template.transform.localScale.X * 0.5f, 0.15f, 0.2f);
        var trail = template.GetComponent<BallTrail>()!;
        Assert.InRange(trail.segments.Length, 3, 12);
        Assert.All(trail.segments, s => Assert.False(s.gameObject.GetComponent<MeshRenderer>()!.enabled));
        // The fade gets fainter away from the ball.
        var alphas = trail.segments.Select(s => s.gameObject.GetComponent<MeshRenderer>()!.material!.colour.A).ToList();
        // Comparing the list with its own descending sort lets equal neighbours pass; only a
        // segment more opaque than the one before it fails.
        Assert.Equal(alphas.OrderDescending(), alphas);
    }

    [Fact]
    public void A_flying_ball_draws_its_trail_along_the_path_behind_it_and_a_landed_one_takes_it_along()
    {
        using var p = new Play();
        p.Hold(1);
        p.Release(6);
        var ball = p.Ball(0);
        var trail = ball.trailRenderer!;
        Assert.All(trail.segments, s => Assert.True(s.gameObject.GetComponent<MeshRenderer>()!.enabled));
        // With this unit direction, the offset from a segment back to the ball splits into a
        // length along the path and a sideways rest, which must be nearly zero.
        var dir = Vector3.Normalize(p.Balls.transform.TransformPoint(BallElement.PathEnd) - ball.transform.position);
        float last = 0f;
        // Array order matters: segment 0 is nearest the ball. As last starts at 0, even the first
        // segment must lie strictly behind the ball's centre.
        foreach (var s in trail.segments)
        {
            var back = ball.transform.position - s.position;
            float along = Vector3.Dot(back, dir);
            Assert.True(along > last, "each shape lies further back along the path");
            Assert.True((back - along * dir).Length() < 1e-3f, "on the path");
            last = along;
        }
        Assert.InRange(last, 0.5f, 2.5f); // a short trail
    }

    [Fact]
    public void The_bar_rides_on_the_character_without_the_large_bar_variants_and_is_the_screen_bar_with_them()
    {
        // Each Play has its own block, so the first is disposed before the second is built and
        // sets up its own static instances.
        using (var p = new Play())
        {
            Assert.True(BallsManager.LargeBar(p.Flow));
            Assert.True(p.Balls.V16Canvas!.activeSelf);
            Assert.False(p.Balls.V15Canvas!.activeSelf);
            Assert.True(p.Balls.BarImage!.transform.IsChildOf(p.Balls.V16Canvas.transform.Find("Bar")!));
            Assert.True(p.Balls.BarImage.gameObject.activeInHierarchy); // shown while input runs
            p.Balls.StopInput();
            Assert.False(p.Balls.BarImage.gameObject.activeInHierarchy);
        }
        using (var p = new Play())
        {
            // The flags change after the scene is built, so SetBarPresentation has to be called by
            // hand to move the bar to the other canvas.
            p.Flow.isV17_AnimalSkins = false;
            p.Flow.isV17_FeverMode_Trigger = false;
            p.Balls.SetBarPresentation();
            Assert.False(p.Balls.V16Canvas!.activeSelf);
            Assert.True(p.Balls.V15Canvas!.activeInHierarchy);
            var skin = Loopvault.Character.TankAnimation.instance!.CurrentTank!;
            // The canvas hangs on the nozzle when the skin has one, and otherwise on the skin
            // itself.
            Assert.Same(skin.FireNozzle ?? skin.transform, p.Balls.V15Canvas.transform.parent);
            Assert.True(p.Balls.BarImage!.transform.IsChildOf(p.Balls.V15Canvas.transform));
            Assert.Equal(CanvasMode.World, p.Balls.V15Canvas.GetComponent<Canvas>()!.mode);
            p.Hold(30);
            Assert.Equal(p.Balls.barCounter, p.Balls.BarImage.fillAmount, 5);
        }
    }

    [Fact]
    public void The_path_preview_casts_every_other_frame_and_reports_what_blocks_the_line_of_fire()
    {
        using var p = new Play();
        Assert.True(p.Flow.isV110_ShowPath);
        p.Release(2);
        Assert.Equal(BallElement.BaseTag, p.Balls.hit.tag);
        // Casts happen on even frames. From frameCount 7 this steps to 8; the step to 9 then keeps
        // the old Base hit, and the step to 10 casts and finds the Border volume.
        if (p.Balls.frameCount % 2 == 1) p.World.Step(); // so that the next frame is odd: no cast
        var block = p.Volume(BallElement.BorderTag, p.AlongPath(0.5f));
        p.World.Step();
        Assert.Equal(BallElement.BaseTag, p.Balls.hit.tag);
        p.World.Step();
        Assert.Equal(BallElement.BorderTag, p.Balls.hit.tag);
        Assert.Equal(-1.8f, p.Balls.firePos.Y);
        Assert.Equal(-1.8f, p.Balls.baseColliderPos.Y);
        GameObject.Destroy(block);
        // Two frames include one even frame whatever the parity, so a fresh cast is certain to
        // have run.
        p.Release(2);
        Assert.Equal(BallElement.BaseTag, p.Balls.hit.tag);
    }

    [Fact]
    public void A_broken_shooting_file_logs_and_gives_the_built_in_look()
    {
        Log.ClearRecent();
        // The text breaks off inside an array, so nothing can be read from it and the radius must
        // equal that of a newly made ShootingSettings.
        var s = ShootingSettings.Parse("{ \"ball\": [1, 2", "shooting.json");
        Assert.Contains(Log.Recent, l => l.Contains("shooting.json is not valid", StringComparison.Ordinal));
        Assert.Equal(new ShootingSettings().ball.radius, s.ball.radius);

        using var world = new World();
        var holder = new GameObject("Templates");
        // This text is well formed but its values are not usable: radius -1 ends as 0.4 on the
        // collider, 500 segments end as 24, and the colour name is logged.
        var odd = ShootingSettings.Parse("{ \"ball\": { \"radius\": -1, \"colour\": \"blue\" }, \"trail\": { \"segments\": 500 } }");
        var ball = ShootingContent.BuildBall(odd, holder.transform);
        Assert.Equal(0.4f, ball.GetComponent<SphereCollider>()!.radius);
        Assert.Equal(24, ball.GetComponent<BallTrail>()!.segments.Length);
        Assert.Contains(Log.Recent, l => l.Contains("\"blue\" is not a colour", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_shooting_file_reads_cleanly()
    {
        Log.ClearRecent();
        var s = ShootingSettings.Load(ContentPaths.Root);
        // Complaints about this content are recognised by their opening words, so changing that
        // prefix in the log message would leave this check passing on nothing.
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("Shooting content", StringComparison.Ordinal));
        Assert.True(s.trail.segments > 0);
    }
}
