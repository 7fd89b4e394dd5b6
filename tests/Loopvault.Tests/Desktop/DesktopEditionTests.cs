/*
 * Covers what the desktop edition adds around the game: window placement, the display check,
 * version output, the data folder, links and the anti-aliasing choice. Pure rules are called
 * directly, start-up behaviour is tested by running the built executable through DesktopProcess,
 * and menu behaviour uses a headless GameFixture. Settings a start must see are made before
 * Started is called. Several tests change static state such as Links.Opener, Display and Log, so
 * the order of their steps matters.
 */
using Loopvault.Core;
using Loopvault.Desktop;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;
using Loopvault.Tests.Screens;

namespace Loopvault.Tests.Desktop;

/// <summary>The window's size and place, the display check, links, the quality choice, version and data folder.</summary>
public sealed class DesktopEditionTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)]   // fits: the preferred size
    [InlineData(1920, 1040, 526, 936)]   // 960 is more than 90 % of 1040
    [InlineData(1366, 728, 368, 655)]    // a small laptop under its panel: the largest 9:16 in 90 %
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(2560, 1400, 540, 960)]
    [InlineData(600, 200, 101, 180)]
    [InlineData(100, 100, 90, 160)]      // absurdly small: never below the minimum
    public void First_size_is_540_by_960_or_the_largest_9_16_in_90_percent_of_the_work_area(int areaW, int areaH, int w, int h)
    {
        // For a height of 1040, 90 % is 936 and 936 * 9 / 16 = 526.5, cut to 526. For 100 the same
        // sum gives 50 by 90, which the minimum raises to 90 by 160.
        Assert.Equal((w, h), WindowPlacement.FirstSize(new ScreenRect(0, 0, areaW, areaH)));
    }

    [Fact]
    public void Remembered_place_is_kept_while_it_fits_and_mostly_shows()
    {
        var area = new ScreenRect(0, 0, 1920, 1080);
        var kept = new WindowState(100, 50, 600, 1000, false);
        // 1000 is more than 90 % of 1080 and is still kept: that limit applies to the first size,
        // not to a remembered one.
        Assert.Equal(new ScreenRect(100, 50, 600, 1000), WindowPlacement.Place(kept, area));
        // On a monitor that is gone: the same size, centred.
        Assert.Equal(new ScreenRect(660, 40, 600, 1000), WindowPlacement.Place(kept with { X = 5000 }, area));
        // Bigger than this screen now: the first size, centred.
        var (w, h) = WindowPlacement.FirstSize(new ScreenRect(0, 0, 1366, 728));
        // The remembered height of 1000 exceeds 728, so the size falls back to 368 by 655, placed
        // at 499, 36 after whole-number division.
        Assert.Equal(new ScreenRect((1366 - w) / 2, (728 - h) / 2, w, h), WindowPlacement.Place(kept, new ScreenRect(0, 0, 1366, 728)));
        Assert.Equal(new ScreenRect(690, 60, 540, 960), WindowPlacement.Place(null, area));
    }

    [Fact]
    public void Window_state_round_trips_and_a_damaged_file_reads_as_none()
    {
        using var dir = new TempDir();
        Assert.Null(WindowPlacement.Load(dir.Path));
        var state = new WindowState(-20, 30, 400, 711, true);
        WindowPlacement.Save(dir.Path, state);
        Assert.Equal(state, WindowPlacement.Load(dir.Path));
        // No temporary file may be left beside the saved state.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        // In turn: cut-off JSON, an array instead of an object, text where a number belongs, and
        // missing fields.
        foreach (var bad in new[] { "{", "[]", "{\"x\":\"left\",\"y\":0,\"width\":1,\"height\":1}", "{\"x\":1}" })
        {
            File.WriteAllText(Path.Combine(dir.Path, WindowPlacement.FileName), bad);
            // Cleared for each text, so that each damaged file has to log a line of its own.
            Log.ClearRecent();
            Assert.Null(WindowPlacement.Load(dir.Path));
            Assert.True(Log.Contains(WindowPlacement.FileName), bad);
        }
    }

    [WindowFact]
    public void The_window_opens_where_and_as_large_as_it_was_left()
    {
        using var dir = new TempDir();
        WindowPlacement.Save(dir.Path, new WindowState(40, 30, 360, 640, false));
        string shot = Path.Combine(dir.Path, "frame.png");
        var (code, stdout, stderr) = DesktopProcess.Run(DesktopProcess.BinDir, "--frames", "3", "--screenshot", shot, "--data-dir", dir.Path);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var png = File.ReadAllBytes(shot);
        // A PNG starts with 8 signature bytes, then the header chunk's 4-byte length and 4-byte
        // type, so the width is at offset 16 and the height at 20, highest byte first. 360 is
        // stored as 0, 0, 1, 104.
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        Assert.Equal((360, 640), (width, height));
        var state = WindowPlacement.Load(dir.Path)!;
        Assert.Equal((40, 30, 360, 640, false), (state.X, state.Y, state.Width, state.Height, state.FullScreen));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "cannot open the display :97")]
    public void Without_a_display_the_window_executable_says_so_in_one_line_and_exits_1(string? display, string says)
    {
        using var dir = new TempDir();
        // WAYLAND_DISPLAY is cleared in both cases, so a Wayland session on the test machine
        // cannot take the place of the missing X display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, stdout, stderr) = DesktopProcess.Run(DesktopProcess.BinDir, env, "--frames", "3", "--data-dir", dir.Path);
        Assert.True(code == 1, $"exit {code} (139 is the crash this check prevents)\n{stdout}\n{stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("X server", lines[0]);
    }

    [Fact]
    public void Version_prints_the_build_version()
    {
        var (code, stdout, _) = DesktopProcess.Run(DesktopProcess.BinDir, "--version");
        Assert.Equal(0, code);
        // Anchored at the start only, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^Loopvault \d+\.\d+\.\d+", stdout.Trim());
    }

    [Fact]
    public void Data_folder_is_local_application_data_outside_linux()
    {
        Assert.Equal(Path.Combine("/Users/u/Library/Application Support", "Loopvault"), DataFolder.Local("/Users/u/Library/Application Support"));
        // With no base folder given, the data goes under the temporary folder.
        Assert.Equal(Path.Combine(Path.GetTempPath(), "Loopvault"), DataFolder.Local(""));
        if (OperatingSystem.IsLinux()) Assert.Equal(DataFolder.Xdg(), DataFolder.Default());
    }

    [Theory]
    // link, openable (https), real (the rate buttons show)
    [InlineData("https://play.google.com/store/apps/details?id=com.loopvault", true, true)]
    [InlineData("http://play.google.com/store/apps/details?id=com.loopvault", false, false)]   // https only
    [InlineData("https://loopvault.example/rate", true, false)]                               // placeholders
    [InlineData("https://example.com/rate", true, false)]
    [InlineData("https://www.example.org/", true, false)]
    [InlineData("https://localhost/rate", true, false)]
    [InlineData("https://store/rate", true, false)]
    [InlineData("file:///etc/passwd", false, false)]
    [InlineData("javascript:alert(1)", false, false)]
    [InlineData("", false, false)]
    public void Only_https_links_are_opened_and_only_real_ones_offered_for_rating(string link, bool openable, bool real)
    {
        // The two answers are separate: a placeholder host over https may be opened, yet is not
        // real enough to show the rate buttons.
        Assert.Equal((openable, real), (Links.IsOpenable(link), Links.IsReal(link)));
        // Asked again after other links (the answer of the last one is kept), the answer stays its own.
        Assert.Equal(!real, Links.IsReal(real ? "https://loopvault.example/" : "https://play.google.com/store"));
        Assert.Equal(real, Links.IsReal(link));
        // For a non-empty link this is a new object with the same characters, so the kept answer
        // has to be matched by content and not by reference.
        Assert.Equal(real, Links.IsReal(new string(link.AsSpan())));
    }

    [Fact]
    public void The_browser_gets_the_link_as_one_argument_and_nothing_but_https()
    {
        // The query carries a space, a semicolon, $() and backticks, which a shell would act on.
        // StartInfo only describes the process, so nothing is launched here.
        var uri = new Uri("https://store.test.invalid.com/a?x=1&y=$(rm -rf ~);z=`id`");
        var psi = SystemBrowser.StartInfo(uri);
        if (!OperatingSystem.IsWindows())
        {
            // With no shell in between, the single ArgumentList entry reaches the opener unsplit
            // and unexpanded.
            Assert.False(psi.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
            Assert.Equal(new[] { uri.AbsoluteUri }, psi.ArgumentList);
        }
        Assert.Throws<ArgumentException>(() => SystemBrowser.StartInfo(new Uri("http://play.google.com/")));
        Assert.Throws<ArgumentException>(() => SystemBrowser.StartInfo(new Uri("file:///etc/passwd")));
    }

    [Fact]
    public void Rate_buttons_hide_for_a_placeholder_link_and_open_a_real_one()
    {
        var opened = new List<Uri>();
        var before = Links.Opener;
        // The opener is static: the replacement records links instead of starting a browser, and
        // the finally block restores it for other tests.
        Links.Opener = opened.Add;
        try
        {
            foreach (var (link, shown) in new[] { ("https://loopvault.example/rate", false), ("https://play.google.com/store/apps/details?id=com.loopvault", true) })
            {
                using var g = new GameFixture();
                // Set before Started, so that the menu already has this link when it decides
                // whether to show the button.
                Custom_IDN.GooglePlay_Store_Link = link;
                g.Started();
                Assert.Equal(shown, Menu.instance!.RateBtnObj!.activeSelf);
                // Called directly even when the button is hidden: a placeholder link must not open
                // by this route either.
                Menu.instance.RateBtn();
                Assert.Equal(shown ? 1 : 0, opened.Count);
                opened.Clear();
            }
        }
        finally { Links.Opener = before; }
    }

    [Theory]
    // choice, stored quality (100 = never), monitor height, quality at start
    [InlineData(0, 100, 1080, 1)]   // automatic: the start-up rule
    [InlineData(0, 100, 2160, 2)]
    [InlineData(0, 1, 2160, 1)]
    [InlineData(2, 1, 1080, 2)]     // the choice wins over what the rule stored
    [InlineData(1, 100, 2160, 1)]
    [InlineData(7, 2, 1080, 2)]     // a damaged choice reads as automatic
    public void Anti_aliasing_choice_wins_over_the_start_up_rule(int choice, int stored, int monitor, int expected)
    {
        // The callback prepares the saved choice, the stored quality and the monitor before the
        // game starts, since start-up reads them.
        using var g = new GameFixture(() =>
        {
            Prefs.Plain.SetInt(SaveData.AntiAliasingKey, choice);
            // For the never-stored value nothing is written, which leaves the start-up rule to go
            // by the monitor: 1080 gives 1 and 2160 gives 2.
            if (stored != SaveData.QualityNeverStored) SaveData.QualityControl = stored;
            Display.monitorHeight = monitor;
        });
        Assert.Equal(expected, GameManager.StartupQualityLevel(monitor));
        g.Started();
        Assert.Equal(expected, RenderSettings.qualityLevel);
    }

    [Fact]
    public void Anti_aliasing_choice_survives_the_frame_rate_drop_and_the_panel_cycles_and_stores_it()
    {
        // A monitor height of 2160 makes the automatic rule start at 2, so there is a level to
        // drop from.
        using var g = new GameFixture(() => Display.monitorHeight = 2160).Started();
        Assert.Equal(2, RenderSettings.qualityLevel);
        var menu = Menu.instance!;

        menu.QualityBtn();                                   // automatic → on
        Assert.Equal(2, SaveData.AntiAliasing);
        Time.ReportFrameTime(1f / 30);                       // a slow machine
        Log.ClearRecent();
        // The slow frame time is reported first because this check acts on it. With an explicit
        // choice the level must stay at 2.
        g.Game.CheckDevicePerformance();
        Assert.Equal(2, RenderSettings.qualityLevel);
        Assert.False(Log.Contains("Decreasing Quality"));
        Assert.Contains("抗锯齿", menu.QualityText!.text);

        // The window here cannot switch anti-aliasing live: wanting it shows the next-start note.
        Display.antiAliasingLive = false;
        // The note is worked out in RefreshQuality, so the test calls it after each change of the
        // flag.
        menu.RefreshQuality();
        Assert.True(menu.QualityNote!.activeSelf);
        Display.antiAliasingLive = true;
        menu.RefreshQuality();
        Assert.False(menu.QualityNote!.activeSelf);

        menu.QualityBtn();                                   // on → off
        Assert.Equal((1, 1), (SaveData.AntiAliasing, RenderSettings.qualityLevel));
        Assert.False(menu.QualityNote!.activeSelf);
        menu.QualityBtn();                                   // off → automatic: back to the stored rule
        Assert.Equal((0, SaveData.QualityControl), (SaveData.AntiAliasing, RenderSettings.qualityLevel));
        Time.ReportFrameTime(1f / 30);
        g.Game.CheckDevicePerformance();                     // automatic again: the drop applies as before
        Assert.Equal(1, RenderSettings.qualityLevel);
        // The log was cleared before the first check and had no such line after it, so this one
        // comes from the second check.
        Assert.True(Log.Contains("Decreasing Quality"));
    }
}
