using System.Globalization;

namespace Loopvault.Desktop;

/// <summary>How the executable was asked to run.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Stats { get; init; }
    public bool Autoplay { get; init; }
    public bool Help { get; init; }
}

public static class CommandLine
{
    public const string Usage =
        "usage: Loopvault.Desktop [options]\n" +
        "  --data-dir DIR      folder for saves and the log (default: $XDG_DATA_HOME/loopvault or ~/.local/share/loopvault)\n" +
        "  --headless          run without a window\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot FILE   save the last frame as a PNG before exiting (window only)\n" +
        "  --stats             print frame statistics at exit\n" +
        "  --autoplay          let the game play itself\n" +
        "  --help              show this help\n";

    /// <summary>Parses the arguments; on a bad option returns null options and the reason.</summary>
    public static (HostOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            bool takesValue = arg is "--data-dir" or "--frames" or "--screenshot";
            if (!takesValue && inline != null) return (null, $"option {arg} takes no value");
            string? value = null;
            if (takesValue)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return (null, $"option {arg} needs a value");
                if (value.Length == 0) return (null, $"option {arg} needs a value");
            }

            switch (arg)
            {
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return (null, $"--frames needs a whole number of at least 1, not '{value}'");
                    o = o with { Frames = n };
                    break;
                case "--screenshot": o = o with { Screenshot = value }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                default: return (null, $"unknown option '{args[i]}'");
            }
        }
        if (o.Headless && o.Screenshot != null) return (null, "--screenshot needs the window; it cannot be used with --headless");
        return (o, null);
    }
}
