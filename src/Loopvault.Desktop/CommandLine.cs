/*
 * Turns the argument list into a HostOptions record or a one-line error; exactly one of the two is
 * null. Parse walks the arguments once: it splits off an inline value, looks the name up in
 * Options to learn whether a value belongs to it, takes the next argument if needed and copies the
 * record with the new setting. Rules between options are checked after the walk, so their order
 * doesn't matter. A new option needs an entry in Options, a case in the switch and a line in
 * Usage.
 */
using System.Globalization;

namespace Loopvault.Desktop;

/// <summary>How the executable was asked to run.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null when not given, otherwise at least 1, as Parse lets nothing smaller through.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Stats { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Headless autoplay through this many levels, with a report at the end.</summary>
    public int? Soak { get; init; }
    /// <summary>Open the pattern tools instead of play.</summary>
    public bool Editor { get; init; }
    /// <summary>The editor may also write into the pool files of this content folder.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Play every pattern headless; the folder of pool files, or "" for the shipped pools.</summary>
    public string? CheckPatterns { get; init; }
    /// <summary>Run as the developers' build (the variant test screen is reachable).</summary>
    public bool Dev { get; init; }
    public bool Version { get; init; }
    /// <summary>Draw as fast as the machine goes (no frame cap, no vsync): for measuring the renderer.</summary>
    public bool Uncapped { get; init; }
    /// <summary>
    /// Only a flag: parsing goes on after --help, so a later bad option still gives an error
    /// instead of options.
    /// </summary>
    public bool Help { get; init; }
}

public static class CommandLine
{
    public const string Usage =
        "usage: Loopvault.Desktop [options]\n" +
        "  --data-dir DIR          folder for saves and the log (default: $XDG_DATA_HOME/loopvault or ~/.local/share/loopvault)\n" +
        "  --headless              run without a window\n" +
        "  --frames N              stop after N frames\n" +
        "  --screenshot FILE       save the last frame as a PNG before exiting (window only)\n" +
        "  --stats                 print frame statistics at exit\n" +
        "  --autoplay              let the game play itself\n" +
        "  --soak LEVELS           autoplay LEVELS levels headless and report; exits non-zero on a stall\n" +
        "  --editor                open the pattern tools instead of play\n" +
        "  --content-dir DIR       with --editor: the content folder whose pool files the editor may write\n" +
        "  --check-patterns [DIR]  play every pattern of the pools (of DIR, else the shipped ones) and report\n" +
        "  --dev                   run as the developers' build (variant test screen)\n" +
        "  --version               print the version\n" +
        "  --uncapped              draw without the frame cap or vsync (for measuring)\n" +
        "  --help                  show this help\n";

    private enum Arity { None, Required, Optional }

    /// <summary>
    /// Names match by exact case, so --Stats is unknown. A name listed here without a case in the
    /// switch would be accepted and have no effect.
    /// </summary>
    private static readonly Dictionary<string, Arity> Options = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = Arity.Required,
        ["--headless"] = Arity.None,
        ["--frames"] = Arity.Required,
        ["--screenshot"] = Arity.Required,
        ["--stats"] = Arity.None,
        ["--autoplay"] = Arity.None,
        ["--soak"] = Arity.Required,
        ["--editor"] = Arity.None,
        ["--content-dir"] = Arity.Required,
        ["--check-patterns"] = Arity.Optional,
        ["--dev"] = Arity.None,
        ["--version"] = Arity.None,
        ["--uncapped"] = Arity.None,
        ["--help"] = Arity.None,
    };

    /// <summary>Parses the arguments; on a bad option returns null options and the reason.</summary>
    public static (HostOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // Holds names after the value is cut off and -h is expanded, so "--frames=5 --frames 6"
        // and "-h --help" both count as repeats.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=': "--data-dir=a=b" gives the value "a=b". eq > 2 asks for at
            // least one character of name, so "--=x" stays whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            if (arg == "-h") arg = "--help";

            if (!Options.TryGetValue(arg, out Arity arity)) return (null, $"unknown option '{args[i]}'");
            if (!seen.Add(arg)) return (null, $"option {arg} is given more than once");
            // An empty inline value is not null, so "--stats=" is refused as well.
            if (arity == Arity.None && inline != null) return (null, $"option {arg} takes no value");

            string? value = inline;
            // The next argument is taken only if it doesn't look like an option, and ++i keeps the
            // loop from reading it again. "--check-patterns --dev" thus leaves the value null,
            // while "--data-dir=--x" can still pass a value that starts with dashes.
            if (value == null && arity != Arity.None && i + 1 < args.Count && !IsOption(args[i + 1])) value = args[++i];
            // Catches both a missing value (null) and an empty one ("--data-dir="). After this the
            // cases of Required options can rely on a non-empty value. If the value is null and an
            // argument follows, that argument must be an option, so the message can name it.
            if (arity == Arity.Required && string.IsNullOrEmpty(value))
                return (null, value == null && i + 1 < args.Count ? $"option {arg} needs a value, not the option '{args[i + 1]}'" : $"option {arg} needs a value");

            switch (arg)
            {
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    if (!TryCount(value!, out int n)) return (null, $"--frames needs a whole number of at least 1, not '{value}'");
                    o = o with { Frames = n };
                    break;
                case "--screenshot": o = o with { Screenshot = value }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--soak":
                    if (!TryCount(value!, out int levels)) return (null, $"--soak needs a whole number of levels, at least 1, not '{value}'");
                    o = o with { Soak = levels };
                    break;
                case "--editor": o = o with { Editor = true }; break;
                case "--content-dir": o = o with { ContentDir = value }; break;
                // Null has to keep meaning that no check was asked for, so a missing folder
                // becomes "".
                case "--check-patterns": o = o with { CheckPatterns = value ?? "" }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--help": o = o with { Help = true }; break;
            }
        }
        if (o.Headless && o.Screenshot != null) return (null, "--screenshot needs the window; it cannot be used with --headless");
        if (o.ContentDir != null && !o.Editor) return (null, "--content-dir is for the editor; use it with --editor");
        return (o, null);
    }

    /// <summary>
    /// Other words with a single dash count as values: "--frames -5" reaches TryCount and gets its
    /// message about whole numbers.
    /// </summary>
    private static bool IsOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal) || arg == "-h";

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators fail, as does a number
    /// too large for int, such as 2147483648. 0 parses but is turned down by n &gt;= 1.
    /// </summary>
    private static bool TryCount(string value, out int n) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1;
}
