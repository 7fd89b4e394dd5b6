/*
 * Runs the skins inside the whole game and checks what the player would see, frame by frame. Game
 * starts a fixture with a chosen skin, and the tests then call TankAnimation or the game flow,
 * which move the current TankElement. Sample steps the world while it records, so an index into
 * its list counts steps since the call. Poses are compared with the skin's rest place, and haptic
 * records are counted as differences, since start-up may have left some behind.
 */
using System.Numerics;
using Loopvault.Arena;
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Skins;

/// <summary>The skins' animations in the real game, headless: the menu idle, the walk hops, play and the recoil.</summary>
public class SkinSceneTests
{
    /// <summary>
    /// Index of the animal used here, both as the saved choice and in AllTankArray; slot 0 is the
    /// cannon.
    /// </summary>
    private const int Pony = 1;
    private static TankAnimation Tank => TankAnimation.instance!;
    /// <summary>
    /// Looked up again at each use, so it is valid only once Game has started a fixture.
    /// </summary>
    private static TankElement Skin => Tank.CurrentTank!;

    /// <summary>
    /// The slot is saved from the fixture's callback, before the game is built. The flags come
    /// after the start, so they affect only what the test does next. The caller disposes the
    /// fixture.
    /// </summary>
    private static GameFixture Game(int slot, Action<GameManager>? flags = null)
    {
        var g = new GameFixture(() => SaveData.SelectedCannon = slot).Started();
        if (flags != null) flags(g.Game);
        return g;
    }

    /// <summary>Frame-by-frame samples of the skin over the given seconds.</summary>
    private static List<(Vector3 pos, Vector3 scale, float yaw)> Sample(GameFixture g, float seconds)
    {
        var list = new List<(Vector3, Vector3, float)>();
        // Rounding to whole steps keeps float error in the seconds from adding or dropping a
        // sample. Entry i is the state after i + 1 steps.
        for (int i = 0; i < (int)MathF.Round(seconds * Time.StepsPerSecond); i++)
        {
            g.World.Step();
            list.Add((Skin.transform.localPosition, Skin.transform.localScale, Skin.transform.localEulerAngles.Y));
        }
        return list;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Brings an angle into 0 up to 360. The remainder of a negative number is negative in C#,
    /// hence the added turn: -60 becomes 300, and 300 stays 300.
    /// </summary>
    private static float Yaw(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// The rest place means different things: for an animal it is where the body stands, for a
    /// cannon where the nozzle sits, since a shot moves only the nozzle.
    /// </summary>
    [Fact]
    public void Set_up_takes_the_rest_place_from_the_animals_body_and_from_the_cannons_nozzle()
    {
        using var g = Game(Pony);
        var pony = Tank.AllTankArray[Pony];
        var cannon = Tank.AllTankArray[0];
        Assert.Equal("Pony", pony.myName);
        Assert.True(pony.isStartCalled);
        Near(new Vector3(0f, -0.25f, 0f), pony.TankDefaultPos);
        // The pony is the selected skin in this game, so the test sets the cannon up itself.
        cannon.Setup();
        Assert.NotNull(cannon.FireNozzle);
        Near(cannon.FireNozzle!.localPosition, cannon.TankDefaultPos);
    }

    /// <summary>
    /// One cycle takes about 1.86 s: 0.86 s of squash, hop and settling, then the one-second pause.
    /// The sample indices below follow from that.
    /// </summary>
    [Fact]
    public void The_menu_idle_squashes_hops_turns_once_then_pauses_a_second_before_the_next_cycle()
    {
        using var g = Game(Pony);
        int medium = g.Record.Count("haptic:Medium");
        Tank.PoseCharacter();
        var rest = Skin.TankDefaultPos;
        Near(rest, Skin.transform.localPosition);
        Assert.Equal(300f, Yaw(Skin.transform.localEulerAngles.Y), 1);

        var s = Sample(g, 3f);
        // Squash first, the hop waits 0.18 s.
        Assert.All(s.Take(10), f => Assert.Equal(rest.Y, f.pos.Y, 3));
        Near(new Vector3(1.1f, 0.9f, 1f), s[10].scale, 0.02f);
        // The hop peaks one unit up halfway through, well into its turn.
        int peak = s.Take(60).Select((f, i) => (f.pos.Y, i)).Max().i;
        // The samples are compared as height and index pairs, so of two equal heights the later
        // one is taken as the peak.
        Assert.InRange(peak, 24, 28);
        Assert.InRange(s[peak].pos.Y - rest.Y, 0.97f, 1.001f);
        Assert.InRange(Yaw(s[peak].yaw), 0f, 200f);
        // Landed facing the camera again after one whole turn, then back to its size by 0.86 s.
        Assert.Equal(rest.Y, s[44].pos.Y, 3);
        Assert.Equal(300f, Yaw(s[44].yaw), 1);
        Near(Vector3.One, s[55].scale);
        // The pause: nothing moves for a second.
        Assert.All(s.Skip(56).Take(50), f => { Near(rest, f.pos); Near(Vector3.One, f.scale); });
        // Three seconds may end in a pause or in a hop, so either a waiting call or a skin in the
        // air shows that the cycle goes on.
        Assert.True(Skin.IsInvoking(nameof(TankElement.StartJumpingIdle)) || s[^1].pos.Y > rest.Y);
        // The next cycle hops again.
        Assert.True(s.Skip(120).Take(50).Max(f => f.pos.Y) > rest.Y + 0.9f);
        // One haptic per cycle: the hops start near 0.18 s and 2.04 s, and a third would come only
        // after the three seconds.
        Assert.Equal(2, g.Record.Count("haptic:Medium") - medium);
    }

    [Fact]
    public void A_cannon_in_the_menu_only_stands_at_its_place_turned_to_the_camera()
    {
        using var g = Game(0);
        var cannon = Skin;
        Assert.False(cannon.isAnimated);
        var place = cannon.transform.localPosition;
        // Turned away first, so the yaw checked at the end must come from PoseCharacter.
        cannon.transform.localEulerAngles = new Vector3(0f, 10f, 0f);
        Tank.PoseCharacter();
        g.Seconds(2f);
        Near(place, cannon.transform.localPosition);
        Near(Vector3.One, cannon.transform.localScale);
        Assert.Equal(300f, Yaw(cannon.transform.localEulerAngles.Y), 1);
        Assert.False(Tweens.IsTweening(cannon.transform));
        Assert.False(cannon.IsInvoking(nameof(TankElement.StartJumpingIdle)));
    }

    /// <summary>
    /// The idle cycle is already running when play begins, so the firing pose must take over from a
    /// hop under way and cancel the next cycle. The faster flag shortens the move from 30 steps to
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(Pony, false, 30)]
    [InlineData(Pony, true, 20)]
    [InlineData(0, false, 30)]
    public void Play_hops_the_skin_into_the_firing_pose_and_leaves_it_still(int slot, bool faster, int frames)
    {
        using var g = Game(slot, m => m.isV110_MovementFaster = faster);
        Tank.PoseCharacter();
        g.Seconds(0.3f);
        // A cannon's rest place is its nozzle's; its body stays where it stands.
        var rest = slot == 0 ? Skin.transform.localPosition : Skin.TankDefaultPos;
        Tank.AllignedToPerfectPos();
        var s = Sample(g, 1.5f);
        Assert.True(s.Max(f => f.pos.Y) > rest.Y + 0.9f, "it hops");
        // Finds the first sample that has exactly the final place and yaw. The tween check reads
        // the state after sampling, so if the skin were still moving then, no sample would match
        // and the index of -1 would fail the range.
        int landed = s.FindIndex(f => !Tweens.IsTweening(Skin.transform) && f.yaw == s[^1].yaw && f.pos == s[^1].pos);
        Assert.InRange(landed, frames - 1, frames + 1);
        Near(rest, Skin.transform.localPosition);
        Near(Vector3.One, Skin.transform.localScale);
        Assert.Equal(180f, Yaw(Skin.transform.localEulerAngles.Y), 1);
        Assert.False(Skin.IsInvoking(nameof(TankElement.StartJumpingIdle)));
        Assert.All(s.Skip(frames + 2), f => Near(rest, f.pos));
    }

    /// <summary>
    /// The walk's length is not fixed here; it is measured, and the hop count is judged against it.
    /// The hop time is 0.5 s, or 0.335 s with the faster flag.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.335f)]
    public void An_animal_hops_all_along_the_walk_and_stands_still_at_rest_when_it_arrives(bool faster, float hop)
    {
        using var g = Game(Pony, m => m.isV110_MovementFaster = faster);
        Tank.AllignedToPerfectPos();
        g.Seconds(1f);
        var rest = Skin.TankDefaultPos;
        int medium = g.Record.Count("haptic:Medium");

        g.Game.SubLevelClear();
        var s = new List<Vector3>();
        // Steps until the game accepts calls again, which marks the arrival. The cap of 900 keeps
        // a walk that never ends from hanging the test.
        while (!g.Game.canAcceptCall && s.Count < 900) { g.World.Step(); s.Add(Skin.transform.localPosition); }
        float walk = s.Count / (float)Time.StepsPerSecond;
        // Peaks one unit high, one per hop time.
        int hops = Enumerable.Range(1, s.Count - 2).Count(i => s[i].Y > rest.Y + 0.9f && s[i].Y >= s[i - 1].Y && s[i].Y > s[i + 1].Y);
        // The margin covers hops cut off at either end of the walk: three seconds at 0.5 s a hop
        // gives 6, so 4 to 7 pass.
        Assert.InRange(hops, (int)(walk / hop) - 2, (int)(walk / hop) + 1);
        Assert.InRange(g.Record.Count("haptic:Medium") - medium, hops - 1, hops + 2);
        Assert.All(s, p => Assert.InRange(p.Y, rest.Y - 1e-3f, rest.Y + 1.001f));

        Near(rest, Skin.transform.localPosition);
        Near(Vector3.One, Skin.transform.localScale);
        // Another second at rest shows that no late hop follows the arrival.
        g.Seconds(1f);
        Near(rest, Skin.transform.localPosition);
        Near(Vector3.One, Skin.transform.localScale);
        Assert.False(Tweens.IsTweening(Skin.transform));
    }

    /// <summary>
    /// The skin decides the reaction: the cannon kicks its nozzle with the animal flag on or off,
    /// and its body keeps its size and place.
    /// </summary>
    [Theory]
    [InlineData(Pony, true)]
    [InlineData(0, true)]
    [InlineData(0, false)]
    public void A_shot_squashes_an_animal_and_kicks_a_cannons_nozzle_back_for_a_tenth_of_a_second(int slot, bool animalSkins)
    {
        using var g = Game(slot, m => m.isV17_AnimalSkins = animalSkins);
        Tank.AllignedToPerfectPos();
        g.Seconds(1f);
        var skin = Skin;
        var nozzle = skin.FireNozzle;
        var body = skin.transform.localPosition;
        bool squash = slot == Pony;

        Tank.TankAnim_Start();
        // Three steps bring the kick to its far point: 0.3 back on Z for the nozzle, or 0.8 of the
        // height for the animal.
        g.World.Run(3);
        if (squash) Near(new Vector3(1.1f, 0.8f, 1f), skin.transform.localScale);
        else Near(skin.TankDefaultPos - new Vector3(0f, 0f, 0.3f), nozzle!.localPosition);
        // A second shot in the middle of the kick starts it again from the rest pose.
        Tank.TankAnim_Start();
        g.World.Run(1);
        // One step after the second shot the height is above 0.9. A kick carried on from the
        // squashed pose would still be near 0.8.
        if (squash) Assert.True(skin.transform.localScale.Y > 0.9f);
        else Assert.True(nozzle!.localPosition.Z > skin.TankDefaultPos.Z - 0.15f);
        g.World.Run(6);
        Near(Vector3.One, skin.transform.localScale);
        // A skin may have no nozzle, so this is checked only where there is one.
        if (nozzle != null) Near(skin.TankDefaultPos, nozzle.localPosition);
        Near(body, skin.transform.localPosition);
    }

    [Fact]
    public void The_sublevel_reset_slides_a_dragged_cannon_back_to_its_place_on_the_platform()
    {
        using var g = Game(0, m => m.isV110_CharacterMove = true);
        var place = Skin.transform.localPosition;
        // Asks for more than the edge allows, so the cannon stops at 0.7 and has a known distance
        // to slide back.
        Tank.MoveTankParent(2f);
        Assert.Equal(0.7f, Skin.transform.localPosition.X);
        Tank.SetDefaultPos_EverySubLevelClear();
        g.World.Run(6);
        // Part of the way back after six steps: the reset slides and does not jump.
        Assert.InRange(Skin.transform.localPosition.X, 0.05f, 0.65f);
        g.World.Run(7);
        // An exact comparison, so the slide must finish on the place itself and not just close to
        // it.
        Assert.Equal(place, Skin.transform.localPosition);
    }
}
