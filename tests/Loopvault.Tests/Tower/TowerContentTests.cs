/*
 * Checks the game's content from the JSON files to the built scene. One group loads the shipped
 * shapes, tower lists and palettes and holds them to limits on size, colour and coverage; another
 * feeds short broken JSON to the same readers and checks what they fall back to. The last group
 * starts from a game fixture and inspects the terrains and water found in its world. Tests that
 * look at messages share the static log, so they clear it, load under a label of their own, and
 * only then search the log.
 */
using System.Numerics;
using System.Text.Json;
using Clipper2Lib;
using Loopvault.Content;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Tower;

namespace Loopvault.Tests.Tower;

/// <summary>The shipped disc shapes, shape lists and palettes, and what broken content turns into.</summary>
public class TowerContentTests
{
    private static string Content(params string[] parts) => Path.Combine(new[] { ContentPaths.Root }.Concat(parts).ToArray());

    /// <summary>
    /// Loads the shipped outlines afresh for a test. The log is emptied before the load, so a
    /// caller can search it for the "shapes under test" label and find messages from this load
    /// alone. The added space is trailing whitespace, which JSON ignores.
    /// </summary>
    private static DiscShapes Shipped()
    {
        Log.ClearRecent();
        var shapes = DiscShapes.FromText(File.ReadAllText(Content("tower", "shapes.json")) + " ", "shapes under test");
        return shapes;
    }

    [Fact]
    public void Every_disc_shape_is_built_from_its_own_outline_to_the_common_footprint()
    {
        var shapes = Shipped();
        // The label given to the loader doubles as the search term: a message that carries it
        // means an outline in the shipped file was complained about, and the recent log becomes
        // the failure text.
        Assert.False(Log.Contains("shapes under test"), string.Join("\n", Log.Recent));
        int n = Enum.GetValues<StackElementType>().Length;
        Assert.Equal(n, shapes.Meshes.Length);
        for (int i = 0; i < n; i++)
        {
            var name = ((StackElementType)i).ToString();
            var b = shapes.Meshes[i].bounds;
            Assert.True(Math.Max(b.Size.X, b.Size.Z) is >= 1.2f and <= 1.65f, $"{name} is {b.Size.X:0.00} by {b.Size.Z:0.00}");
            Assert.True(Math.Min(b.Size.X, b.Size.Z) >= 0.85f, $"{name} is only {Math.Min(b.Size.X, b.Size.Z):0.00} across");
            // Discs are 0.5 high and stand on y = 0, not centred on it. The volume check in the
            // mesh test relies on the same height.
            Assert.Equal(0.5f, b.Size.Y, 4);
            Assert.Equal(0f, b.Min.Y, 4);
            // Rings have their hole, and the shapes are told apart by their outlines.
            if (name.EndsWith("Ring")) Assert.True(shapes.Outlines[i].Count >= 2, $"{name} has no hole");
        }
        // Clipper gives holes a negative area when they wind against the outer path, so the sum is
        // the net area of a shape. Two shapes whose net areas agree to three decimals count as the
        // same and fail the next check.
        var areas = shapes.Outlines.Select(o => Math.Round(Math.Abs(Clipper.Area(o)), 3)).ToArray();
        Assert.Equal(n, areas.Distinct().Count());
    }

    [Fact]
    public void Every_disc_mesh_is_closed_and_faces_out_with_normals_that_agree()
    {
        var shapes = Shipped();
        for (int i = 0; i < shapes.Meshes.Length; i++)
        {
            var m = shapes.Meshes[i];
            var name = m.name;
            double volume = 0;
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]]; var c = m.vertices[m.triangles[t + 2]];
                var face = Vector3.Cross(b - a, c - a);
                var normal = m.normals[m.triangles[t]] + m.normals[m.triangles[t + 1]] + m.normals[m.triangles[t + 2]];
                // The cross product's direction comes from the winding order, and the summed
                // vertex normals only supply a side to compare with. The strict comparison also
                // rejects a triangle with no area, whose cross product is zero.
                Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {t / 3} faces against its normals");
                // Divergence theorem: a closed, outward-facing mesh gives its volume.
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            }
            // A straight-sided disc has the volume of its outline area times its height of 0.5;
            // the check below allows one percent either way.
            double expected = Math.Abs(Clipper.Area(shapes.Outlines[i])) * 0.5;
            Assert.True(Math.Abs(volume - expected) < expected * 0.01, $"{name}: volume {volume:0.000}, expected {expected:0.000}");
            Assert.All(m.normals, v => Assert.Equal(1f, v.Length(), 3));
        }
    }

    [Fact]
    public void Round_walls_are_smooth_and_polygon_corners_stay_sharp()
    {
        var shapes = Shipped();
        // Counts the distinct directions of wall normals. Caps point up or down, so |Y| below 0.5
        // leaves them out, and rounding to three decimals merges directions that differ only by
        // float noise.
        static int WallNormals(Mesh m) => m.normals.Where(n => MathF.Abs(n.Y) < 0.5f).Select(n => (MathF.Round(n.X, 3), MathF.Round(n.Z, 3))).Distinct().Count();
        var round = shapes.Meshes[(int)StackElementType.Round];
        var square = shapes.Meshes[(int)StackElementType.Square];
        var hex = shapes.Meshes[(int)StackElementType.Hexagon];
        // A smooth circle's wall normals point straight out from the centre at every vertex, so no wall
        // triangle is shaded flat; a sharp one would have one normal per edge.
        Assert.True(WallNormals(round) >= 24);
        for (int t = 0; t < round.triangles.Length; t += 3)
        {
            // Takes the normals of the triangle's three corners. On a smooth wall two corners may
            // sit at the same angle and share a normal, so the triangle counts as flat only when
            // all three are equal.
            var n = round.triangles.AsSpan(t, 3).ToArray().Select(i => round.normals[i]).ToArray();
            if (MathF.Abs(n[0].Y) > 0.5f) continue;
            Assert.False(n[0] == n[1] && n[1] == n[2], $"wall triangle {t / 3} of the round disc is flat");
        }
        for (int i = 0; i < round.vertices.Length; i++)
        {
            if (MathF.Abs(round.normals[i].Y) > 0.5f) continue;
            var radial = Vector3.Normalize(round.vertices[i] with { Y = 0f });
            // Both vectors have unit length, so their dot product is the cosine of the angle
            // between them: above cos 2°, about 0.9994, means the normal leans less than two
            // degrees from the radius.
            Assert.True(Vector3.Dot(radial, round.normals[i]) > MathF.Cos(2f * MathF.PI / 180f), $"wall normal {i} of the round disc is not radial");
        }
        // The square's four walls: four straight normals plus the blended ones of its rounded corners.
        Assert.Contains(square.normals, v => Vector3.Distance(v, Vector3.UnitX) < 1e-4f);
        Assert.Contains(hex.normals, v => MathF.Abs(v.Y) < 1e-4f && Vector3.Distance(v, Vector3.Normalize(new Vector3(v.X, 0, v.Z))) < 1e-4f);
    }

    /// <summary>
    /// In the Heart case a circle of radius 0.5 is cut by one of radius 2, which leaves nothing to
    /// draw. The last case breaks the whole document rather than one entry, so any shape would do
    /// for the check and Round is used.
    /// </summary>
    [Theory]
    [InlineData("{ \"shapes\": { \"Gear\": { \"add\": [ { \"type\": \"blob\" } ] } } }", "Gear", "unknown primitive")]
    [InlineData("{ \"shapes\": { \"Heart\": { \"add\": [ { \"type\": \"circle\", \"r\": 0.5 } ], \"cut\": [ { \"type\": \"circle\", \"r\": 2 } ] } } }", "Heart", "no area")]
    [InlineData("{ \"shapes\": { \"Fish\": { \"add\": [ { \"type\": \"ngon\", \"sides\": 2 } ] } } }", "Fish", "outside")]
    [InlineData("{ \"shapes\": { \"Apple\": 3 } }", "Apple", "must be an object")]
    [InlineData("not json", "Round", "not valid JSON")]
    public void A_broken_outline_is_logged_and_drawn_round(string json, string shape, string reason)
    {
        Log.ClearRecent();
        var shapes = DiscShapes.FromText(json, "broken.json");
        Assert.True(Log.Contains(reason), string.Join("\n", Log.Recent));
        var mesh = shapes.Meshes[(int)Enum.Parse<StackElementType>(shape)];
        // The fallback is recognised by its 1.5 by 1.5 bounds, compared to two decimals. The mesh
        // array must also keep its full length, because meshes are looked up by enum value.
        Assert.Equal(1.5f, mesh.bounds.Size.X, 2);
        Assert.Equal(1.5f, mesh.bounds.Size.Z, 2);
        Assert.Equal(DiscShapes.Count, shapes.Meshes.Length);
    }

    [Fact]
    public void The_shape_lists_name_real_shapes_and_cover_every_shape()
    {
        Log.ClearRecent();
        using var doc = TowerContentFiles.Open(Content("tower", "towers.json"), "towers under test");
        var lists = TowerContentFiles.ReadTowerLists(doc, "towers under test");
        Assert.False(Log.Contains("towers under test"), string.Join("\n", Log.Recent));
        var all = lists.Values.SelectMany(l => l).Select(t => t.StackType).ToHashSet();
        // The set can hold nothing but enum members, so matching the enum's count proves that no
        // shape is missing from the lists. A new shape therefore has to be put in some tower list
        // too.
        Assert.Equal(Enum.GetValues<StackElementType>().Length, all.Count);
        Assert.Contains(lists["StackTowerFruitsArrayV17AB"], t => t.StackType == StackElementType.Apple);
        Assert.Contains(lists["StackTowerSharpArrayV17AB"], t => t.StackType == StackElementType.Cutter_1);
        // Towers with character: some twist, some are offset, some alternate sizes, and none grows past the footprint.
        var towers = lists.Values.SelectMany(l => l).ToList();
        Assert.Contains(towers, t => t.AngleY != 0);
        Assert.Contains(towers, t => t.PositionArray.Length > 0);
        Assert.Contains(towers, t => t.ScaleArray.Length > 0);
        Assert.All(towers.SelectMany(t => t.ScaleArray), s => Assert.InRange(s.X, 0.7f, 1.06f));
        // Measures the sideways shift alone and ignores Y. An offset of 0.1 in both X and Z is
        // 0.141 long and passes; 0.15 in both is 0.212 and fails.
        Assert.All(towers.SelectMany(t => t.PositionArray), p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 0.2f));
    }

    /// <summary>
    /// A bad entry is dropped whole, a bad field only loses its value. "Nope" and 7 vanish, while
    /// the Gear tower survives with its angle at 0 and without the two-number position. The list
    /// that is present but empty yields a single RoundRing tower.
    /// </summary>
    [Fact]
    public void Broken_tower_entries_are_skipped_and_an_empty_list_holds_one_round_tower()
    {
        Log.ClearRecent();
        using var doc = TowerContentFiles.Parse("""
            { "StackTowerArray": [ { "shape": "Nope" }, { "shape": "Gear", "angleY": "x", "positions": [[1, 2]] }, 7 ],
              "StackTowerArrayV15AB": [] }
            """, "t.json");
        var lists = TowerContentFiles.ReadTowerLists(doc, "t.json");
        var main = Assert.Single(lists["StackTowerArray"]);
        Assert.Equal(StackElementType.Gear, main.StackType);
        Assert.Equal(0f, main.AngleY);
        Assert.Empty(main.PositionArray);
        Assert.Equal(StackElementType.RoundRing, Assert.Single(lists["StackTowerArrayV15AB"]).StackType);
        Assert.True(Log.Contains("names no disc shape"));
        Assert.True(Log.Contains("is not [x, y, z]"));
    }

    [Fact]
    public void The_shipped_palettes_are_complete_and_keep_their_discs_apart_from_the_sky()
    {
        Log.ClearRecent();
        using var doc = TowerContentFiles.Open(Content("palettes", "palettes.json"), "palettes under test");
        var set = TowerContentFiles.ReadPalettes(doc, "palettes under test");
        Assert.False(Log.Contains("palettes under test"), string.Join("\n", Log.Recent));
        Assert.True(set.Palettes.Length >= 8);
        // Indexes that name no palette are dropped while reading, as the broken-palette test
        // shows, so having as many distinct indexes as palettes means each palette is listed at
        // least once.
        Assert.Equal(set.Palettes.Length, set.ColorIndexes.Distinct().Count());
        // White is what an unreadable colour turns into, so a boost colour that is still white
        // would suggest that its value was not taken from the file.
        Assert.NotEqual(Colour.White, set.Boost.BaseColor);
        Assert.NotEqual(Colour.White, set.Boost.ColliderParentColor);
        foreach (var p in set.Palettes)
        {
            Assert.InRange(p.StackArray.Length, 2, 5);
            // Asks the raw JSON, because a parsed palette holds some value in a field whether or
            // not the file supplied one.
            foreach (var field in TowerContentFiles.ColourFields)
                Assert.True(doc!.RootElement.GetProperty("palettes").EnumerateArray().All(e => e.TryGetProperty(field, out _)), field);
            // The discs and the balls must read against the sky.
            Assert.All(p.StackArray, c => Assert.True(Distance(c, p.FogColor) > 0.2f));
            Assert.True(Distance(p.PlayerBallColor, p.FogColor) > 0.3f);
        }
    }

    /// <summary>Smallest hue distance, in degrees, between any disc colour and the rings' colour.</summary>
    public const float MinDiscRingHueDegrees = 40f;

    [Fact]
    public void Every_shipped_palette_keeps_its_discs_clear_of_the_ring_hue()
    {
        using var doc = TowerContentFiles.Open(Content("palettes", "palettes.json"), "palettes under test");
        var set = TowerContentFiles.ReadPalettes(doc, "palettes under test");
        // Failures are gathered instead of asserted one by one, so a single run names every disc
        // and ring pair that needs changing. A distance of exactly 40° passes.
        var failures = new List<string>();
        for (int i = 0; i < set.Palettes.Length; i++)
        {
            var p = set.Palettes[i];
            // The rings are drawn in the fixed red by default and in the palette's own colour without it.
            foreach (var ring in new[] { ColorAssigner.RedBarrierColour, p.ColliderColor })
                foreach (var disc in p.StackArray)
                {
                    float d = HueDistance(disc, ring);
                    if (d < MinDiscRingHueDegrees) failures.Add($"{set.Names[i]}: disc {disc.ToHex()} is {d:0}° from ring {ring.ToHex()}");
                }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Worked through for the second row: #E5387F has red as its largest channel and (56 - 127) /
    /// 173 = -0.41, so its hue is -24.6°, wrapped to 335.4°. The red ring is at 0°, and 360 - 335.4
    /// gives 24.6, within the allowed 1° of 25.
    /// </summary>
    [Theory]
    [InlineData("#F02C2C", "#FF8A5B", 17f)]  // red ring, orange disc: too close
    [InlineData("#F02C2C", "#E5387F", 25f)]  // across 0°: pink is near red, not 334° away
    [InlineData("#F02C2C", "#0E9F9A", 178f)]
    public void Hue_distance_goes_the_short_way_round(string a, string b, float expected)
    {
        Assert.True(Colour.TryParseHex(a, out var ca));
        Assert.True(Colour.TryParseHex(b, out var cb));
        Assert.InRange(HueDistance(ca, cb), expected - 1f, expected + 1f);
    }

    /// <summary>
    /// Folds the difference of two hues so that the result lies between 0 and 180 degrees; past 180
    /// the way round through 0° is the shorter one.
    /// </summary>
    internal static float HueDistance(Colour a, Colour b)
    {
        float d = MathF.Abs(Hue(a) - Hue(b)) % 360f;
        return MathF.Min(d, 360f - d);
    }

    private static float Hue(Colour c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float range = max - min;
        // A grey has no hue, and dividing by its zero range would fail, so it is given 0. That is
        // also the hue of pure red, so a grey disc is judged too close to a red ring.
        if (range <= 0f) return 0f;
        // The largest channel picks the sector: red is centred on 0°, green on 120° (2 × 60) and
        // blue on 240° (4 × 60), and the other two channels shift the hue by up to 60° either way.
        // The exact comparison works because max is a copy of one of the channels.
        float h = max == c.R ? (c.G - c.B) / range : max == c.G ? 2f + (c.B - c.R) / range : 4f + (c.R - c.G) / range;
        return (h * 60f + 360f) % 360f;
    }

    /// <summary>
    /// The number 3 among the palettes and the 4 among the disc colours are dropped, which leaves
    /// one palette with one disc colour. With one palette, index 0 is the only valid one, so 5, -1
    /// and "a" go as well.
    /// </summary>
    [Fact]
    public void Broken_palette_content_falls_back_and_says_why()
    {
        Log.ClearRecent();
        using var doc = TowerContentFiles.Parse("""
            { "colorIndexes": [0, 5, -1, "a"],
              "palettes": [ { "FogColor": "blue", "StackArray": ["#112233", 4] }, 3 ] }
            """, "p.json");
        var set = TowerContentFiles.ReadPalettes(doc, "p.json");
        var p = Assert.Single(set.Palettes);
        Assert.Equal(Colour.White, p.FogColor);
        Assert.Equal(new[] { Colour.FromBytes(0x11, 0x22, 0x33) }, p.StackArray);
        Assert.Equal(new[] { 0 }, set.ColorIndexes);
        Assert.True(Log.Contains("FogColor is not a colour"));
        Assert.True(Log.Contains("names no palette"));
        Assert.True(Log.Contains("no \"boost\""));

        // A null document must still give something playable: one palette with at least one disc
        // colour, and an index list that points to it.
        var none = TowerContentFiles.ReadPalettes(null, "missing.json");
        Assert.NotEmpty(Assert.Single(none.Palettes).StackArray);
        Assert.Equal(new[] { 0 }, none.ColorIndexes);
    }

    [Fact]
    public void Each_terrain_is_built_with_its_ground_and_props()
    {
        using var g = new Loopvault.Tests.Core.GameFixture();
        var t = g.World.FindComponent<ThemeManager>()!;
        foreach (var terrain in new[] { t.IceTerrain!, t.DesertTerrain!, t.ForestTerrain! })
        {
            Assert.NotNull(terrain.transform.Find("Ground"));
            Assert.True(terrain.transform.childCount > 40, $"{terrain.name} has {terrain.transform.childCount} parts");
        }
        Assert.True(t.SeaTerrain!.transform.childCount > 20);
        Assert.NotNull(t.Water!.GetComponent<WaterWaves>());
        // The ice theme's stones share the stone material that the ice theme turns white.
        var stoneMat = g.World.FindComponent<ColorAssigner>()!.StoneMat;
        // Compares by reference because recolouring the stone material reaches the stones only if
        // they hold that same instance; an equal copy would stay as it was.
        Assert.Contains(t.IceTerrain!.GetComponentsInChildren<MeshRenderer>(true), r => ReferenceEquals(r.material, stoneMat));
    }

    [Fact]
    public void The_water_rolls_gently_in_place_in_tiles_that_meet_without_gaps()
    {
        using var g = new Loopvault.Tests.Core.GameFixture().Started();
        var waterObj = ThemeManager.instance!.Water!;
        var waves = waterObj.GetComponent<WaterWaves>()!;
        var tiles = waterObj.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(tiles.Count > 1, "the water is cut into tiles");
        // The renderer lifts the grid; the tiles keep their flat rest shape and are never rewritten.
        Assert.All(tiles, r => Assert.Same(waves.State, r.waves));
        // Mesh versions are noted before the world runs and compared afterwards, which shows that
        // the motion comes from the wave state and not from rewritten vertices.
        var versions = tiles.Select(r => r.mesh!.Version).ToArray();
        // Together the tiles are one grid: every square once, every shared edge on the same vertices.
        var squares = tiles.Sum(r => r.mesh!.triangles.Length / 6);
        var all = tiles.SelectMany(r => r.mesh!.vertices).ToArray();
        // Two triangles, or six indices, make a square. A grid of side 2 has 4 squares and 9
        // distinct points; if neighbouring tiles disagreed on a shared edge, even slightly, there
        // would be more points than (side + 1) squared.
        int side = (int)MathF.Round(MathF.Sqrt(squares));
        Assert.Equal(side * side, squares);
        Assert.Equal((side + 1) * (side + 1), all.Distinct().Count());
        var p = all[500];
        float y0 = waves.State.HeightAt(p.X, p.Z);
        g.World.Run(30);
        Assert.Equal(versions, tiles.Select(r => r.mesh!.Version).ToArray());
        Assert.All(all, v => Assert.Equal(0f, v.Y));
        Assert.NotEqual(y0, waves.State.HeightAt(p.X, p.Z));
        // Recomputes the wave from the component's settings. One wavelength spans a full turn of
        // k, and at speed 1 the phase makes a full turn in 4 units of Elapsed, so Elapsed 1 gives
        // a quarter turn.
        float k = MathF.Tau / waves.wavelength, w = waves.Elapsed * waves.speed * MathF.Tau / 4f;
        Assert.Equal(k, waves.State.wavenumber, 5);
        Assert.Equal(w, waves.State.phase, 5);
        Assert.Equal(WaterWaves.Height(p.X, p.Z, k, w) * waves.amplitude, waves.State.HeightAt(p.X, p.Z), 5);
        Assert.All(all, v => Assert.InRange(waves.State.HeightAt(v.X, v.Z), -waves.amplitude, waves.amplitude));
    }

    [Fact]
    public void Far_water_is_drawn_plainer_on_the_same_edge_vertices_and_near_water_in_full()
    {
        using var g = new Loopvault.Tests.Core.GameFixture().Started();
        var waves = ThemeManager.instance!.Water!.GetComponent<WaterWaves>()!;
        // Without this check an empty tile list would let the loops below pass without testing
        // anything.
        Assert.NotEmpty(waves.farTiles);
        foreach (var t in waves.farTiles)
        {
            var fine = t.Mesh.vertices;
            var far = t.Far.vertices;
            Assert.True(t.Far.triangles.Length < t.Mesh.triangles.Length / 2);
            // Every vertex of the plainer form is one of the grid's, and every grid vertex on the tile's edge is kept,
            // so neighbours of either form meet on the same points.
            Assert.All(far, p => Assert.Contains(p, fine));
            // Extent packs the tile's rectangle as X = least x, Y = least z, Z = greatest x and W
            // = greatest z. Edge vertices are matched by exact equality, so they have to carry the
            // very same floats as the extent.
            var edge = fine.Where(p => p.X == t.Extent.X || p.X == t.Extent.Z || p.Z == t.Extent.Y || p.Z == t.Extent.W).ToArray();
            Assert.All(edge, p => Assert.Contains(p, far));
            // The same area, all facing up.
            float area = 0f;
            var tri = t.Far.triangles;
            for (int i = 0; i < tri.Length; i += 3)
            {
                // The Y part of the cross product is twice the triangle's area seen from above,
                // and positive when it faces up. Two halves of a unit square give 1 each, and
                // halved they add up to 1, the area of the square.
                var n = Vector3.Cross(far[tri[i + 1]] - far[tri[i]], far[tri[i + 2]] - far[tri[i]]);
                Assert.True(n.Y > 1e-4f, "a far triangle faces down or has no area");
                area += n.Y * 0.5f;
            }
            Assert.Equal((t.Extent.Z - t.Extent.X) * (t.Extent.W - t.Extent.Y), area, 1);
        }
        // Tiles are drawn plainer exactly when their nearest point is far from the camera.
        var eye = waves.transform.InverseTransformPoint(Camera.main!.transform.position);
        // Has to run before drawnAs is read, so that the choice matches the camera position just
        // taken. The eye was converted to the water's local space because the extents are compared
        // there.
        waves.ChooseDetail();
        bool anyNear = false, anyFar = false;
        foreach (var t in waves.farTiles)
        {
            // Distance from the eye to the tile's x range, and 0 when the eye is within it. For a
            // range of 10 to 20, an eye at 4 gives 6, at 25 gives 5 and at 15 gives 0.
            float dx = MathF.Max(MathF.Max(t.Extent.X - eye.X, eye.X - t.Extent.Z), 0f);
            float dz = MathF.Max(MathF.Max(t.Extent.Y - eye.Z, eye.Z - t.Extent.W), 0f);
            bool far = MathF.Sqrt(dx * dx + dz * dz + eye.Y * eye.Y) >= waves.farFrom;
            // A null drawnAs stands for the full mesh. A tile exactly at farFrom already counts as
            // far.
            Assert.Same(far ? t.Far : null, t.Mesh.drawnAs);
            anyNear |= !far;
            anyFar |= far;
        }
        // The view must contain tiles of both kinds, or one side of the choice would go untested.
        Assert.True(anyNear && anyFar);
    }

    /// <summary>
    /// Straight-line distance in RGB, used for contrast with the sky, where lightness matters as
    /// well as hue. A difference of 0.1 in all three channels gives 0.173 and fails the discs'
    /// limit of 0.2; 0.12 gives 0.208 and passes.
    /// </summary>
    private static float Distance(Colour a, Colour b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
