/*
 * Checks what a ball does on contact with the tower, ring cells, TNT, gems, chests and near-miss
 * volumes, and what a failed level or a continue does to the magazine. A Play supplies the running
 * scene; the helpers below add rings and fire one ball. Some tests let the ball fly and run frames
 * until it lands, while others hand a collider straight to CheckCollistion to leave the flight
 * out. Results are read from the score, the hit count, the disc stack, the magazine counter and
 * the recorded haptic calls.
 */
using System.Numerics;
using Loopvault.Arena;
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Obstacles;
using Loopvault.Shooting;

namespace Loopvault.Tests.Shooting;

public class CollisionTests
{
    /// <summary>
    /// A level above 1 keeps points apart from counts: one disc lowers the hit count by 1 but
    /// raises the score by 3.
    /// </summary>
    private const int Level = 3;

    /// <summary>
    /// The level is set in beforeBuild because it has to be in place when the scene is built;
    /// setting it on a finished Play would come too late for that.
    /// </summary>
    private static Play AtLevel3(Action<GameManager>? flags = null) =>
        new(flags, beforeBuild: () => SaveData.CurrentLevel = Level);

    /// <summary>
    /// The default flags count as a fever variant through this trigger, as the fever test below
    /// asserts. Turning it off gives the single fire ball, which can take several discs.
    /// </summary>
    private static void NonFever(GameManager g) => g.isV17_FeverMode_Trigger = false;

    /// <summary>Fires the next ball (as a fire ball when asked) with a one-frame tap.</summary>
    private static BallElement Shoot(Play p, bool fireBall = false)
    {
        // The ball is fetched before the tap because firing moves the counter on to the next slot.
        // The fire flag is also set first, so that the launch already sees it. The shot timer must
        // have run out, or the one-frame tap fires nothing. The pointer is lifted without running
        // a frame, so the caller sees the ball just after launch.
        var ball = p.Ball(p.Balls.counter);
        ball.isFireBall = fireBall;
        p.Hold(1);
        p.World.Input.SetPointer(false, Play.Centre);
        return ball;
    }

    /// <summary>A ring part under a ring of the rings container, with one cell volume at each given point.</summary>
    private static Transform RingPart(Play p, Transform ring, string tag, params Vector3[] cells)
    {
        // The nesting is ring, part, cell, volume. The ball touches the volume, but it is the part
        // that is removed, so the levels between them must stay as they are. With no points given,
        // the part has no cells and cannot be touched.
        var part = new GameObject("Part", ring);
        var r = part.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(Vector3.One);
        r.material = new Material("Part", new Colour(0.94f, 0.17f, 0.17f));
        foreach (var at in cells)
        {
            var cell = new GameObject("Cell", part.transform);
            p.Volume(tag, at, cell.transform);
        }
        return part.transform;
    }

    /// <summary>
    /// The ring has no collider of its own, and its child count tells how many parts still stand.
    /// </summary>
    private static Transform Ring(Play p) => new GameObject("Ring", p.Rings.transform).transform;

    [Fact]
    public void A_normal_ball_on_the_tower_takes_one_disc_one_hit_and_scores_the_level_number()
    {
        using var p = AtLevel3();
        p.TowerOf(10);
        int hits = p.Hud.hitCount;
        long score = p.Flow.score;
        var ball = Shoot(p);
        // Cleared after the shot, so the list compared below holds only what the landing recorded.
        p.Game.Record.Calls.Clear();
        // At 60 frames and 30 units a second, 40 frames cover 20 units, well past the end of a
        // path that stops 11 ahead of the launcher.
        p.World.Run(40);
        Assert.True(BallsManager.IsSpent(ball.gameObject));
        Assert.Equal(new[] { "haptic:Light" }, p.Game.Record.Calls);
        Assert.Equal(9, p.Stack.stackList.Count);
        Assert.Equal(hits - 1, p.Hud.hitCount);
        Assert.Equal(score + Level, p.Flow.score);
        Assert.True(BallsManager.IsSpent(p.Balls.BallsList[0])); // a dead handle stays in its slot
    }

    /// <summary>
    /// The number taken is the smaller of the discs present and 5. With 9 discs, 4 stay, the hit
    /// count drops by 5, the score rises by 5 * 3 = 15 and the counter stands at 5, since the one
    /// shot also uses up four balls that were never fired.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    public void A_single_fire_ball_takes_up_to_five_discs_at_once_and_the_balls_for_them(int discs, int taken)
    {
        using var p = AtLevel3(NonFever);
        p.TowerOf(discs);
        int hits = p.Hud.hitCount;
        long score = p.Flow.score;
        Shoot(p, fireBall: true);
        p.Balls.StopInput(); // as a single fire ball does: aiming waits for it to land
        p.World.Run(40);
        Assert.Equal(discs - taken, p.Stack.stackList.Count);
        Assert.Equal(hits - taken, p.Hud.hitCount);
        Assert.Equal(score + taken * Level, p.Flow.score);
        Assert.Equal(taken, p.Balls.counter);
        Assert.All(p.Balls.BallsList.Take(taken), b => Assert.True(BallsManager.IsSpent(b)));
        // The slot the counter now points to must still hold a usable ball, or the next shot would
        // have nothing to fire.
        Assert.False(BallsManager.IsSpent(p.Balls.BallsList[taken]));
        Assert.NotNull(p.Balls.thisUpdate); // aiming resumed
    }

    [Fact]
    public void A_fire_ball_in_a_fever_variant_takes_one_disc_for_double_score()
    {
        // With the default flags a fire ball is worth 2 * 3 = 6 points but removes one disc and
        // uses one ball, unlike the single fire ball above.
        using var p = AtLevel3();
        Assert.True(BallsManager.FeverVariant(p.Flow));
        p.TowerOf(9);
        long score = p.Flow.score;
        var ball = Shoot(p, fireBall: true);
        Assert.Equal(BallElement.FireBallRadius, ball.circleCol!.radius);
        Assert.False(ball.ballRenderer!.enabled); // the flame is its look
        p.World.Run(40);
        Assert.Equal(8, p.Stack.stackList.Count);
        Assert.Equal(score + 2 * Level, p.Flow.score);
        Assert.Equal(1, p.Balls.counter);
    }

    [Fact]
    public void Golden_fever_balls_wear_the_golden_material_at_0_65_scale()
    {
        // The trigger is switched off as well as golden balls on, because with the trigger variant
        // the flame replaces the ball's own renderer.
        using var p = new Play(g => { g.isV17_FeverMode_Trigger = false; g.isV110_FeverMode_GoldenBall = true; });
        var ball = Shoot(p, fireBall: true);
        Assert.Same(ball.GoldenMat, ball.ballRenderer!.material);
        Assert.True(ball.ballRenderer.enabled);
        Assert.Equal(new Vector3(0.65f), ball.transform.localScale);
    }

    [Fact]
    public void A_normal_ball_through_two_near_miss_volumes_scores_20_times_the_level_and_a_fire_ball_none()
    {
        using var p = AtLevel3();
        p.Volume(BallElement.NearMissTag, p.AlongPath(0.3f));
        p.Volume(BallElement.NearMissTag, p.AlongPath(0.5f));
        long score = p.Flow.score;
        var ball = Shoot(p);
        p.FramesUntil(() => BallsManager.IsSpent(ball.gameObject), 60);
        // At level 3 the two near misses together give 60 and the tower 3, so 63 in all.
        Assert.Equal(score + 20 * Level + Level, p.Flow.score); // two near misses, then the tower

        score = p.Flow.score;
        // Ten idle frames let the shot timer run down, so that the next one-frame tap fires. The
        // near-miss volumes are still in place, which makes the fire ball's 6 points proof that it
        // ignores them.
        p.Release(10);
        var fire = Shoot(p, fireBall: true);
        p.FramesUntil(() => BallsManager.IsSpent(fire.gameObject), 60);
        Assert.Equal(score + 2 * Level, p.Flow.score); // the tower only
    }

    [Fact]
    public void A_normal_ball_on_a_ring_cell_stops_there_and_fails_the_level()
    {
        using var p = new Play();
        var ring = Ring(p);
        RingPart(p, ring, BallElement.BorderTag, p.AlongPath(0.4f));
        var ball = Shoot(p);
        p.Game.Record.Calls.Clear();
        p.FramesUntil(() => !p.Flow.canAcceptCall, 60);
        Assert.Equal(2, p.Game.Record.Count("haptic:Heavy")); // the strike, then the level failure
        // A cleared canAcceptCall on the ball marks it as the one that struck. Later tests look
        // for the striking ball by this flag.
        Assert.False(ball.canAcceptCall);
        Assert.False(ball.circleCol!.enabled);
        Assert.Null(p.Balls.thisUpdate);
        Assert.Equal(1, ring.childCount); // the part stands
        Assert.True(Vector3.Distance(ball.transform.position, p.AlongPath(0.4f)) < 0.8f);
    }

    [Fact]
    public void Holding_into_the_real_rings_ends_with_a_ball_stopped_on_a_ring_and_the_level_failed()
    {
        // This test keeps the rings the level builds, so the strike comes from real ring geometry
        // and not from a part placed on the path.
        using var p = new Play(clearRings: false);
        Assert.True(p.Rings.transform.childCount > 0);
        p.World.Input.SetPointer(true, Play.Centre);
        p.FramesUntil(() => !p.Flow.canAcceptCall, 600);
        // Spent balls are dropped first, leaving the live ones. Single then also proves that
        // exactly one of them struck a ring.
        var striking = p.Balls.BallsList.Where(b => !BallsManager.IsSpent(b)).Select(b => b.GetComponent<BallElement>()!).Single(b => !b.canAcceptCall);
        var offset = striking.transform.position - p.Rings.transform.position;
        // The height is left out, giving the distance from the rings' vertical axis. The allowed
        // band runs from 0.3 inside the inner radius to 2.4 + 0.7 = 3.1 outside it.
        float radius = new Vector2(offset.X, offset.Z).Length();
        Assert.InRange(radius, RingsManager.InnerRadius - 0.3f, RingsManager.InnerRadius + 4 * 0.6f + 0.7f);
        Assert.Null(p.Balls.thisUpdate);
    }

    [Fact]
    public void A_fire_ball_breaks_every_ring_part_in_its_way_and_still_reaches_the_tower()
    {
        using var p = AtLevel3(NonFever);
        // Four discs is below the five a single fire ball can take, so an empty stack shows that
        // it arrived with its full effect after breaking both parts.
        p.TowerOf(4);
        var ring = Ring(p);
        RingPart(p, ring, BallElement.BorderTag, p.AlongPath(0.35f));
        var ring2 = Ring(p);
        RingPart(p, ring2, BallElement.BorderTag, p.AlongPath(0.55f));
        var ball = Shoot(p, fireBall: true);
        p.World.Run(40);
        Assert.True(p.Flow.canAcceptCall);
        Assert.Equal(0, ring.childCount);
        Assert.Equal(0, ring2.childCount);
        Assert.True(BallsManager.IsSpent(ball.gameObject));
        Assert.Empty(p.Stack.stackList);
    }

    /// <summary>
    /// The columns are the tag touched, whether the ball is a fire ball, and whether a splash is
    /// expected. TNT and Border appear with both kinds of ball to show that the kind does not
    /// change the answer.
    /// </summary>
    [Theory]
    [InlineData("Base", false, true)]
    [InlineData("TNT", false, true)]
    [InlineData("TNT", true, true)]
    [InlineData("NearMissPart", false, false)]
    [InlineData("Border", false, false)]
    [InlineData("Border", true, false)]
    public void A_splash_follows_the_tower_TNT_and_reward_contacts_but_not_near_misses_or_ring_cells(string tag, bool fireBall, bool splashes)
    {
        using var p = AtLevel3();
        p.TowerOf(10);
        var pm = Particles_Manager.instance!;
        Assert.True(p.Flow.isV17_Splash_StayLonger);
        var ring = Ring(p);
        // The part's own cell sits 3 units to the side, out of the way; the part is there so that
        // the touched volume has a proper ring part above it.
        var part = RingPart(p, ring, BallElement.BorderTag, p.AlongPath(0.9f) + new Vector3(3f, 0f, 0f));
        var cell = new GameObject("Cell", part);
        // A TNT volume needs one more level above it than a ring cell: volume, TNT, cell, part.
        var holder = tag == BallElement.TntTag ? new GameObject("TNT", cell.transform).transform : cell.transform;
        var volume = tag == "Base" ? BaseManager.instance!.BaseArray[0].StaticCollider!.gameObject : p.Volume(tag, p.AlongPath(0.4f), holder);
        // A splash may already be playing, so it is cleared and checked first. After that, only
        // this contact can have started it.
        pm.ClearSplashLongParticle();
        Assert.False(pm.SplashParticle_Long!.isPlaying);

        var ball = p.Ball(0);
        ball.isFireBall = fireBall;
        // The contact is handed over directly, so the ball is neither fired nor flown and the
        // result depends on the tag and the fire flag alone.
        ball.CheckCollistion(volume.GetComponent<Collider>()!);
        Assert.Equal(splashes, pm.SplashParticle_Long.isPlaying);
    }

    [Fact]
    public void A_TNT_with_no_cell_within_the_blast_takes_only_its_own_part()
    {
        // The closest other cell here is 1.05 from the TNT and survives, while the next test's
        // cell at 0.9 is taken, so the reach lies between the two. The TNT's own part goes because
        // it holds the TNT, although its other cell is 1.5 away.
        using var p = new Play();
        var at = p.AlongPath(0.4f);
        var ringA = Ring(p);
        var own = RingPart(p, ringA, BallElement.BorderTag, at + new Vector3(1.5f, 0f, 0f));
        var tntCell = new GameObject("Cell", own);
        var tnt = new GameObject("TNT", tntCell.transform);
        var volume = p.Volume(BallElement.TntTag, at, tnt.transform);
        var sameRing = RingPart(p, ringA, BallElement.BorderTag, at + new Vector3(-1.2f, 0f, 0f));
        var ringB = Ring(p);
        var farther = RingPart(p, ringB, BallElement.BorderTag, at + new Vector3(0f, 0f, 1.05f));

        var ball = p.Ball(0);
        p.Game.Record.Calls.Clear();
        ball.CheckCollistion(volume.GetComponent<Collider>()!);
        Assert.Equal(new[] { "haptic:Medium" }, p.Game.Record.Calls);
        // One frame has to pass before IsAlive is read, so that the removal has taken effect.
        p.World.Step();
        Assert.False(own.gameObject.IsAlive);
        Assert.True(sameRing.gameObject.IsAlive);
        Assert.True(farther.gameObject.IsAlive);
        Assert.True(ball.canAcceptCall); // the ball flies on
    }

    [Fact]
    public void A_TNT_blast_takes_the_first_part_within_reach_in_every_ring()
    {
        using var p = new Play();
        var at = p.AlongPath(0.4f);
        var ringA = Ring(p);
        // This part has no cell of its own near the blast and goes only because it holds the TNT.
        // Ring A therefore loses two parts: this one and the neighbour found within reach.
        var own = RingPart(p, ringA, BallElement.BorderTag);
        var tnt = new GameObject("TNT", new GameObject("Cell", own).transform);
        var volume = p.Volume(BallElement.TntTag, at, tnt.transform);
        var neighbour = RingPart(p, ringA, BallElement.BorderTag, at + new Vector3(0.9f, 0f, 0f));
        var ringB = Ring(p);
        // One cell is 5 away and the other 0.6, so a part is taken when any of its cells is within
        // reach. The second part is just as close but comes later in the ring, so it stays.
        var first = RingPart(p, ringB, BallElement.BorderTag, at + new Vector3(5f, 0f, 0f), at + new Vector3(0f, 0f, 0.6f));
        var second = RingPart(p, ringB, BallElement.BorderTag, at + new Vector3(0f, 0f, -0.6f));

        p.Ball(0).CheckCollistion(volume.GetComponent<Collider>()!);
        p.World.Step();
        Assert.False(own.gameObject.IsAlive);
        Assert.False(neighbour.gameObject.IsAlive);
        Assert.False(first.gameObject.IsAlive);
        Assert.True(second.gameObject.IsAlive); // one part per ring
    }

    [Fact]
    public void On_a_gem_the_ball_stops_and_hits_it_and_a_single_fire_ball_there_does_not_restart_aiming()
    {
        using var p = new Play(NonFever);
        // The volume only brings about the contact; the Gem component added to it holds the hits
        // that the ball takes down.
        var gemObj = p.Volume(BallElement.GemTag, p.AlongPath(0.5f));
        var gem = gemObj.AddComponent<Gem>();
        gem.hitCount = 3;
        var ball = Shoot(p, fireBall: true);
        p.Balls.StopInput();
        p.FramesUntil(() => BallsManager.IsSpent(ball.gameObject), 60);
        Assert.Equal(2, gem.hitCount);
        // Aiming was stopped by hand after the shot, so null here means the gem contact did not
        // start it again.
        Assert.Null(p.Balls.thisUpdate);

        // The chest stands at 0.3 of the path, in front of the gem at 0.5, so the second ball
        // meets it first. With isGem false the same component acts as a chest.
        var chestObj = p.Volume(BallElement.TreasureBoxTag, p.AlongPath(0.3f));
        var chest = chestObj.AddComponent<Gem>();
        chest.isGem = false;
        chest.hitCount = 20;
        // The gem left aiming stopped, so it must be started before the timer can run down and the
        // second tap can fire.
        p.Balls.StartInput();
        p.Release(6); // the shot timer runs only while aiming
        var second = Shoot(p, fireBall: true);
        p.Balls.StopInput();
        p.FramesUntil(() => BallsManager.IsSpent(second.gameObject), 60);
        Assert.Equal(19, chest.hitCount);
        Assert.NotNull(p.Balls.thisUpdate); // the chest restarts aiming after a single fire ball
    }

    [Fact]
    public void Contacts_after_the_ball_stopped_are_ignored()
    {
        using var p = AtLevel3();
        p.TowerOf(5);
        var ball = Shoot(p);
        p.FramesUntil(() => BallsManager.IsSpent(ball.gameObject), 60);
        // Read after the landing, so the score for the real hit is already in it. The stack
        // likewise stands at 5 - 1 = 4 before the two late contacts and must stay there.
        long score = p.Flow.score;
        var baseVolume = p.CurrentBase.StaticCollider!.gameObject.GetComponent<Collider>()!;
        ball.CheckCollistion(baseVolume);
        var tnt = p.Volume(BallElement.TntTag, p.AlongPath(0.2f));
        ball.CheckCollistion(tnt.GetComponent<Collider>()!);
        Assert.Equal(score, p.Flow.score);
        Assert.Equal(4, p.Stack.stackList.Count);
    }

    [Fact]
    public void At_a_fail_with_the_exploding_character_the_striking_ball_jumps_to_it_and_the_flying_ones_go_behind()
    {
        using var p = new Play();
        Assert.True(p.Flow.isV15_ExplodeCannon);
        RingPart(p, Ring(p), BallElement.BorderTag, p.AlongPath(0.6f));
        // The pointer stays down so that more balls are on their way when the first one strikes.
        p.World.Input.SetPointer(true, Play.Centre);
        p.FramesUntil(() => !p.Flow.canAcceptCall, 60);
        var striking = p.Balls.BallsList.Select(b => b.GetComponent<BallElement>()!).Single(b => !b.canAcceptCall);
        // Fired but still accepting contacts means in flight. Without the second condition the
        // striking ball would be counted too, and it takes a different route.
        var flying = p.Balls.BallsList.Select(b => b.GetComponent<BallElement>()!).Where(b => b.isBallFired && b.canAcceptCall).ToList();
        var parked = p.Ball(p.Balls.counter);
        Assert.NotEmpty(flying);
        Assert.All(flying, b => Assert.Equal(BallsManager.BehindPosition, b.transform.localPosition));
        Assert.Equal(BallsManager.ParkedPosition, parked.transform.localPosition);

        // The jump lasts 42 frames at 60 a second. After 20 the ball must still be in the air and
        // the character whole; 22 more bring it to the end.
        p.World.Run(20);
        Assert.False(TankAnimation.instance!.isDestroyTankCalled);
        Assert.True(striking.transform.position.Y > -1.5f); // in the air on its way to the character
        p.World.Run(22); // the jump takes 0.7 s
        Assert.True(TankAnimation.instance.isDestroyTankCalled);
        Assert.Equal(BallsManager.BehindPosition, striking.transform.localPosition);
        Assert.Equal(BallsManager.ParkedPosition, parked.transform.localPosition);
    }

    [Fact]
    public void At_a_fail_without_the_exploding_character_every_live_ball_goes_behind_to_one_side()
    {
        // With the explosion off no ball jumps to the character, so the striking one is checked
        // along with the rest.
        using var p = new Play(g => g.isV15_ExplodeCannon = false);
        RingPart(p, Ring(p), BallElement.BorderTag, p.AlongPath(0.6f));
        p.World.Input.SetPointer(true, Play.Centre);
        p.FramesUntil(() => !p.Flow.canAcceptCall, 60);
        p.World.Input.SetPointer(false, Play.Centre);
        p.World.Run(240); // 20 units a second from 50 below: under 3 s
        var live = p.Balls.BallsList.Where(b => !BallsManager.IsSpent(b)).ToList();
        Assert.True(live.Count > 20);
        Assert.All(live, b =>
        {
            var at = b.transform.localPosition;
            Assert.Equal(0f, at.Y, 3);
            Assert.Equal(-10f, at.Z, 3);
            // A ball may end on either side, between 1.5 and 2.9 from the middle; the small margin
            // allows for rounding. The two checks below require that both sides are used.
            Assert.InRange(MathF.Abs(at.X), 1.5f - 1e-3f, 2.9f + 1e-3f);
        });
        Assert.Contains(live, b => b.transform.localPosition.X < 0f);
        Assert.Contains(live, b => b.transform.localPosition.X > 0f);
        Assert.False(TankAnimation.instance!.isDestroyTankCalled);
    }

    [Fact]
    public void After_a_continue_the_magazine_holds_the_scored_handles_then_one_ball_per_hit_still_needed()
    {
        using var p = new Play();
        // At a gap of 5 frames the shots fall in frames 0, 5, 10, 15 and 20, so 21 held frames
        // give exactly five.
        p.Hold(21); // five shots
        p.Release(40);
        int scored = p.Balls.BallsList.Count(BallsManager.IsSpent);
        Assert.Equal(5, scored);
        RingPart(p, Ring(p), BallElement.BorderTag, p.AlongPath(0.6f));
        p.World.Input.SetPointer(true, Play.Centre);
        p.FramesUntil(() => !p.Flow.canAcceptCall, 60);
        p.Release(30);

        p.Flow.ContinueGame();
        // The replaced balls are gone only after a frame has run, and the child count below
        // depends on that.
        p.World.Step();
        int needed = p.Hud.GetHitCount();
        var list = p.Balls.BallsList;
        Assert.Equal(scored + needed, list.Count);
        // The five scored handles keep slots 0 to 4, so the counter at 5 points to the first new
        // ball. Dropping those handles would shift the slots and break the link between counter
        // and list.
        Assert.Equal(scored, p.Balls.counter);
        Assert.All(list.Take(scored), b => Assert.True(BallsManager.IsSpent(b)));
        Assert.All(list.Skip(scored), b =>
        {
            Assert.False(BallsManager.IsSpent(b));
            Assert.False(b.GetComponent<BallElement>()!.isBallFired);
            Assert.Equal(BallsManager.BehindPosition, b.transform.localPosition);
        });
        // Scored balls are inactive, so the active children must equal the hits still needed. A
        // higher number would mean that old balls were left behind.
        Assert.Equal(needed, Enumerable.Range(0, p.Balls.transform.childCount).Count(i => p.Balls.transform.GetChild(i).gameObject.activeSelf));
        Assert.NotNull(p.Balls.thisUpdate);
    }

    [Fact]
    public void A_new_magazine_reuses_the_balls_of_the_last_as_their_template_made_them_and_flames_are_reused()
    {
        // Bigger balls are switched on so that the size and radius checks below compare with a
        // template that this variant may have altered, and not with fixed numbers.
        using var p = AtLevel3(g => g.isV110_BiggerBalls = true);
        p.TowerOf(10);
        var template = p.Balls.dotTemplate!;
        var fire = p.Ball(p.Balls.counter);
        p.Balls.TriggerFireBall();
        var flame = fire.GetComponentInChildren<ParticleBurst>();
        Assert.NotNull(flame);
        Assert.False(fire.ballRenderer!.enabled);
        p.FramesUntil(() => BallsManager.IsSpent(fire.gameObject), 60);
        Assert.False(fire.gameObject.activeSelf);
        // Inactive children are searched too, so a flame that was merely hidden on the spent ball
        // would be found.
        Assert.Null(fire.GetComponentInChildren<ParticleBurst>(includeInactive: true)); // the flame went back
        var second = p.Ball(p.Balls.counter);
        p.Balls.TriggerFireBall();
        // The second flame must be the very same object as the first, which shows it was handed
        // back and taken again.
        Assert.Same(flame!.gameObject, second.GetComponentInChildren<ParticleBurst>()!.gameObject);
        Assert.True(flame.isPlaying);
        p.World.Run(2);
        p.Balls.StopAllBalls(); // one flying back, the rest parked

        var before = p.Balls.BallsList.ToList();
        p.Balls.GenerateBalls();
        var after = p.Balls.BallsList;
        // The two magazines may differ in length, so each is cut to the length of the other and
        // only the slots they share are compared.
        Assert.Equal(before.Take(after.Count), after.Take(before.Count)); // the same objects, in the order they were made
        var like = template.GetComponent<BallElement>()!;
        Assert.All(after, b =>
        {
            var e = b.GetComponent<BallElement>()!;
            Assert.True(b.activeSelf);
            Assert.False(e.spent || e.isFireBall || e.isBallFired);
            Assert.Equal(like.canAcceptCall, e.canAcceptCall);
            // A fire ball changes the radius, so a reused ball that was not reset would differ
            // from the template here.
            Assert.Equal(template.GetComponent<SphereCollider>()!.radius, e.circleCol!.radius);
            Assert.False(e.circleCol.enabled);
            Assert.True(e.ballRenderer!.enabled);
            Assert.Same(template.GetComponent<MeshRenderer>()!.material, e.ballRenderer.material);
            Assert.Equal(template.transform.localScale, b.transform.localScale);
            Assert.Equal(BallsManager.ParkedPosition, b.transform.localPosition);
            Assert.False(e.trailRenderer!.enabled);
            Assert.Null(e.GetComponentInChildren<ParticleBurst>(includeInactive: true));
        });

        // A reused ball plays like a new one.
        p.Balls.StartInput();
        p.Release(10);
        int discs = p.Stack.stackList.Count;
        var reused = Shoot(p);
        // Slot 0 held the first fire ball, which was spent and inactive. It has to fly and score
        // again like any other.
        Assert.Same(before[0], reused.gameObject);
        p.FramesUntil(() => BallsManager.IsSpent(reused.gameObject), 60);
        Assert.Equal(discs - 1, p.Stack.stackList.Count);
    }

    [Fact]
    public void Objects_on_layer_8_survive_the_continue_rebuild_and_are_not_sent_back()
    {
        using var p = new Play();
        // The last slot is chosen so that the single shot below does not use this ball.
        var keeper = p.Ball(p.Balls.BallsList.Count - 1);
        keeper.gameObject.layer = BallsManager.ExemptLayer;
        p.Hold(1);
        p.Balls.StopAllBalls();
        p.World.Step();
        // A ball that was sent back would be at BehindPosition; staying at ParkedPosition shows
        // that the layer was respected.
        Assert.Equal(BallsManager.ParkedPosition, keeper.transform.localPosition);
        p.Balls.GenerateBalls_Continue();
        p.World.Step();
        Assert.True(keeper.gameObject.IsAlive);
        Assert.Contains(keeper.gameObject, p.Balls.BallsList);
    }
}
