/*
 * Follows a level's palette from ColorManager into the running scene. SetColor picks a palette
 * from the saved level and ColorIndexes and copies it into CurrentColorObj; ColorAssigner then
 * colours the shared materials, light, fog and sky, and BlinkEffect covers the screen and fades.
 * Flags and the level must be set before SetColor or SetTheme is called, because the results are
 * checked straight after. Tests that look at the flash first run the world until the one from the
 * start has gone.
 */
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Tower;

/// <summary>Palettes, the scene recolouring, the terrains and the flash, in the real scene.</summary>
public class PaletteTests
{
    private static ColorAssigner Assigner(GameFixture g) => g.World.FindComponent<ColorAssigner>()!;

    /// <summary>
    /// The order has four entries and repeats, so the entry is (level - 1) mod 4: level 5 gives 4
    /// mod 4 = 0, level 9 gives 8 mod 4 = 0, and level 4 gives 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(9, 0)]
    [InlineData(4, 3)]
    [InlineData(2, 1)]
    public void Level_L_takes_the_palette_named_by_its_entry_of_the_order(int level, int entry)
    {
        using var g = new GameFixture().Started();
        var colours = ColorManager.instance!;
        // The order below names palettes up to index 7, so at least eight must exist.
        Assert.True(colours.AllColors.Length >= 8);
        colours.ColorIndexes = new[] { 6, 2, 7, 4 };
        SaveData.CurrentLevel = level;

        colours.SetColor();

        var palette = colours.AllColors[colours.ColorIndexes[entry]];
        var current = colours.CurrentColorObj;
        // The counter holds the place in the order, not the palette's index: at level 4 it is 3,
        // while the palette used is number 4.
        Assert.Equal(entry, colours.counter);
        Assert.NotSame(palette, current);
        Assert.Equal(palette.FogColor, current.FogColor);
        Assert.Equal(palette.WaterColor, current.WaterColor);
        Assert.Equal(palette.UIColor1, current.UIColor1);
        Assert.Equal(palette.StackArray, current.StackArray);
        // A copy of its own: editing the working palette leaves the stored one alone.
        Assert.NotSame(palette.StackArray, current.StackArray);
        current.StackArray[0] = Colour.Black;
        Assert.NotEqual(Colour.Black, palette.StackArray[0]);
    }

    /// <summary>
    /// No frame runs between SetColor and the colour checks, so the recolouring must be finished
    /// when the call returns. The flash then needs about a second of world time to fade and switch
    /// its object off.
    /// </summary>
    [Fact]
    public void Set_color_recolours_the_shared_materials_light_fog_and_sky_then_flashes_black()
    {
        using var g = new GameFixture().Started();
        g.World.Run(90); // the first level's flash has faded
        var colours = ColorManager.instance!;
        var a = Assigner(g);
        SaveData.CurrentLevel = 2;
        colours.SetColor();

        var p = colours.CurrentColorObj;
        Assert.Equal(p.BaseColor, a.BaseMat!.colour);
        Assert.Equal(p.BaseColor, a.MaskMat!.colour);
        Assert.Equal(p.PillarColor, a.PillarMat!.colour);
        Assert.Equal(p.GroundColor, a.GroundMat!.colour);
        Assert.Equal(p.WaterColor, a.WaterMat!.colour);
        Assert.Equal(p.ColliderParentColor, a.ColliderParentMat!.colour);
        Assert.Equal(p.PlayerColor, a.PlayerMat!.colour);
        Assert.Equal(p.PlayerBallColor, a.PlayerBallMat!.colour);
        Assert.Equal(p.LightColor, DirectionalLight.Main!.colour);
        Assert.Equal(p.FogColor, RenderSettings.fogColour);
        Assert.Equal(p.FogColor, Camera.main!.backgroundColour);

        var blink = BlinkEffect.instance!;
        Assert.True(blink.gameObject.activeSelf);
        Assert.Equal(1f, blink.BG!.colour.A, 3);
        Assert.Equal(0f, blink.BG.colour.R);
        g.Seconds(1.1f);
        Assert.False(blink.gameObject.activeSelf);
        Assert.Equal(0f, blink.BG.colour.A, 3);
    }

    /// <summary>
    /// A red of -1 marks the row that expects the palette's own ColliderColor, since that colour is
    /// known only once SetColor has run.
    /// </summary>
    [Theory]
    [InlineData(true, 240, 44, 44)]
    [InlineData(false, -1, 0, 0)]
    public void Ring_segments_are_red_with_the_red_barrier_else_the_palettes(bool redBarrier, int r, int gr, int b)
    {
        using var g = new GameFixture().Started();
        g.Game.isV15_RedBarrier = redBarrier;
        ColorManager.instance!.SetColor();
        var expected = r < 0 ? ColorManager.instance.CurrentColorObj.ColliderColor : Colour.FromBytes((byte)r, (byte)gr, (byte)b);
        Assert.Equal(expected, Assigner(g).ColliderMat!.colour);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_ice_theme_the_stones_are_white_whatever_the_palette(bool ice)
    {
        using var g = new GameFixture().Started();
        var colours = ColorManager.instance!;
        ThemeManager.instance!.isIceTheme = ice;
        colours.SetColor();
        var stone = colours.CurrentColorObj.StoneColor;
        // The palette's stone must not be white itself, or both rows would expect the same colour.
        // The check also holds in the ice row, which shows that the theme overrides the material
        // and not the working palette.
        Assert.NotEqual(Colour.White, stone);
        Assert.Equal(ice ? Colour.White : stone, Assigner(g).StoneMat!.colour);
    }

    /// <summary>
    /// The rows set lower-ranked flags along with the winner, so they prove the ranking: with all
    /// three on, ice still shows alone. The water object goes with the sea terrain and is hidden
    /// under the others.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "Ice")]
    [InlineData(true, true, false, "Ice")]
    [InlineData(false, true, true, "Desert")]
    [InlineData(false, false, true, "Forest")]
    [InlineData(false, false, false, "Sea")]
    public void Exactly_one_terrain_shows_ice_first_then_desert_then_forest_else_the_sea(bool ice, bool desert, bool forest, string shown)
    {
        using var g = new GameFixture().Started();
        var t = ThemeManager.instance!;
        t.isIceTheme = ice; t.isDesertTheme = desert; t.isForestTheme = forest;
        t.SetTheme();
        Assert.Equal(shown == "Ice", t.IceTerrain!.activeSelf);
        Assert.Equal(shown == "Desert", t.DesertTerrain!.activeSelf);
        Assert.Equal(shown == "Forest", t.ForestTerrain!.activeSelf);
        Assert.Equal(shown == "Sea", t.SeaTerrain!.activeSelf);
        Assert.Equal(shown == "Sea", t.Water!.activeSelf);
    }

    [Fact]
    public void Fever_changes_only_the_base_and_ring_body_colours_without_a_flash_and_its_end_restores_the_palette()
    {
        using var g = new GameFixture().Started();
        g.World.Run(90);
        var colours = ColorManager.instance!;
        var a = Assigner(g);
        var blink = BlinkEffect.instance!;
        Assert.False(blink.gameObject.activeSelf);
        // Taken before fever begins, as both the unchanged fields and the later restoring are
        // measured against it.
        var before = Snapshot(colours.CurrentColorObj);

        colours.ActivateBoostMode();
        var during = Snapshot(colours.CurrentColorObj);
        Assert.Equal(colours.BoostTheme!.BaseColor, colours.CurrentColorObj.BaseColor);
        Assert.Equal(colours.BoostTheme.ColliderParentColor, colours.CurrentColorObj.ColliderParentColor);
        Assert.Equal(colours.BoostTheme.BaseColor, a.BaseMat!.colour);
        Assert.Equal(colours.BoostTheme.ColliderParentColor, a.ColliderParentMat!.colour);
        // Indexes follow the order in Snapshot: 0 to 11 are the single colours and the disc
        // colours start at 12, so the loop also proves that fever leaves the discs alone.
        for (int i = 0; i < before.Length; i++)
            if (i != 1 && i != 8) Assert.Equal(before[i], during[i]); // fields 1 and 8: base and ring body
        Assert.False(blink.gameObject.activeSelf);

        // A change made during fever is undone with it.
        colours.CurrentColorObj.FogColor = Colour.Black;
        // The whole palette has to come back, not just the two fever colours; the fog blackened
        // above would otherwise stay black.
        colours.DeactivateBoostMode();
        Assert.Equal(before, Snapshot(colours.CurrentColorObj));
        Assert.Equal(before[1], a.BaseMat.colour);
        Assert.False(blink.gameObject.activeSelf);
    }

    [Fact]
    public void Without_listeners_set_color_copies_the_palette_but_neither_recolours_nor_flashes()
    {
        using var g = new GameFixture().Started();
        g.World.Run(90);
        var a = Assigner(g);
        // Disabling the assigner is what takes the listener away, and the flash stays off with it,
        // so SetColor only fills CurrentColorObj.
        a.enabled = false;
        var colours = ColorManager.instance!;
        // Black serves as a marker: it is still there after SetColor only if nobody recoloured the
        // material.
        a.BaseMat!.colour = Colour.Black;
        SaveData.CurrentLevel = 3;
        colours.SetColor();
        Assert.Equal(colours.AllColors[colours.ColorIndexes[2]].BaseColor, colours.CurrentColorObj.BaseColor);
        Assert.Equal(Colour.Black, a.BaseMat.colour);
        Assert.False(BlinkEffect.instance!.gameObject.activeSelf);

        // Listening again on enable.
        a.enabled = true;
        colours.SetColor();
        Assert.Equal(colours.CurrentColorObj.BaseColor, a.BaseMat.colour);
    }

    [Fact]
    public void A_white_flash_fades_from_white()
    {
        using var g = new GameFixture().Started();
        g.World.Run(90);
        var blink = BlinkEffect.instance!;
        blink.ActivateBlinkEffect(Colour.White);
        Assert.True(blink.gameObject.activeSelf);
        Assert.Equal(Colour.White, blink.BG!.colour);
        g.Seconds(0.5f);
        // Halfway through, the alpha must lie strictly between its ends while red stays at 1, so
        // the fade works on opacity and does not darken the white.
        Assert.InRange(blink.BG.colour.A, 0.01f, 0.99f);
        Assert.Equal(1f, blink.BG.colour.R);
        g.Seconds(0.6f);
        Assert.False(blink.gameObject.activeSelf);
    }

    [Fact]
    public void The_screen_starts_covered_and_the_first_levels_flash_uncovers_it()
    {
        // The fixture is not started here, since the point is the state after the very first step,
        // before the opening flash has had time to fade.
        using var g = new GameFixture();
        g.World.Step();
        var blink = BlinkEffect.instance!;
        Assert.True(blink.gameObject.activeSelf);
        Assert.Equal(1f, blink.BG!.colour.A);
        g.Seconds(1.3f);
        Assert.False(blink.gameObject.activeSelf);
    }

    [Fact]
    public void The_tower_wears_one_material_per_disc_colour_of_the_level_palette()
    {
        using var g = new GameFixture().Started();
        var stack = StackManager.instance!;
        var discs = ColorManager.instance!.CurrentColorObj.StackArray;
        Assert.InRange(discs.Length, 2, 5);
        // The materials keep the order of StackArray, which lets a disc's material be found by its
        // colour index.
        Assert.Equal(discs, stack.StackMaterials.Select(m => m.colour).ToArray());
        // Each must be a separate material, as colouring SourceMat itself would give all discs one
        // colour.
        Assert.All(stack.StackMaterials, m => Assert.NotSame(stack.SourceMat, m));
    }

    /// <summary>
    /// The order matters: the fever test uses indexes 1 (base) and 8 (ring body), so a field added
    /// before them shifts both. ToArray makes a new array, so later assignments to the palette do
    /// not reach a snapshot already taken.
    /// </summary>
    private static Colour[] Snapshot(ColorClass p) => new[]
    {
        p.FogColor, p.BaseColor, p.PillarColor, p.StoneColor, p.WaterColor, p.GroundColor, p.LightColor,
        p.ColliderColor, p.ColliderParentColor, p.PlayerColor, p.PlayerBallColor, p.UIColor1,
    }.Concat(p.StackArray).ToArray();
}
