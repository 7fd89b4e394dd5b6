/*
 * Checks when an Occluder may be used to hide points from a camera. The shapes are a round body
 * built from rings and a flat sheet with a height range. SetShape or SetSheet defines the shape,
 * UsableFrom decides whether an eye position qualifies, and Hides tests a single point from that
 * eye. Solid and Occluder.In cover the state around it: whether the surfaces really cover what is
 * behind them, and whether the component is enabled. Wrongly answering "hidden" would make visible
 * things vanish, so many cases sit just outside a limit.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Tests.Engine;

public class OccluderTests
{
    // A floating platform's body: a flared wall from radius 5.5 up to a disc of radius 7, 40-sided, about x = 0, z = 10.
    private static readonly Vector2[] Platform = { new(-1f, 5.5f), new(0.4f, 7f), new(0.6f, 7f) };
    /// <summary>
    /// This eye is 14 units from the body's axis and 5.4 above its top at 0.6.
    /// </summary>
    private static readonly Vector3 Behind = new(0f, 6f, -4f);

    private static Occluder Body(World world, (Vector3, Vector3)? seenFrom = null)
    {
        var o = new GameObject("platform").AddComponent<Occluder>();
        // The centre is given as (x, z), so 10 is a depth, not a height.
        Assert.True(o.SetShape(new Vector2(0f, 10f), 40, Platform));
        o.seenFrom = seenFrom;
        return o;
    }

    [Fact]
    public void A_round_body_hides_only_what_every_line_from_the_eye_meets_it_on_the_way_to()
    {
        using var world = new World();
        var o = Body(world);
        // Beside a flat of the 40-sided wall: inside the circle through its corners, outside the polygon drawn.
        float a = MathF.PI / 40f;
        // Corners lie at radius 7, but the middle of a flat, half of a 9 degree side away, is only
        // 7 * cos(4.5°) = 6.978 out. At 6.99 the point is therefore outside the drawn polygon
        // though inside the circle.
        var offFlat = new Vector3(MathF.Cos(a) * 6.99f, 0.5f, 10f + MathF.Sin(a) * 6.99f);
        // To trace one case, the line from (0, 6, -4) to (0, -3, 10) reaches the top's height 0.6
        // after 5.4 / 9 = 0.6 of its length, at z = 4.4. That is 5.6 from the axis, within radius
        // 7, so the point is hidden. Towards (9, -1, 10) the line crosses that height about 7.6
        // from the axis and misses the top.
        var cases = new (string what, Vector3 eye, Vector3 point, bool hidden)[]
        {
            ("inside the body", Behind, new(0f, 0f, 10f), true),
            ("under the disc, seen through its top", Behind, new(0f, -3f, 10f), true),
            ("under the far rim, seen through its top", Behind, new(0f, -3f, 20f), true),
            ("beside the wall, below the top", Behind, new(9f, -1f, 10f), false),
            ("on the disc", Behind, new(0f, 2f, 10f), false),
            ("in the top's last hundredth (may tie in depth)", Behind, new(0f, 0.595f, 10f), false),
            ("off a flat of the polygon, seen from the side", new(20f, 0.5f, 10f), offFlat, false),
            ("behind the body, seen from the side", new(20f, 0f, 10f), new(-9f, 0f, 10f), true),
        };
        foreach (var (what, eye, point, hidden) in cases)
            Assert.True(o.Hides(eye, point) == hidden, $"{what}: expected {(hidden ? "hidden" : "seen")}");
    }

    [Fact]
    public void Only_a_camera_above_the_open_bottom_outside_the_body_and_inside_its_places_may_use_it()
    {
        using var world = new World();
        var o = Body(world, (new Vector3(-2f, 1f, -40f), new Vector3(2f, 20f, 12f)));
        // With a near distance of 0.3, an eye at 0.7 is only 0.1 above the top at 0.6. The eye at
        // z = -60 lies beyond the allowed box, which ends at -40.
        var cases = new (string what, Vector3 eye, bool usable)[]
        {
            ("behind and above", Behind, true),
            ("below the open bottom", new(0f, -2f, -4f), false),
            ("inside the body", new(0f, 0f, 10f), false),
            ("closer to the top than the near plane allows", new(0f, 0.7f, 10f), false),
            ("outside the places it is seen from", new(0f, 6f, -60f), false),
        };
        foreach (var (what, eye, usable) in cases)
            Assert.True(o.UsableFrom(eye, 0.3f) == usable, $"{what}: expected {(usable ? "usable" : "not usable")}");
    }

    [Fact]
    public void Rings_that_narrow_upwards_faster_than_below_or_do_not_rise_give_no_shape()
    {
        // Going up, the change of radius per unit of height may not grow. Platform goes from 1.5 /
        // 1.4 to 0 and passes; the waisted shape goes from -2 to +2 and fails.
        Assert.True(Occluder.Convex(Platform));
        Assert.True(Occluder.Convex(new Vector2[] { new(0f, 3f), new(2f, 3f) }));
        Assert.False(Occluder.Convex(new Vector2[] { new(0f, 7f), new(1f, 5f), new(2f, 7f) }), "waisted");
        Assert.False(Occluder.Convex(new Vector2[] { new(0f, 5f), new(0f, 7f) }), "no height");
        Assert.False(Occluder.Convex(new Vector2[] { new(0f, 5f) }), "one ring");
        Assert.False(Occluder.Convex(new Vector2[] { new(0f, 5f), new(1f, 0f) }), "no radius");
        using var world = new World();
        var o = new GameObject("o").AddComponent<Occluder>();
        Assert.False(o.SetShape(Vector2.Zero, 0, new Vector2[] { new(0f, 7f), new(1f, 5f), new(2f, 7f) }));
        // The point lies within the rejected rings' heights and radii, so a refused shape must
        // leave nothing behind that hides or is usable.
        Assert.False(o.Hides(Behind, new Vector3(0f, 0.5f, 0f)));
        Assert.False(o.UsableFrom(Behind, 0.3f));
    }

    [Fact]
    public void A_rolling_sheet_hides_what_lies_below_its_troughs_under_it_from_above_its_crests()
    {
        using var world = new World();
        var sea = new GameObject("sea").AddComponent<Occluder>();
        sea.SetSheet(new Vector2(-10f, -10f), new Vector2(10f, 10f), -0.3f, 0.3f);
        var eye = new Vector3(0f, 5f, 0f);
        Assert.True(sea.UsableFrom(eye, 0.3f));
        // The eye at 0.2 is under the crests at 0.3, so a wave could rise between it and the rest
        // of the sheet.
        Assert.False(sea.UsableFrom(new Vector3(0f, 0.2f, 0f), 0.01f), "an eye below the crests");
        Assert.True(sea.Hides(eye, new Vector3(0f, -1f, 0f)), "under the sheet");
        // At -0.2 the point is above the troughs at -0.3 and may be in plain view, so only points
        // under the lowest level count as hidden.
        Assert.False(sea.Hides(eye, new Vector3(0f, -0.2f, 0f)), "between troughs and crests");
        // The line falls to 0.3 at x = 11.75 and to -0.3 at x = 13.25, both past the edge at 10.
        Assert.False(sea.Hides(eye, new Vector3(15f, -1f, 0f)), "below, but seen past the sheet's edge");
    }

    [Fact]
    public void Only_enabled_occluders_are_listed_and_one_hides_only_while_all_its_surfaces_draw_opaque()
    {
        using var world = new World();
        var o = Body(world);
        var surface = o.gameObject.AddComponent<MeshRenderer>();
        surface.mesh = Primitives.Box(Vector3.One);
        surface.material = new Material("m", Colour.White);
        o.surfaces = new[] { surface };
        Assert.Contains(o, Occluder.In(world));
        Assert.True(o.Solid);
        // Changing the material in place must alter Solid without setting the surfaces again.
        surface.material.colour = new Colour(1f, 1f, 1f, 0.5f);
        Assert.False(o.Solid, "see-through");
        // Opaque colour is restored first, so the next failure can come only from the disabled
        // renderer.
        surface.material.colour = Colour.White;
        surface.enabled = false;
        Assert.False(o.Solid, "surface off");
        o.enabled = false;
        Assert.DoesNotContain(o, Occluder.In(world));
    }
}
