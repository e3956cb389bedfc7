/*
 * Turns the command line into a RunOptions record, or throws BadInputException with a message for
 * the user. Parse looks for a help request, then walks the arguments and finds each name in the
 * Options table, whose entry says whether a value follows and how to store it. Each entry's Apply
 * returns a changed copy of the record, so options may come in any order; rules between options
 * wait for Check, once everything is read. HelpText prints the same table, so one new entry is
 * both parsed and documented.
 */
using System.Globalization;
using System.Text;

namespace Thunk;

/// <summary>What the command line asked for.</summary>
internal sealed record RunOptions
{
    /// <summary>
    /// When Parse sets this, the other properties keep their defaults and Check has not run.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Unlike Help, this goes through the normal parse, so the rest of the line must still be
    /// valid.
    /// </summary>
    public bool Version { get; init; }

    /// <summary>Where --write-icons puts the icon files.</summary>
    public string? IconsDirectory { get; init; }

    public bool Headless { get; init; }

    /// <summary>The automation script's path, or "-" for standard input.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>
    /// Null means no limit was given; 0 is a valid limit and counts as given in Check.
    /// </summary>
    public int? Frames { get; init; }

    public string? Scene { get; init; }

    /// <summary>
    /// Null means not given, which differs from a given 0. A negative seed is stored as its 64-bit
    /// two's complement pattern.
    /// </summary>
    public ulong? Seed { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>
    /// Stays null unless given, so that Check can refuse it for a window run; DefaultFrameRate is
    /// not filled in here.
    /// </summary>
    public int? FrameRate { get; init; }

    /// <summary>
    /// ParseWindow sets this together with WindowHeight, so testing one for null answers for both.
    /// </summary>
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? LevelsPath { get; init; }

    public string? MenuPath { get; init; }

    /// <summary>Where the game log goes: a file, or "-" for standard output; null for the default.</summary>
    public string? LogPath { get; init; }

    public string? RecordPath { get; init; }

    public string? ReplayPath { get; init; }

    /// <summary>
    /// Accepted only together with ReplayPath; 0 is allowed.
    /// </summary>
    public int? Until { get; init; }
}

/// <summary>Bad input from the user: an option, a file or a script line. The run exits with code 2.</summary>
internal sealed class BadInputException : Exception
{
    /// <summary>
    /// Wraps the single message in an array, so that Messages holds it just as it holds a longer
    /// list.
    /// </summary>
    public BadInputException(string message)
        : this(new[] { message })
    {
    }

    /// <param name="messages">Each problem found.</param>
    /// <param name="located">The messages already start with FILE:LINE.</param>
    public BadInputException(IReadOnlyList<string> messages, bool located = false)
        : base(string.Join(Environment.NewLine, messages))
    {
        // The list is kept by reference, while the exception's Message is joined from it at
        // construction; changing the list afterwards would make the two disagree.
        Messages = messages;
        Located = located;
    }

    public IReadOnlyList<string> Messages { get; }

    public bool Located { get; }
}

/// <summary>Parses the options. Each option may be given once, as "--name value" or "--name=value".</summary>
internal static class CommandLine
{
    /// <summary>
    /// Within this class it only feeds the help text: a run without --frame-rate leaves
    /// RunOptions.FrameRate null.
    /// </summary>
    public const int DefaultFrameRate = 60;
    /// <summary>
    /// Inclusive: 1000 is accepted and 1001 refused.
    /// </summary>
    public const int MaxFrameRate = 1000;

    /// <summary>A frame longer than the engine's clamp (GameTime.MaxFrameDelta, 0.1 s) would not last 1/frame-rate seconds, so lower rates are refused.</summary>
    public const int MinFrameRate = 10;

    /// <summary>
    /// A null Value marks a flag that takes no value; otherwise it is the placeholder shown in the
    /// help and in the missing-value error. Apply gets the raw text, or "" for a flag, and must
    /// return the record to carry on with, since RunOptions cannot be changed in place.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<RunOptions, string, RunOptions> Apply);

    /// <summary>
    /// The order here is the order of the help. Names must be unique, because Find stops at the
    /// first match, and a name repeated inside a lambda serves the error text, so it has to match
    /// its entry.
    /// </summary>
    private static readonly Option[] Options =
    [
        new("--headless", null, "no window and no sound; a simulated clock advances 1/frame-rate seconds a frame, deterministic for a seed and script",
            (o, _) => o with { Headless = true }),
        new("--script", "FILE", "run the automation script FILE (\"-\" reads standard input); the run ends when the script ends",
            (o, v) => o with { ScriptPath = RequireText("--script", v) }),
        new("--frames", "N", "stop after N frames (with --script: at most N frames)",
            (o, v) => o with { Frames = ParseInt("--frames", v, 0, int.MaxValue) }),
        new("--scene", "NAME", "start in scene NAME (default: the first scene of the build list)",
            (o, v) => o with { Scene = RequireText("--scene", v) }),
        new("--seed", "N", "seed of the game's random generator (default: fixed when headless, from the clock in a window)",
            (o, v) => o with { Seed = ParseSeed(v) }),
        new("--data-dir", "DIR", "folder of the stored preferences and the window's settings (default: $XDG_DATA_HOME/thunk or ~/.local/share/thunk; on Windows %LOCALAPPDATA%\\thunk, on macOS ~/Library/Application Support/thunk; a --headless run without it uses a fresh temporary folder, removed at the end)",
            (o, v) => o with { DataDirectory = RequireText("--data-dir", v) }),
        new("--frame-rate", "N", $"frames per simulated second of a headless run, {MinFrameRate} to {MaxFrameRate} (default {DefaultFrameRate})",
            (o, v) => o with { FrameRate = ParseInt("--frame-rate", v, MinFrameRate, MaxFrameRate) }),
        new("--window", "WxH", "window size in pixels for this run, for example 540x960 (default: as the last window closed, else fitting the screen)",
            ParseWindow),
        new("--screenshot", "FILE", "window only: after --frames N or at the end of the script, save the window as a PNG and quit",
            (o, v) => o with { ScreenshotPath = RequireText("--screenshot", v) }),
        new("--levels", "FILE", "play these level designs instead of the built-in ones (the same JSON format), checked at start-up",
            (o, v) => o with { LevelsPath = RequireText("--levels", v) }),
        new("--menu", "FILE", "give the main menu's level menu the entries in FILE (a JSON array of {\"label\", \"unlocked\", \"interactable\"}), checked at start-up",
            (o, v) => o with { MenuPath = RequireText("--menu", v) }),
        new("--log", "FILE", "write the game log to FILE, emptied at launch (\"-\": standard output; default: thunk.log in the data folder for a window run, none headless)",
            (o, v) => o with { LogPath = RequireText("--log", v) }),
        new("--record", "FILE", "record the run as a replay in FILE: seed, designs, start scene, preferences, then each frame's time and input",
            (o, v) => o with { RecordPath = RequireText("--record", v) }),
        new("--replay", "FILE", "play the replay FILE back (headless, or in a window to watch it); a --script runs after its last frame",
            (o, v) => o with { ReplayPath = RequireText("--replay", v) }),
        new("--until", "N", "with --replay: stop after frame N of the recording",
            (o, v) => o with { Until = ParseInt("--until", v, 0, int.MaxValue) }),
        new("--version", null, "print the version and the commit it was built from, and exit",
            (o, _) => o with { Version = true }),
        new("--write-icons", "DIR", "draw the game's icon as PNG files in the usual sizes (thunk-16.png to thunk-512.png) into DIR, and exit",
            (o, v) => o with { IconsDirectory = RequireText("--write-icons", v) }),
        new("--help", null, "show this help and exit",
            (o, _) => o with { Help = true }),
    ];

    /// <summary>
    /// Stops at the first problem instead of collecting them. For example, "--headless --frames=10"
    /// applies the flag, then stores 10 in Frames, and passes Check because the run knows when to
    /// stop.
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        // Help wins over everything else on the line, mistakes included.
        foreach (string arg in args)
        {
            // Compares whole arguments, wherever they stand, so "--script -h" shows the help too.
            // "--help=1" does not match and is refused further down as a flag given a value.
            if (arg is "--help" or "-h" or "-?")
                return new RunOptions { Help = true };
        }
        var options = new RunOptions();
        // Holds the table names met so far, so both ways of writing an option count as the same
        // one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                // Splits at the first "=", so "--log=a=b" gives the value "a=b". "--log=" gives an
                // empty string, not null, which still counts as a value given.
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            var option = Find(name);
            if (option is null)
            {
                // A leading dash decides the wording: "-x" is reported as an unknown option,
                // "level.json" as a stray argument.
                throw new BadInputException(arg.StartsWith('-')
                    ? $"unknown option {name} (see --help)"
                    : $"unexpected argument \"{arg}\" (options start with --; see --help)");
            }
            // Add returns false for a name already present, so a repeat is refused even when its
            // value is the same.
            if (!seen.Add(option.Name))
                throw new BadInputException($"{option.Name} is given more than once");

            string value = "";
            if (option.Value is null)
            {
                // Tests for null rather than empty, so "--headless=" is refused like
                // "--headless=true".
                if (inlineValue is not null)
                    throw new BadInputException($"{option.Name} takes no value");
            }
            else if (inlineValue is not null)
            {
                // Taken without the IsOptionLike test, so this form can pass a value that starts
                // with a dash, as in "--log=-run.txt".
                value = inlineValue;
            }
            else if (i + 1 < args.Count && !IsOptionLike(args[i + 1]))
            {
                // Advancing i consumes the value; otherwise the next turn of the loop would read
                // it as an option.
                value = args[++i];
            }
            else
            {
                // Reached when the line ends or another option follows: "--script --headless"
                // reports a missing value instead of taking "--headless" as the file name.
                throw new BadInputException($"{option.Name} needs a value: {option.Name} {option.Value}");
            }
            options = option.Apply(options, value);
        }
        // Must wait until the loop ends: "--frames 5" may come after the "--headless" that needs
        // it.
        return Check(options);
    }

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Thunk: throw knives at a turning wooden target.");
        text.AppendLine();
        text.AppendLine("Usage: dotnet run --project src/Thunk -- [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        // The longest usage sets the column: "--screenshot FILE" has 17 characters, so usages are
        // padded to 19 and, after the indent of 2, each help text starts at offset 21.
        int width = 0;
        foreach (var option in Options)
            width = Math.Max(width, Usage(option).Length);
        foreach (var option in Options)
            text.Append("  ").Append(Usage(option).PadRight(width + 2)).AppendLine(option.Help);
        text.AppendLine();
        text.AppendLine("Controls:");
        text.AppendLine("  throw a knife        click, touch, Space, Enter or pad A");
        text.AppendLine("  move the focus       arrow keys, Tab, Shift+Tab or the pad's d-pad; Enter, Space or pad A press it");
        text.AppendLine("  pause / go back      Escape or pad B (Escape quits on the main menu); pad Start pauses and resumes");
        text.AppendLine("  scroll the levels    mouse wheel, drag, arrow keys, Page Up, Page Down, Home, End");
        text.AppendLine("  fullscreen           F11");
        text.AppendLine();
        text.AppendLine("Script commands (one a line, # starts a comment):");
        text.AppendLine("  frames N | seconds S | until CHECK [within N] | tap [X Y] | secondary | escape [down|up] | click NAME");
        text.AppendLine("  call NAME.Component.Method | key K | wheel N | drag X1 Y1 X2 Y2 | load NAME | pref set KEY VALUE | pref get KEY | pref list");
        text.AppendLine("  timescale X | volume X | dump [NAME] | expect NAME.Component.field OP VALUE | expect NAME active|inactive | screenshot FILE");
        text.AppendLine("  (NAME may pick one of several objects of a name: Knife[2], Trunk/Knife, Trunk/Knife[0])");
        text.AppendLine();
        text.AppendLine("Exit codes: 0 done, 1 a check failed, 2 bad input (or a script command refused), 3 the game stopped on an error, 4 no display for the window, 5 the connection to the display was lost (saved as when the window closes), 130 interrupted (Ctrl+C, SIGTERM or SIGHUP).");
        text.AppendLine("See README.md for the script language.");
        return text.ToString();
    }

    /// <summary>
    /// Used both to measure and to print, which keeps the help column aligned.
    /// </summary>
    private static string Usage(Option option) => option.Value is null ? option.Name : $"{option.Name} {option.Value}";

    /// <summary>
    /// The match is exact and case-sensitive, with no abbreviations; null means there is no such
    /// option.
    /// </summary>
    private static Option? Find(string name)
    {
        foreach (var option in Options)
        {
            if (option.Name == name)
                return option;
        }
        return null;
    }

    // "-" alone is a value (standard input for --script), and so is a negative number.
    private static bool IsOptionLike(string arg) =>
        arg.StartsWith("--", StringComparison.Ordinal) || (arg.Length > 1 && arg[0] == '-' && !char.IsAsciiDigit(arg[1]));

    /// <summary>Combinations that make no sense are bad input too.</summary>
    private static RunOptions Check(RunOptions o)
    {
        if (o.Headless && o.ScreenshotPath is not null)
            throw new BadInputException("--screenshot needs a window: it cannot be used with --headless");
        // The width stands for the whole size, as ParseWindow sets both or neither.
        if (o.Headless && o.WindowWidth is not null)
            throw new BadInputException("--window cannot be used with --headless");
        if (!o.Headless && o.FrameRate is not null)
            throw new BadInputException("--frame-rate applies to --headless runs only (a window follows the display)");
        // Any one of the three is enough to end the run. The test is for null, so "--frames 0"
        // satisfies it.
        if (o.Headless && o.Frames is null && o.ScriptPath is null && o.ReplayPath is null)
            throw new BadInputException("--headless needs --frames N, --script FILE or --replay FILE to know when to stop");
        if (o.ScreenshotPath is not null && o.Frames is null && o.ScriptPath is null && o.ReplayPath is null)
            throw new BadInputException("--screenshot needs --frames N, --script FILE or --replay FILE to know when to take it");
        if (o.Until is not null && o.ReplayPath is null)
            throw new BadInputException("--until N stops a replay: it needs --replay FILE");
        if (o.ReplayPath is not null)
        {
            // A replay starts as its recording did; anything that would start it otherwise is a mistake.
            if (o.RecordPath is not null)
                throw new BadInputException("--record cannot be used with --replay: the replay file is already the recording");
            // A null test again, so an explicit "--seed 0" is refused as well.
            if (o.Seed is not null)
                throw new BadInputException("--seed cannot be used with --replay: the replay plays with the recorded seed");
            if (o.Scene is not null)
                throw new BadInputException("--scene cannot be used with --replay: the replay starts in the recorded scene");
            if (o.DataDirectory is not null)
                throw new BadInputException("--data-dir cannot be used with --replay: a replay starts from the recorded preferences and writes no data folder");
        }
        return o;
    }

    /// <summary>
    /// Returns the text untrimmed; "-" passes, for the options that read it as a standard stream.
    /// </summary>
    private static string RequireText(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new BadInputException($"{option} needs a non-empty value") : value;

    /// <summary>
    /// Both bounds are inclusive. Only digits with an optional leading sign parse, so " 5", "5.0"
    /// and "1,000" fail, and so does a number too large for an int, all with the same message.
    /// </summary>
    private static int ParseInt(string option, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            // int.MaxValue stands for no upper bound, so --frames reports "0 or more" while
            // --frame-rate reports "from 10 to 1000".
            string range = max == int.MaxValue ? $"{min} or more" : $"from {min} to {max}";
            throw new BadInputException($"{option}: \"{value}\" is not a whole number {range}");
        }
        return n;
    }

    private static ulong ParseSeed(string value)
    {
        // Tried first because seeds above long.MaxValue fit only here; this style allows no sign,
        // so "-1" and "+5" fall through to the signed parse.
        if (ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u))
            return u;
        // Gives negative seeds a value by keeping their bits: "-1" becomes 18446744073709551615.
        // The unchecked cast keeps this from throwing under overflow checking.
        if (long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            return unchecked((ulong)l);
        throw new BadInputException($"--seed: \"{value}\" is not a whole number");
    }

    private static RunOptions ParseWindow(RunOptions o, string value)
    {
        // "540x960" gives two parts. "540x960x2" gives three and fails the length test; "x960"
        // gives an empty first part, which does not parse.
        var parts = value.Split('x', 'X');
        // The length test must come first, since it guards parts[1]. Signs and spaces do not
        // parse, and each side must be from 1 to 16384.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w <= 0 || h <= 0 || w > 16384 || h > 16384)
        {
            throw new BadInputException($"--window: \"{value}\" is not a size WIDTHxHEIGHT of positive whole numbers, for example 540x960");
        }
        return o with { WindowWidth = w, WindowHeight = h };
    }
}
