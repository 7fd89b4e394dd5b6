/*
 * Checks how the playable character walks between bases, chooses its skin, bursts and returns, and
 * how the camera travels with it. A test builds a GameFixture, usually already started, calls the
 * game or the character directly, then steps the world and compares positions. Arrival matters
 * beyond the walk itself, because it starts the next sub-level and lets the game accept calls
 * again. Flags and saved choices that shape the skin order have to be in place before the set-up
 * that reads them, or the set-up has to be called again.
 */
using System.Numerics;
using Loopvault.Arena;
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;
using Loopvault.Shooting;
using Loopvault.Tests.Arena;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Character;

public class CharacterTests
{
    /// <summary>
    /// Looked up on each use, so a test gets the character of the fixture it has just built and not
    /// one kept from an earlier world.
    /// </summary>
    private static TankAnimation Tank => TankAnimation.instance!;

    /// <summary>Where the ball launcher stands tells that the next sub-level started (it is placed there).</summary>
    private static Vector3 Launcher => BallsManager.instance!.transform.position;

    [Fact]
    public void A_two_point_path_is_one_sine_in_leg_to_the_first_point_then_the_next_subLevel_starts()
    {
        using var g = new GameFixture().Started();
        // As after a clear: the arrival starts sub-level 1, which leaves the character where it arrived.
        g.Levels.currentPatternNo = 1;
        var start = Tank.transform.position;
        // Eight units ahead on the flat, which takes one second at the normal walking speed of 8,
        // so half a second is half the leg.
        var a = start + new Vector3(0f, 3f, 8f);   // the height is replaced: the character walks at −1.65
        var b = start + new Vector3(5f, 0f, 20f);
        Tank.AssignPosition(new[] { a, b });
        g.Seconds(0.5f);
        // Sine in: 1 − cos(π/4) ≈ 0.293 of the way after half the time (linear would be 0.5).
        float done = (Tank.transform.position.Z - start.Z) / 8f;
        Assert.InRange(done, 0.26f, 0.33f);
        Assert.Equal(-1.65f, Tank.transform.position.Y, 4);
        // Brings the total to 1.05 s, just past the end of the one-second leg.
        g.Seconds(0.55f);
        BaseLayoutTests.AssertNear(new Vector3(a.X, -1.65f, a.Z), Tank.transform.position);
        // The counter stops at 1 and the launcher is placed by the first point, which shows that
        // the arrival was handled there and not at b.
        Assert.Equal(1, Tank.moveCounter);
        BaseLayoutTests.AssertNear(new Vector3(a.X, -1.75f, a.Z - 1f), Launcher);
        // A further second of standing still proves that no second leg towards b was queued.
        g.Seconds(1f);
        BaseLayoutTests.AssertNear(new Vector3(a.X, -1.65f, a.Z), Tank.transform.position);
    }

    [Theory]
    [InlineData(false, 8f)]
    [InlineData(true, 10.64f)]
    public void The_walk_to_the_next_base_eases_in_runs_straight_eases_out_and_arrives_facing_the_tower(bool faster, float speed)
    {
        using var g = new GameFixture().Started();
        g.Game.isV110_MovementFaster = faster;
        var bases = BaseManager.instance!.BaseArray;
        var from = bases[0].StackPos!.position;
        var middle = bases[1].MiddlePos!.position;
        var tank = bases[1].TankPos!.position;
        var start = Tank.transform.position;
        // Lengths of the three legs: to the stack position of the old base, to the middle of the
        // next one, then to its tank position.
        float d0 = Flat(from - start), d1 = Flat(middle - from), d2 = Flat(tank - middle);

        g.Game.SubLevelClear();
        var samples = new List<Vector3>();
        int frames = 0;
        // The walk is over when the game accepts calls again. The limit of 600 frames keeps a walk
        // that never arrives from hanging the test.
        while (!g.Game.canAcceptCall && frames < 600) { g.World.Step(); frames++; samples.Add(Tank.transform.position); }
        float total = (d0 + d1 + d2) / speed;
        // Easing changes the pace within a leg but not its duration, so the total is still length
        // over speed. The few extra frames allow for legs that end between two steps.
        Assert.InRange(frames * Time.FixedDelta, total - 0.02f, total + 3.5f * Time.FixedDelta);
        BaseLayoutTests.AssertNear(new Vector3(tank.X, -1.65f, tank.Z), Tank.transform.position);
        BaseLayoutTests.AssertNear(bases[1].transform.forward, Tank.transform.forward, 2e-3f);
        Assert.All(samples, p => Assert.Equal(-1.65f, p.Y, 4));

        // The straight leg runs at an even pace: the step lengths in its middle are all alike.
        int legStart = (int)MathF.Ceiling(d0 / speed * 60f) + 2, legEnd = (int)((d0 + d1) / speed * 60f) - 2;
        var steps = Enumerable.Range(legStart, legEnd - legStart).Select(i => Flat(samples[i + 1] - samples[i])).ToList();
        Assert.All(steps, s => Assert.Equal(speed / 60f, s, 3));
        // The first leg starts slowly and the last one ends slowly.
        Assert.True(Flat(samples[1] - samples[0]) < speed / 60f * 0.2f);
        Assert.True(Flat(samples[^1] - samples[^2]) < speed / 60f * 0.2f);
    }

    /// <summary>
    /// Length on the ground plane. Height is dropped because the markers may stand at other heights
    /// than the character, which walks at a fixed one.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void One_point_places_the_character_at_once_with_no_turn()
    {
        using var g = new GameFixture().Started();
        // A turn left over from before, so that the identity check below proves the placement
        // clears it.
        Tank.transform.rotation = Loopvault.Engine.Mathx.Euler.ToQuaternion(new Vector3(0f, 70f, 0f));
        Tank.AssignPosition(new[] { new Vector3(4f, 9f, -2f) });
        // No step is run in between, so the placement has to happen inside the call. The given
        // height of 9 is replaced as on a walk.
        Assert.Equal(new Vector3(4f, -1.65f, -2f), Tank.transform.position);
        Assert.Equal(Quaternion.Identity, Tank.transform.localRotation);
    }

    [Fact]
    public void A_new_level_during_a_walk_stops_the_walk_on_the_first_base()
    {
        using var g = new GameFixture().Started();
        g.Game.SubLevelClear();
        // Long enough to be under way and short of arrival, so the new level has a live walk to
        // stop.
        g.Seconds(0.8f);
        g.Game.StartNewLevel();
        var home = BaseManager.instance!.BaseArray[0].TankPos!.position;
        // Three seconds of steps, checked one by one, so that a leftover tween pulling the
        // character away even briefly would show.
        for (int i = 0; i < 180; i++)
        {
            g.World.Step();
            BaseLayoutTests.AssertNear(new Vector3(home.X, -1.65f, home.Z), Tank.transform.position);
        }
        // The arrival of the abandoned walk would have moved the game on to another sub-level, so
        // its callback must be gone as well.
        Assert.Equal(0, g.Levels.currentPatternNo);
        Assert.True(BaseManager.instance.BaseArray[0].StaticCollider!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(null, "Cannon")]
    [InlineData("isV18_PonyDefault", "Pony")]
    [InlineData("isV18_WhaleDefault", "Whale")]
    [InlineData("isV18_OctopusDefault", "Octopus")]
    [InlineData("isV18_PigDefault", "Pig")]
    [InlineData("isV18_SeahorseDefault", "Seahorse")]
    public void The_default_character_flag_puts_its_animal_in_slot_0(string? flag, string slot0)
    {
        using var g = new GameFixture();
        // The flag goes in by name through reflection, and before Started, since the skins are
        // ordered during that start. A null flag leaves the default order.
        if (flag != null) typeof(GameManager).GetField(flag)!.SetValue(g.Game, true);
        g.Started();
        Assert.Equal(slot0, Tank.AllTankArray[0].myName);
        Assert.Same(Tank.AllTankArray[0], Tank.CurrentTank);
        // Twelve distinct entries show that the reordering only moves skins about and neither
        // loses nor doubles one.
        Assert.Equal(12, Tank.AllTankArray.Distinct().Count());
        Assert.Equal(new[] { slot0 }, Tank.AllTankArray.Where(s => s.gameObject.activeSelf).Select(s => s.myName).ToArray());
        // Numbers follow the slot and not the animal: whichever skin lands in slot 0 is
        // GamePlay_0.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "GamePlay_" + i), Tank.AllTankArray.Select(s => s.myNumber));
    }

    [Fact]
    public void Running_the_set_up_again_applies_the_ordering_to_the_order_in_place()
    {
        using var g = new GameFixture();
        g.Game.isV18_WhaleDefault = true;
        g.Started();
        // A copy, because the next set-up may rearrange the same array and the comparison needs
        // the order from before it.
        var once = Tank.AllTankArray.ToArray();
        Tank.Setup();
        var order = Tank.WhaleDefaultArray;
        // Slot i takes the skin that stood in slot order[i] after the first run, so the ordering
        // is applied on top of itself and a second set-up is not a no-op.
        Assert.Equal(order.Select(i => once[i]), Tank.AllTankArray);
    }

    [Theory]
    [InlineData(true, 3, "Octopus")]
    [InlineData(false, 3, "Cannon")]
    [InlineData(true, 99, "Cannon")]
    [InlineData(true, -1, "Cannon")]
    public void The_saved_choice_is_the_character_only_with_animal_skins_and_only_if_it_exists(bool animals, int saved, string current)
    {
        // The choice is saved through the fixture's callback, while the skin flag is set after the
        // start, so the pick has to be made again by hand. Saved 3 is Octopus, counting from
        // Cannon at 0.
        using var g = new GameFixture(() => SaveData.SelectedCannon = saved);
        g.Started();
        g.Game.isV17_AnimalSkins = animals;
        Tank.SetTankTemporary();
        Assert.Equal(current, Tank.CurrentTank!.myName);
        if (saved is < 0 or > 8) Assert.True(Log.Contains($"saved character {saved} does not exist"));
    }

    [Fact]
    public void The_character_bursts_once_per_life_and_comes_back()
    {
        using var g = new GameFixture().Started();
        var skin = Tank.CurrentTank!;
        // Counted beforehand so that haptics from starting the game don't matter; two bursts in a
        // row may add just one.
        int heavy = g.Record.Count("haptic:Heavy");
        Tank.DestroyTankParticle();
        Tank.DestroyTankParticle();
        Assert.True(Tank.isDestroyTankCalled);
        Assert.False(skin.gameObject.activeSelf);
        Assert.Equal(heavy + 1, g.Record.Count("haptic:Heavy"));
        Tank.EnableTank();
        Assert.False(Tank.isDestroyTankCalled);
        Assert.True(skin.gameObject.activeSelf);
    }

    [Fact]
    public void Posing_stops_the_other_skins_animations()
    {
        using var g = new GameFixture().Started();
        var other = Tank.AllTankArray[4];
        // Five seconds long, so it is certain to be still running when the pose is taken.
        other.transform.ScaleTo(Vector3.One * 2f, 5f);
        Tank.PoseCharacter();
        Assert.False(Tweens.IsTweening(other.transform));
    }

    [Fact]
    public void Every_skin_is_named_coloured_and_fires_from_its_own_point()
    {
        using var g = new GameFixture().Started();
        // Play turns the skin from its menu pose (three-quarters to the camera) to the line of fire.
        Tank.AllignedToPerfectPos();
        g.Seconds(1f);
        var skins = Tank.AllTankArray;
        Assert.Equal(new[] { "Cannon", "Pony", "Whale", "Octopus", "Pig", "Seahorse", "Penguin", "Frog", "Chick", "Fox", "Panda", "Bunny" }, skins.Select(s => s.myName));
        Assert.Equal(skins.Length, skins.Select(s => s.MyColor).Distinct().Count());
        foreach (var s in skins)
        {
            Assert.NotNull(s.FirePos);
            Assert.True(s.FirePos!.IsChildOf(s.transform));
            Assert.True(s.GetComponentsInChildren<MeshRenderer>(true).Count >= 3, $"{s.myName} is built from parts");
            Assert.Equal(s.myName != "Cannon", s.isAnimated);
        }
        var cannon = skins[0];
        Assert.NotNull(cannon.FireNozzle);
        Assert.True(cannon.FirePos!.IsChildOf(cannon.FireNozzle!), "the ball leaves from the recoiling barrel");
        // The skins stand on the platform under the walking object, their fire points ahead of it.
        foreach (var s in skins)
        {
            Assert.Equal(-1.9f, s.transform.position.Y, 3);
            // Measured in the character's own space, so the result doesn't depend on which way it
            // faces.
            Assert.True(Tank.transform.InverseTransformPoint(s.FirePos!.position).Z > 0.2f, $"{s.myName} fires forward");
        }
        Assert.DoesNotContain(Log.Recent, l => l.Contains("characters/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_camera_rides_with_the_character_and_keeps_it_in_view_on_the_walk()
    {
        using var g = new GameFixture().Started();
        var cam = Camera.main!;
        var manager = CameraManager.instance!;
        Assert.True(cam.transform.IsChildOf(Tank.transform));
        g.Game.SubLevelClear();
        int frames = 0;
        while (!g.Game.canAcceptCall && frames < 600)
        {
            g.World.Step();
            frames++;
            // Viewport coordinates run from 0 to 1 across the screen, and a positive Z means the
            // point is in front of the camera.
            var v = cam.WorldToViewportPoint(Tank.CurrentTank!.transform.position);
            Assert.InRange(v.X, 0.2f, 0.8f);
            Assert.InRange(v.Y, 0.05f, 0.6f);
            Assert.True(v.Z > 0f);
        }
        // Adds the two local offsets and carries the sum into the world through the character.
        // This holds only while the camera's parent has no turn or scale of its own.
        BaseLayoutTests.AssertNear(Tank.transform.TransformPoint(cam.transform.parent!.localPosition + manager.transform.localPosition),
            cam.transform.position, 1e-2f);
    }

    [Fact]
    public void The_camera_moves_out_to_the_play_pose_in_0_8_s_then_lets_input_start()
    {
        using var g = new GameFixture().Started();
        var manager = CameraManager.instance!;
        Assert.Equal(manager.zoomedPos, manager.transform.localPosition);
        manager.StartMovement();
        Assert.False(manager.isMovementComplete);
        // The two waits stand either side of the 0.8 s move: still running at 0.75 s, finished by
        // 0.85 s.
        g.Seconds(0.75f);
        Assert.False(manager.isMovementComplete);
        g.Seconds(0.1f);
        Assert.True(manager.isMovementComplete);
        Assert.Equal(manager.finalPos, manager.transform.localPosition);
        manager.AssignZoomedPos();
        Assert.Equal(manager.zoomedPos, manager.transform.localPosition);
    }
}
