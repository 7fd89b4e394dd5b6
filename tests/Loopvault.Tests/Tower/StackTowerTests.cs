/*
 * Drives StackManager through the life of a tower: building, rising, hits, fire balls, clearing,
 * spinning and choosing the shape list. Most tests call Running to get past the first rise and
 * then Rebuild to put up a tower of known shape and size. Time passes only when a test steps the
 * world, so slides, rises and sinking are checked after running it for long enough. Discs that
 * leave are kept for later towers, which is why many tests hold on to copies of the disc list.
 * Where chance plays a part, SharedRandom is seeded again to repeat the same draws.
 */
using System.Numerics;
using Loopvault.Arena;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Tower;

/// <summary>The tower in the real scene, run headless.</summary>
public class StackTowerTests
{
    /// <summary>
    /// The height of one disc, by which each removed disc also lowers the tower: three discs make 3
    /// * 0.55 = 1.65.
    /// </summary>
    private const float Spacing = 0.55f;

    /// <summary>The game started and the first tower out of the ground.</summary>
    private static GameFixture Running()
    {
        var g = new GameFixture().Started();
        Assert.True(g.World.RunUntil(() => StackManager.instance!.isStackOut, 300), "the first tower never came out");
        return g;
    }

    /// <summary>A disc that left the tower: hidden off it (kept for a later tower) or destroyed.</summary>
    private static bool OffTower(GameObject disc) =>
        !disc.IsAlive || (!disc.activeInHierarchy && disc.transform.parent != StackManager.instance!.transform);

    /// <summary>An empty tower rebuilt at once with the given shape and disc count.</summary>
    private static StackManager Rebuild(StackTower shape, int discs)
    {
        var stack = StackManager.instance!;
        // The tower has to be empty first: with discs still standing, AssignCurrentTower sinks the
        // old tower and the new one is built only later.
        stack.ClearStack();
        // With a single entry in the list, index 0 below is sure to pick the given shape.
        stack.StackTowerArray = new[] { shape };
        stack.AssignCurrentTower(0, discs);
        return stack;
    }

    [Fact]
    public void The_first_tower_rises_from_under_the_ground_to_the_tower_spot_and_reports_out()
    {
        using var g = new GameFixture().Started();
        var stack = StackManager.instance!;
        int n = g.Levels.HitValuesArray[0];
        Assert.Equal(n, stack.stackList.Count);
        Assert.False(stack.isStackOut);
        // Built a whole tower plus one spacing under the spot, lifted by 0.5 as the rise starts.
        Assert.True(stack.transform.localPosition.Y < stack.defaultPos.Y - Spacing * n);

        // The rise must be over within 2.05 s, and the tower must end on defaultPos itself, since
        // later slides are measured from where it stands.
        g.Seconds(2.05f);
        Assert.True(stack.isStackOut);
        Assert.True(Vector3.Distance(stack.defaultPos, stack.transform.localPosition) < 1e-4f);
        // Bottom disc first, one spacing apart.
        for (int k = 0; k < n; k++) Assert.Equal(Spacing * k, stack.stackList[k].transform.localPosition.Y, 4);
    }

    /// <summary>
    /// The second hit lands while the tower is still moving. Its target has to be counted from the
    /// first slide's target; counted from the height at that moment, the tower would stop short of
    /// the full 2 * 0.55 = 1.1.
    /// </summary>
    [Fact]
    public void Two_hits_within_the_slide_end_exactly_two_spacings_lower()
    {
        using var g = Running();
        var stack = StackManager.instance!;
        int before = stack.stackList.Count;
        float y0 = stack.transform.localPosition.Y;
        // Hits take discs from the bottom, which is index 0 of the list, so this one must be gone
        // afterwards.
        var bottom = stack.stackList[0];

        stack.RemoveLast();
        g.World.Run(3); // 0.05 s: the first slide is still running
        stack.RemoveLast();
        g.Seconds(0.5f);

        Assert.Equal(before - 2, stack.stackList.Count);
        Assert.Equal(y0 - 2 * Spacing, stack.transform.localPosition.Y, 4);
        Assert.True(OffTower(bottom));
    }

    [Fact]
    public void Remove_last_on_an_empty_tower_does_nothing()
    {
        using var g = Running();
        var stack = StackManager.instance!;
        stack.ClearStack();
        var pos = stack.transform.localPosition;
        stack.RemoveLast();
        g.Seconds(0.3f);
        Assert.Empty(stack.stackList);
        Assert.Equal(pos, stack.transform.localPosition);
        // The slide target must not have moved either, or the target and the tower would disagree
        // at the next removal.
        Assert.True(Vector3.Distance(pos, stack.newPos) < 1e-4f);
    }

    [Fact]
    public void Offsets_scales_and_twist_repeat_up_the_tower()
    {
        using var g = Running();
        // The heights of 9 are there to be ignored; only x and z of an offset count. Three offsets
        // and two scales repeat at different lengths, so disc 5 takes offset 5 mod 3 = 2 and scale
        // 5 mod 2 = 1.
        var shape = new StackTower
        {
            StackType = StackElementType.Gear,
            PositionArray = new[] { new Vector3(0.1f, 9f, 0f), new Vector3(0f, 9f, 0.2f), new Vector3(-0.1f, 9f, -0.2f) },
            ScaleArray = new[] { Vector3.One, new Vector3(0.8f, 1f, 0.8f) },
            AngleY = 10f,
        };
        var stack = Rebuild(shape, 10);
        Assert.Equal(10, stack.stackList.Count);
        for (int k = 0; k < 10; k++)
        {
            var t = stack.stackList[k].transform;
            var p = shape.PositionArray[k % 3];
            // x and z from entry k mod 3 (discs 0, 3, 6, 9 take entry 0); the height is the disc's own.
            Assert.Equal(new Vector3(p.X, Spacing * k, p.Z), t.localPosition);
            Assert.Equal(shape.ScaleArray[k % 2], t.localScale);
            float yaw = Euler.DeltaAngle(0f, 10f * k * stack.stackAngleDir);
            // DeltaAngle gives the shortest turn between two angles, so a yaw read back as 350
            // matches an expected -10.
            Assert.Equal(0f, Euler.DeltaAngle(t.localEulerAngles.Y, yaw), 2);
        }
    }

    [Fact]
    public void Spin_and_twist_directions_come_from_the_first_two_draws_of_a_build()
    {
        using var g = Running();
        var shape = new StackTower { StackType = StackElementType.Square, AngleY = 10f };
        var seen = new HashSet<(int, int)>();
        for (int seed = 0; seed < 40; seed++)
        {
            // A draw from 0 to 1 of 1 spins the tower backwards; a draw from 1 to 2 of 1 twists it the way it spins.
            SharedRandom.InitState(seed);
            int spin = SharedRandom.Range(0, 1) == 1 ? -1 : 1;
            // With draws of 1 and 2, spin is -1 and twist is the opposite, 1; with 1 and 1 both
            // are -1.
            int twist = SharedRandom.Range(1, 2) == 1 ? spin : -spin;

            // The same seed again makes the build repeat the two draws predicted above. Any draw
            // added ahead of them, in ClearStack or early in the build, would break the match.
            SharedRandom.InitState(seed);
            var stack = Rebuild(shape, 3);
            Assert.Equal((spin, twist), (stack.stackRotateDir, stack.stackAngleDir));
            // Disc 2 stands two twists of 10 degrees from the bottom one, hence 20 in the twist's
            // direction.
            Assert.Equal(0f, Euler.DeltaAngle(stack.stackList[2].transform.localEulerAngles.Y, 20f * twist), 2);
            seen.Add((spin, twist));
        }
        Assert.Equal(4, seen.Count); // every pairing of spin and twist occurs
    }

    [Fact]
    public void Each_disc_keeps_only_its_shape_child_and_shares_one_material_per_colour()
    {
        using var g = Running();
        // Seven discs are meant to outnumber the colours, so that the colours start over: with
        // three colours, disc 4 takes colour 4 mod 3 = 1.
        var stack = Rebuild(new StackTower { StackType = StackElementType.Heart }, 7);
        g.World.Step(); // the other shape children go at the end of the frame
        var colours = ColorManager.instance!.CurrentColorObj.StackArray;
        Assert.Equal(colours.Length, stack.StackMaterials.Length);
        for (int k = 0; k < 7; k++)
        {
            var disc = stack.stackList[k];
            var element = disc.GetComponent<StackElement>()!;
            Assert.Equal(1, disc.transform.childCount);
            Assert.Equal("Heart", element.CurrentActiveChild!.name);
            Assert.True(element.CurrentActiveChild.activeSelf);
            // The very same material object is required, not an equal one, so discs of one colour
            // share it.
            Assert.Same(stack.StackMaterials[k % colours.Length], element.MyMaterial);
            Assert.Equal(colours[k % colours.Length], element.myColor);
        }
    }

    /// <summary>
    /// The shape's number is the index of the template's child to keep. 99 has no such child, so
    /// the build must take child 0, named RoundRing, and not fail.
    /// </summary>
    [Fact]
    public void A_shape_beyond_the_templates_children_falls_back_to_shape_zero()
    {
        using var g = Running();
        var stack = Rebuild(new StackTower { StackType = (StackElementType)99 }, 2);
        Assert.Equal("RoundRing", stack.stackList[0].GetComponent<StackElement>()!.CurrentActiveChild!.name);
    }

    [Fact]
    public void A_fire_ball_on_three_discs_empties_the_tower_and_leaves_it_narrower_for_good()
    {
        using var g = Running();
        var stack = Rebuild(new StackTower { StackType = StackElementType.Square }, 3);
        // The rise moves the tower, so the starting height is read only once it has ended.
        Assert.True(g.World.RunUntil(() => stack.isStackOut, 300));
        // A copy is needed, because the tower's own list is emptied by the fire ball.
        var discs = stack.stackList.ToList();
        float y0 = stack.transform.localPosition.Y;

        stack.Remove_FireBallEffect(3);
        // The list empties at once, while the tower still needs time to slide down; code that
        // reads the count sees the new value before the movement ends.
        Assert.Empty(stack.stackList);
        g.Seconds(0.35f);
        Assert.Equal(y0 - 3 * Spacing, stack.transform.localPosition.Y, 4);
        Assert.Equal(new Vector3(0.9f, 1f, 0.9f), stack.transform.localScale);
        Assert.All(discs, d => Assert.True(OffTower(d)));

        // Nothing restores the width: the next tower is as narrow.
        stack.AssignCurrentTower(0, 4);
        g.Seconds(2.1f);
        Assert.Equal(new Vector3(0.9f, 1f, 0.9f), stack.transform.localScale);
        Assert.Equal(4, stack.stackList.Count);
    }

    [Fact]
    public void A_later_tower_of_the_same_shape_reuses_the_discs_that_left_laid_out_and_coloured_afresh()
    {
        using var g = Running();
        var shape = new StackTower { StackType = StackElementType.Gear, ScaleArray = new[] { new Vector3(0.8f, 1f, 0.8f) }, AngleY = 10f };
        var stack = Rebuild(shape, 4);
        Assert.True(g.World.RunUntil(() => stack.isStackOut, 300));
        var first = stack.stackList.ToList();
        int spare = stack.SpareDiscCount; // the first tower's discs, of another shape
        stack.RemoveLast();
        stack.RemoveLast();
        g.Seconds(0.35f);
        Assert.True(OffTower(first[0]) && first[0].IsAlive);
        Assert.Equal(spare + 2, stack.SpareDiscCount);

        // Rebuild first clears the two discs still standing, so four Gear discs are available for
        // a tower of five.
        stack = Rebuild(shape, 5);
        Assert.Equal(5, stack.stackList.Count);
        Assert.Equal(4, stack.stackList.Count(first.Contains)); // two that left, two cleared; one kept of another shape, or new
        // With 6 spares at first, two hits make 8, clearing makes 10 and the new tower takes 5,
        // leaving 5 = 6 - 1. With none at first, the fifth disc is a new one and 0 remain.
        Assert.Equal(Math.Max(0, spare - 1), stack.SpareDiscCount);
        for (int k = 0; k < 5; k++)
        {
            // A reused disc carries its old name, place, scale, parent and hidden state, so each
            // of these has to be set again for its new position in the tower.
            var disc = stack.stackList[k];
            Assert.True(disc.activeInHierarchy);
            Assert.Same(stack.transform, disc.transform.parent);
            Assert.Equal("Disc_" + k, disc.name);
            Assert.Equal(new Vector3(0f, Spacing * k, 0f), disc.transform.localPosition);
            Assert.Equal(new Vector3(0.8f, 1f, 0.8f), disc.transform.localScale);
            var element = disc.GetComponent<StackElement>()!;
            Assert.Equal("Gear", element.CurrentActiveChild!.name);
            Assert.True(element.CurrentActiveChild.activeSelf);
            Assert.Same(stack.StackMaterials[k % stack.StackMaterials.Length], element.CurrentActiveChild.GetComponent<Loopvault.Engine.Rendering.MeshRenderer>()!.material);
        }
        g.Seconds(2.1f);
        Assert.True(stack.isStackOut);
        // The rise must leave each disc at its shape's scale and not bring it back to one.
        Assert.All(stack.stackList, d => Assert.Equal(new Vector3(0.8f, 1f, 0.8f), d.transform.localScale));
    }

    [Fact]
    public void Kept_discs_are_bounded_and_a_tower_of_another_shape_is_made_of_them()
    {
        using var g = Running();
        // More discs than may be kept. Building them also uses up those kept from the first tower,
        // so the spare count starts from none.
        var stack = Rebuild(new StackTower { StackType = StackElementType.Round }, 300);
        var round = stack.stackList.ToList();
        stack.ClearStack();
        // Destroyed objects stay alive until the frame ends, so the count of dead discs is right
        // only after a step.
        g.World.Step();
        Assert.Equal(StackManager.MaxSpareDiscs, stack.SpareDiscCount);
        // Kept and destroyed discs together account for all 300: each disc over the limit is
        // destroyed, not merely forgotten.
        Assert.Equal(300 - StackManager.MaxSpareDiscs, round.Count(d => !d.IsAlive));

        stack = Rebuild(new StackTower { StackType = StackElementType.Square }, 100);
        // A hundred fits within the limit, so the Square tower must be built wholly from former
        // Round discs, without new ones.
        Assert.All(stack.stackList, d => Assert.Contains(d, round));
        Assert.Equal(StackManager.MaxSpareDiscs - 100, stack.SpareDiscCount);
        Assert.True(StackManager.MaxSpareDiscs >= 200);
    }

    [Fact]
    public void A_disc_kept_from_another_shape_takes_the_new_shape_as_the_template_has_it()
    {
        using var g = Running();
        var stack = StackManager.instance!;
        // Collects each disc that could be among the spares, those of the first tower and the six
        // Round ones, so that a freshly made disc would stand out below.
        var before = stack.stackList.ToList();
        before.AddRange(Rebuild(new StackTower { StackType = StackElementType.Round }, 6).stackList);
        stack = Rebuild(new StackTower { StackType = StackElementType.star, ScaleArray = new[] { new Vector3(0.7f, 1f, 0.7f) } }, 6);

        // The template's own star child is the model: a disc turned from another shape must match
        // it in name, tag, place, scale, shadow and mesh. The material is the exception and comes
        // from the tower's colours.
        var shape = stack.DiscTemplate!.GetComponent<StackElement>()!.ChildsArray[(int)StackElementType.star];
        var look = shape.GetComponent<Loopvault.Engine.Rendering.MeshRenderer>()!;
        for (int k = 0; k < 6; k++)
        {
            var disc = stack.stackList[k];
            Assert.Contains(disc, before); // made of a kept disc, not copied
            // Joining the values into one text shows all of them when one differs. The final 1 is
            // the child count: the former shape's child must be gone.
            Assert.Equal($"Disc_{k} {new Vector3(0f, Spacing * k, 0f)} {new Vector3(0.7f, 1f, 0.7f)} 1",
                $"{disc.name} {disc.transform.localPosition} {disc.transform.localScale} {disc.transform.childCount}");
            var child = disc.GetComponent<StackElement>()!.CurrentActiveChild!;
            var r = child.GetComponent<Loopvault.Engine.Rendering.MeshRenderer>()!;
            Assert.Equal($"{shape.name} {shape.tag} {shape.transform.localPosition} {shape.transform.localScale} {look.castShadow}",
                $"{child.name} {child.tag} {child.transform.localPosition} {child.transform.localScale} {r.castShadow}");
            // The mesh is shared with the template, not copied for each disc.
            Assert.Same(look.mesh, r.mesh);
            Assert.True(child.activeInHierarchy && r.enabled);
            Assert.Same(stack.StackMaterials[k % stack.StackMaterials.Length], r.material);
        }
    }

    /// <summary>
    /// The drop must follow the discs really taken: two give 2 * 0.55 = 1.1, where the five asked
    /// for would sink the tower by 2.75.
    /// </summary>
    [Fact]
    public void A_fire_ball_asking_for_more_discs_than_remain_takes_only_those()
    {
        using var g = Running();
        var stack = Rebuild(new StackTower { StackType = StackElementType.Round }, 2);
        Assert.True(g.World.RunUntil(() => stack.isStackOut, 300));
        float y0 = stack.transform.localPosition.Y;
        stack.Remove_FireBallEffect(5);
        g.Seconds(0.3f);
        Assert.Empty(stack.stackList);
        Assert.Equal(y0 - 2 * Spacing, stack.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Clear_stack_also_destroys_a_reward_attached_to_the_tower()
    {
        using var g = Running();
        var stack = StackManager.instance!;
        var reward = new GameObject("Reward");
        reward.AddComponent<Gem>();
        // The reward becomes a child of the tower without entering stackList, so clearing has to
        // look at the children as well as the list.
        reward.transform.SetParent(stack.transform, worldPositionStays: true);
        var discs = stack.stackList.ToList();

        stack.ClearStack();
        Assert.Empty(stack.stackList);
        // Destruction takes effect at the end of the frame, so the reward is checked after a step.
        g.World.Step();
        Assert.False(reward.IsAlive);
        Assert.All(discs, d => Assert.True(OffTower(d)));
        // Discs kept for later must be moved out from under the tower too, or they would still
        // count as its children.
        Assert.Equal(0, stack.transform.childCount);
    }

    [Fact]
    public void A_new_tower_while_one_stands_sinks_the_old_one_first()
    {
        using var g = Running();
        var stack = StackManager.instance!;
        var old = stack.stackList.ToList();
        stack.StackTowerArray = new[] { new StackTower { StackType = StackElementType.star } };
        // ClearStack is left out on purpose here: the discs still standing make the manager sink
        // them before it builds.
        stack.AssignCurrentTower(0, 10);

        // Midway through the sinking the old discs are still alive and the tower is already below
        // its spot. By 1.1 s the new one is built but still rising, so isStackOut must be false
        // again.
        g.Seconds(0.5f);
        Assert.All(old, d => Assert.True(d.IsAlive));
        Assert.True(stack.transform.localPosition.Y < stack.defaultPos.Y);
        g.Seconds(0.6f);
        // The new tower is made of ten of the old discs in their new shape; the rest are off the tower.
        Assert.Equal(10, stack.stackList.Count);
        // This relies on the first tower having at least ten discs; with fewer, some of the new
        // ones could not come from it.
        Assert.All(stack.stackList, d => Assert.Contains(d, old));
        Assert.All(old.Except(stack.stackList), d => Assert.True(OffTower(d)));
        Assert.False(stack.isStackOut);
        g.Seconds(2.1f);
        Assert.True(stack.isStackOut);
        Assert.Equal("star", stack.stackList[0].GetComponent<StackElement>()!.CurrentActiveChild!.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tower_turns_slowly_after_the_rise_and_stop_rotation_halts_it(bool differentDir)
    {
        using var g = new GameFixture().Started();
        // Set before the rebuild, so that the tower under test is built and set turning with this
        // flag.
        g.Game.isV110_TowerDifferentDir = differentDir;
        var stack = Rebuild(new StackTower { StackType = StackElementType.Square }, 4);
        g.Seconds(2.2f);
        // With the flag on, the discs turn one by one instead of the tower as a whole, so the
        // angle is read from a disc.
        var spinning = differentDir ? stack.stackList[1].transform : stack.transform;
        float a0 = spinning.localEulerAngles.Y;
        g.Seconds(1f);
        // 18 s a turn: 20° in a second.
        Assert.Equal(20f, MathF.Abs(Euler.DeltaAngle(a0, spinning.localEulerAngles.Y)), 0);

        stack.StopRotation();
        float a1 = spinning.localEulerAngles.Y;
        g.Seconds(0.5f);
        Assert.Equal(a1, spinning.localEulerAngles.Y, 3);
        // Stopping also puts a tower that turned as a whole back to a yaw of zero, where it must
        // stay.
        if (!differentDir) Assert.Equal(0f, Euler.DeltaAngle(0f, stack.transform.localEulerAngles.Y), 3);
    }

    [Fact]
    public void With_the_default_flags_the_shape_list_is_fruits_others_sharps_shuffled_with_seed_0()
    {
        using var g = new GameFixture().Started();
        var stack = StackManager.instance!;
        var expected = stack.StackTowerFruitsArrayV17AB.Concat(stack.StackTowerOtherArrayV17AB).Concat(stack.StackTowerSharpArrayV17AB).ToArray();
        // The shuffle depends on the seed and on the starting order, so both the joined order
        // above and this seed have to match what the manager does.
        SharedRandom.InitState(0);
        ShuffleManager.ShuffleShared(expected);
        Assert.Equal(expected, stack.StackTowerArray);

        // The same order on every start.
        var first = stack.StackTowerArray.Select(t => (t.StackType, t.AngleY)).ToArray();
        using var again = new GameFixture().Started();
        Assert.Equal(first, StackManager.instance!.StackTowerArray.Select(t => (t.StackType, t.AngleY)).ToArray());
    }

    [Fact]
    public void With_no_shape_flags_the_scene_list_is_shuffled_with_seed_14()
    {
        using var g = new GameFixture().Started();
        var stack = StackManager.instance!;
        var scene = new[]
        {
            new StackTower { StackType = StackElementType.Round }, new StackTower { StackType = StackElementType.Gear },
            new StackTower { StackType = StackElementType.Heart }, new StackTower { StackType = StackElementType.Fish },
            new StackTower { StackType = StackElementType.Cloud }, new StackTower { StackType = StackElementType.star },
        };
        g.Game.isV17_FruitShapes = g.Game.isV17_OtherShapes = g.Game.isV17_SharpShapes = false;
        // The shuffle works in place, so the manager and the expected list each get their own
        // clone and the scene order stays intact for the last check.
        stack.StackTowerArray = (StackTower[])scene.Clone();
        // StartStep chooses and shuffles the list anew from the flags as they are now, so it has
        // to come after them.
        stack.StartStep();

        var expected = (StackTower[])scene.Clone();
        SharedRandom.InitState(14);
        ShuffleManager.ShuffleShared(expected);
        Assert.Equal(expected, stack.StackTowerArray);
        // Guards against a shuffle that does nothing, which the comparison above could not reveal.
        Assert.NotEqual(scene, stack.StackTowerArray);
    }

    /// <summary>
    /// The 3D flag is tried alone. Fruits and others are joined when both are on, but fruits with
    /// sharps and no others give the fruits only; sharps by themselves give the sharps.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "V15")]
    [InlineData(false, true, true, false, "fruits+others")]
    [InlineData(false, true, false, true, "fruits")]
    [InlineData(false, false, false, true, "sharps")]
    [InlineData(false, false, true, false, "others")]
    public void The_shape_flags_choose_the_list_in_their_order(bool shapes3d, bool fruit, bool other, bool sharp, string list)
    {
        using var g = new GameFixture().Started();
        var s = StackManager.instance!;
        g.Game.isV15_3DShapes = shapes3d;
        g.Game.isV17_FruitShapes = fruit;
        g.Game.isV17_OtherShapes = other;
        g.Game.isV17_SharpShapes = sharp;
        s.StartStep();
        var expected = list switch
        {
            "V15" => s.StackTowerArrayV15AB,
            "fruits+others" => s.StackTowerFruitsArrayV17AB.Concat(s.StackTowerOtherArrayV17AB).ToArray(),
            "fruits" => s.StackTowerFruitsArrayV17AB,
            "sharps" => s.StackTowerSharpArrayV17AB,
            _ => s.StackTowerOtherArrayV17AB,
        };
        // The chosen list is shuffled, so both sides are sorted by the same key first and the test
        // checks which shapes are in it, not their order.
        Assert.Equal(expected.OrderBy(Key), s.StackTowerArray.OrderBy(Key));
        static string Key(StackTower t) => $"{t.StackType}/{t.AngleY}/{t.PositionArray.Length}/{t.ScaleArray.Length}";
    }
}
