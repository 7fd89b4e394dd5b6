/*
 * Checks how command-line arguments become HostOptions, how Program.Run reports a bad one, and
 * where the data folder goes by default. Parse returns a pair: options with a null error on
 * success, null options with a message on failure. Writers, the build callback and the environment
 * lookup are passed in, so no window, console or real environment is involved.
 */
using Loopvault.Desktop;

namespace Loopvault.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option_in_both_spellings()
    {
        // HostOptions compares by value, so one Assert.Equal also shows that options not given
        // keep their defaults.
        var (o, error) = CommandLine.Parse(["--data-dir", "/tmp/x", "--headless", "--frames=12", "--stats", "--autoplay"]);
        Assert.Null(error);
        Assert.Equal(new HostOptions { DataDir = "/tmp/x", Headless = true, Frames = 12, Stats = true, Autoplay = true }, o);

        (o, error) = CommandLine.Parse(["--screenshot", "shot.png", "--frames", "3", "--data-dir=d"]);
        Assert.Null(error);
        Assert.Equal(new HostOptions { Screenshot = "shot.png", Frames = 3, DataDir = "d" }, o);

        (o, error) = CommandLine.Parse(["--soak", "20", "--check-patterns", "--dev", "--version"]);
        Assert.Null(error);
        // --check-patterns may stand without a value: followed by another option it gives "",
        // whereas a plain word after it, as with "pools" below, is taken as its value.
        Assert.Equal(new HostOptions { Soak = 20, CheckPatterns = "", Dev = true, Version = true }, o);

        (o, error) = CommandLine.Parse(["--editor", "--content-dir", "c", "--check-patterns", "pools"]);
        Assert.Null(error);
        Assert.Equal(new HostOptions { Editor = true, ContentDir = "c", CheckPatterns = "pools" }, o);

        Assert.Equal(new HostOptions(), CommandLine.Parse([]).options);
        Assert.True(CommandLine.Parse(["--help"]).options!.Help);
    }

    /// <summary>
    /// Covers unknown names, missing or empty values, counts below 1 or too large for an int,
    /// values given to switches, repeated options and combinations that clash. --content-dir is
    /// refused here because it comes without --editor.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("extra")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    [InlineData("--headless=yes")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--data-dir", "--stats")]
    [InlineData("--frames", "--headless")]
    [InlineData("--stats", "--stats")]
    [InlineData("--data-dir", "a", "--data-dir=b")]
    [InlineData("--soak", "0")]
    [InlineData("--content-dir", "c")]
    [InlineData("--dev=1")]
    public void Rejects_bad_options(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Bad_option_prints_usage_and_exits_non_zero()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The callback throws if it is reached, which proves that the bad option ends the run
        // before anything is built.
        int code = Program.Run(["--nope"], stdout, stderr, _ => throw new InvalidOperationException("must not build"));
        Assert.NotEqual(0, code);
        Assert.Contains("--nope", stderr.ToString());
        Assert.Contains("usage:", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// XDG_DATA_HOME counts when it is an absolute path; unset, empty or relative, it gives way to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/loopvault")]
    [InlineData(null, "/home/u", "/home/u/.local/share/loopvault")]
    [InlineData("", "/home/u", "/home/u/.local/share/loopvault")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/loopvault")]
    public void Default_data_folder_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, DataFolder.Default(Env));
    }
}
