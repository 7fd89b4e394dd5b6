/*
 * Checks the content folder against the screens built from it. Some tests start a GameFixture on
 * the content as shipped and walk the live components for missing references, small buttons or
 * unknown text keys. The others first make a ContentCopy, which clones the folder, spoils one
 * screens file and points the static ContentPaths.Root at the clone. That copy has to exist before
 * the fixture starts, and because using declarations unwind in reverse, the game is disposed
 * before the root is put back and the clone deleted.
 */
using System.Numerics;
using System.Reflection;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Screens;

public class ScreenContentTests
{
    /// <summary>
    /// Reads the public instance fields by reflection. DeclaredOnly leaves out what the component
    /// inherits, and value types and strings are skipped, so what remains is object references and
    /// arrays. A new public reference field on a screen is therefore covered without touching this
    /// test.
    /// </summary>
    private static IEnumerable<(string field, object? value)> References(Component c) =>
        c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string))
            .Select(f => (f.Name, f.GetValue(c)));

    [Fact]
    public void Every_reference_of_every_screen_is_in_the_shipped_layouts()
    {
        using var g = new GameFixture(() => Monetisation.Sdk = new OfflineMonetisation()).Started();
        Component[] screens = { Menu.instance!, CountinueScreen.instance!, LevelClearScreen.instance!, Popup.instance!, AdvertPlaceholder.instance! };
        foreach (var s in screens)
            foreach (var (field, value) in References(s))
            {
                // The value is typed as object, so this is a plain reference comparison in which
                // no overloaded equality operator takes part.
                Assert.True(value != null, $"{s.GetType().Name}.{field} is not in its layout");
                // An array with no elements is not null and would pass the check above, so its
                // length is tested separately.
                if (value is Array a) Assert.True(a.Length > 0, $"{s.GetType().Name}.{field} is empty");
            }
        Assert.Equal(3, CountinueScreen.instance!.HeartIcon.Length);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("Content error", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_button_shown_is_at_least_120_reference_pixels_each_way()
    {
        using var g = new GameFixture(() => Monetisation.Sdk = new OfflineMonetisation()).Started();
        Menu.ApplicationIdentifier = "com.loopvault.game.dev";
        var small = new List<string>();
        // Gathers offenders in a list instead of asserting, so that one run reports the small
        // buttons of all the screens visited.
        void Check(string what)
        {
            g.Seconds(1f);
            var ui = g.Ui();
            ui.Build();
            foreach (var root in g.World.Roots)
                foreach (var c in root.GetComponentsInChildren<Component>())
                {
                    if (c is not (Button or EventTrigger) || !c.isActiveAndEnabled) continue;
                    // A control without a screen rectangle is skipped, not counted as too small.
                    if (!ui.TryGetScreenRect(c.transform, out _, out var min, out var max)) continue;
                    // Dividing screen pixels by the canvas scale gives reference pixels: 60 pixels
                    // at a scale of 0.5 count as 120. The scale comes from the first built item
                    // and is applied to every button, so Build has to run first and produce at
                    // least one item.
                    var size = (max - min) / ui.Items.First().canvas.scaleFactor;
                    // The half pixel of slack absorbs rounding: 119.6 passes, 119.4 is reported.
                    if (size.X < 119.5f || size.Y < 119.5f) small.Add($"{what}: {c.name} {size.X:0}x{size.Y:0}");
                }
        }
        // The identifier is static, so it is cleared even when a check throws; otherwise it would
        // carry over into later tests.
        try
        {
            Menu.instance!.SettingsBtn();
            Menu.instance.GDPRBtnObj!.gameObject.SetActive(true);
            Check("menu");
            Menu.instance.ShowRewardedVideoAdForGems();
            Check("advert");
            AdvertPlaceholder.instance!.SkipBtn();
            Popup.instance!.EnableObj(true, Popup.PopUpEnum.BuyLives);
            Check("lives popup");
            Popup.instance.EnableObj(true, Popup.PopUpEnum.ReadyForBossLevel);
            Check("boss popup");
            Popup.instance.DisableObj();
            Menu.instance.EnableObj(false);
            CountinueScreen.instance!.EnablePopup(true);
            Check("continue");
            CountinueScreen.instance.EnablePopup(false);
            LevelClearScreen.instance!.EnableObj(true);
            Check("level clear");
        }
        finally { Menu.ApplicationIdentifier = null; }
        Assert.Empty(small);
    }

    /// <summary>A copy of the content folder with one screens file replaced (null removes it).</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the root as it was
        /// before the switch.
        /// </summary>
        private readonly string _old = ContentPaths.Root;
        public readonly string Root = Path.Combine(Path.GetTempPath(), "loopvault-screens-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Copies the files directly inside each subfolder, with nothing nested deeper. The root is
        /// switched last, so a copy that throws leaves the static path unchanged.
        /// </summary>
        public ContentCopy(string file, string? text)
        {
            foreach (var src in Directory.GetDirectories(_old))
            {
                var dir = Path.GetFileName(src);
                if (dir == "fonts") continue;   // not read headless
                Directory.CreateDirectory(Path.Combine(Root, dir));
                foreach (var f in Directory.GetFiles(src)) File.Copy(f, Path.Combine(Root, dir, Path.GetFileName(f)));
            }
            var target = Path.Combine(Root, "screens", file);
            if (text == null) File.Delete(target);
            else File.WriteAllText(target, text);
            ContentPaths.Root = Root;
        }

        public void Dispose()
        {
            // The root is restored before the deletion, so it does not point at a folder that is
            // gone. An IOException from the deletion only leaves a temporary folder behind and
            // does not fail the test.
            ContentPaths.Root = _old;
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_broken_menu_file_leaves_a_menu_that_presses_play_itself_before_every_level()
    {
        // The JSON stops in the middle of an object, so parsing fails and no menu layout can be
        // read.
        using var content = new ContentCopy("menu.json", "{ \"root\": { \"name\": \"MenuRoot\", ");
        using var g = new GameFixture().Started();
        Assert.True(Log.Contains("screens/menu.json: not valid JSON"));
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 200), "play should start once the tower is out");
        g.Game.LevelFail();
        g.Seconds(2.1f);
        CountinueScreen.instance!.CloseBtn();
        // Input must be seen stopped here; otherwise the wait below could succeed at once on the
        // level that was just failed.
        Assert.False(ScreenDriver.InputRunning);
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 200), "the replayed level should start by itself too");
    }

    [Fact]
    public void A_continue_layout_naming_an_unknown_operation_gives_up_at_once_when_the_offer_opens()
    {
        // This is valid JSON with a button, but its operation is one the screen lacks, so the
        // offer has no working way out.
        using var content = new ContentCopy("continue.json",
            "{ \"root\": { \"name\": \"R\", \"children\": [ { \"name\": \"CloseBtn\", \"button\": \"GiveUp\" } ] } }");
        using var g = new GameFixture().Started();
        Assert.True(Log.Contains("CountinueScreen has no operation GiveUp()"));
        g.PlayFromMenu();
        // A score other than zero makes the reset to 0 below prove something.
        g.Game.score = 30;
        g.Game.LevelFail();
        g.Seconds(2.1f);
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.Equal(0, g.Game.score);
        Assert.True(g.IsShown("Menu"));
    }

    [Fact]
    public void A_missing_level_clear_layout_goes_straight_on_to_the_next_level()
    {
        using var content = new ContentCopy("levelclear.json", null);
        using var g = new GameFixture().Started();
        Assert.True(Log.Contains("screens/levelclear.json: cannot be read"));
        g.Game.EnableLevelClearScreeen();
        g.World.Step();
        Assert.False(g.IsShown("LevelClearScreen"));
        Assert.True(g.IsShown("Menu"));
        Assert.Equal(2, SaveData.CurrentLevel);
        // Exactly one start event shows that the skipped screen advanced the level once, not
        // twice.
        Assert.Equal(1, g.Record.Count("progression:Start:Level_2"));
    }

    /// <summary>
    /// The rows fail at different depths: a colour value in the wrong form, a root that is an
    /// array, and a fragment that uses itself and so would expand without end if nesting had no
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("{ \"colours\": { \"ink\": \"dark\" } }", "colour \"ink\" is not #RRGGBB")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{ \"fragments\": { \"backdrop\": { \"name\": \"B\", \"children\": [ { \"use\": \"backdrop\" } ] } } }", "nest too deep")]
    public void A_broken_style_file_is_logged_and_the_level_still_plays(string style, string message)
    {
        using var content = new ContentCopy("style.json", style);
        using var g = new GameFixture().Started();
        Assert.True(Log.Contains(message));
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 200), "play should start by itself");
    }
}

public class ScreenKeyTests
{
    [Fact]
    public void Every_label_key_of_the_layouts_is_in_the_localised_table()
    {
        using var g = new GameFixture(() => Monetisation.Sdk = new OfflineMonetisation()).Started();
        var table = Loopvault.Services.LocalizationManager.instance!;
        // Inactive objects are included because screens that are hidden at this moment carry
        // labels too.
        var keys = g.World.Roots
            .SelectMany(r => r.GetComponentsInChildren<Loopvault.Services.LocalizedText>(includeInactive: true))
            .Select(l => l.key).Distinct().ToList();
        // Guards the next check, which an empty key list would pass.
        Assert.Contains("PLAY", keys);
        Assert.DoesNotContain(keys, k => !table.localizedText.ContainsKey(k));
        foreach (var code in new[] { "BUY", "USE", "BEST", "LEVELCLEARED", "LEVEL" }) Assert.True(table.localizedText.ContainsKey(code), code);
        Assert.Contains("10", table.GetLocalizedValue("LEVELCLEARED"));
    }
}
