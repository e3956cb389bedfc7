/*
 * Checks the command line at three depths: `CommandLine.Parse` and `ResolveDataDirectory` called
 * directly, whole runs in-process with captured output, and one run as a real process. The
 * theories take their cases from the two static tables, one row per run. xUnit builds a new
 * instance of the class for each case, so each has its own `Cli` and scratch folder, and a data
 * folder found or missing there is the doing of that case alone.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Thunk.Cli.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// Each row holds the arguments and the text the error line must contain. Many rows are wrong
    /// only in combination: `--frame-rate 30` is refused here without `--headless` but accepted
    /// with it in `OptionsTakeValuesEitherWay`. No row creates `r.replay`, so the replay rows need
    /// the conflicting option named, not the missing file.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--bogus"], "--bogus" },
        { ["--headless", "--frames"], "--frames" },
        { ["--headless", "--frames", "-1"], "--frames" },
        { ["--headless", "--frames", "ten"], "--frames" },
        { ["--headless", "--frames=1", "--frames=2"], "--frames" },
        { ["--headless", "--frames", "1", "stray"], "stray" },
        { ["--headless"], "--headless" },
        { ["--headless", "--frames", "1", "--frame-rate", "0"], "--frame-rate" },
        { ["--headless", "--frames", "1", "--frame-rate", "9"], "--frame-rate" },
        { ["--headless", "--frames", "1", "--seed", "x"], "--seed" },
        { ["--headless", "--frames", "1", "--scene", "Nowhere"], "--scene" },
        { ["--headless", "--frames", "1", "--screenshot", "a.png"], "--screenshot" },
        { ["--headless", "--frames", "1", "--window", "540x960"], "--window" },
        { ["--frames", "1", "--window", "0x960"], "--window" },
        { ["--frames", "1", "--window", "540"], "--window" },
        { ["--frames", "1", "--window", "540x-9"], "--window" },
        { ["--frames", "1", "--frame-rate", "30"], "--frame-rate" },
        { ["--screenshot", "a.png"], "--screenshot" },
        { ["--frames", "1", "--screenshot", "/no/such/folder/a.png"], "--screenshot" },
        { ["--headless", "--script", "/no/such/script.txt"], "--script" },
        { ["--headless", "--help=yes"], "--help" },
        { ["--headless", "--frames", "1", "--until", "3"], "--until" },
        { ["--headless", "--replay", "r.replay", "--seed", "3"], "--seed" },
        { ["--headless", "--replay", "r.replay", "--scene", "Second"], "--scene" },
        { ["--headless", "--replay", "r.replay", "--record", "s.replay"], "--record" },
        { ["--headless", "--frames", "1", "--record", "/no/such/folder/r.replay"], "--record" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void BadInputExitsTwoNamingTheOption(string[] args, string named)
    {
        var window = new FakeWindow();
        // The data folder goes last, so in the row ending in a bare `--frames` the next argument
        // is `--data-dir`; whether that counts as a missing value or a bad number, `--frames` must
        // be named.
        var result = cli.Run([.. args, "--data-dir", cli.DataDir], environment: Fixture.Environment(window));
        Assert.Equal(2, result.Exit);
        var line = Assert.Single(result.ErrLines);
        Assert.Contains(named, line);
        Assert.Equal("", result.Out);
        // `FakeWindow` sets `Options` only in `Open`, so null shows that no window was opened.
        Assert.Null(window.Options);
        // Bad input must be refused before anything touches the data folder;
        // `SessionRecording.LastSession`, for one, would create it.
        Assert.False(Directory.Exists(cli.DataDir));
    }

    [Fact]
    public void HelpListsEveryOptionAndTheControls()
    {
        var result = cli.Run(["--help"]);
        Assert.Equal(0, result.Exit);
        string[] options = ["--headless", "--script", "--frames", "--scene", "--seed", "--data-dir", "--frame-rate", "--window", "--screenshot", "--help"];
        // The added space makes the name end there, so a longer option with the same beginning
        // does not match.
        foreach (var option in options)
            Assert.Single(result.OutLines, l => l.StartsWith(option + " ", StringComparison.Ordinal));
        foreach (var control in new[] { "throw a knife", "pause", "fullscreen" })
            Assert.Single(result.OutLines, l => l.StartsWith(control, StringComparison.Ordinal));
        // A request for help wins over a bad option after it: `--bogus` alone exits with 2.
        Assert.Equal(result.Out, cli.Run(["-h", "--bogus"]).Out);
    }

    [Fact]
    public void OptionsTakeValuesEitherWay()
    {
        // Covers both `--name=value` and `--name value`. A value may start with a dash: seed -1
        // wraps to the largest `ulong`, 18446744073709551615, whereas `--frames -1` is refused.
        var o = CommandLine.Parse(["--headless", "--frames=12", "--seed", "-1", "--frame-rate", "30", "--scene", "Second", "--script", "-"]);
        Assert.Equal(new RunOptions
        {
            Headless = true,
            Frames = 12,
            Seed = ulong.MaxValue,
            FrameRate = 30,
            Scene = "Second",
            ScriptPath = "-",
        }, o);
        // The capital X is deliberate: the size separator is accepted in either case.
        var window = CommandLine.Parse(["--window", "720X1280", "--frames", "1", "--screenshot", "s.png"]);
        Assert.Equal((720, 1280), (window.WindowWidth, window.WindowHeight));
    }

    /// <summary>
    /// Columns are the option, `XDG_DATA_HOME`, `HOME` and the expected folder. The option is used
    /// as given, while the other two get a `thunk` folder appended. A relative or empty XDG value
    /// counts as unset and falls through to `HOME`.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> DataDirectories => new()
    {
        { "/given", "/xdg", "/home/u", "/given" },
        { null, "/xdg", "/home/u", "/xdg/thunk" },
        { null, "relative/xdg", "/home/u", "/home/u/.local/share/thunk" },
        { null, "", "/home/u", "/home/u/.local/share/thunk" },
        { null, null, "/home/u", "/home/u/.local/share/thunk" },
    };

    [Theory]
    [MemberData(nameof(DataDirectories))]
    public void DataDirectoryFollowsTheOptionThenXdgThenHome(string? option, string? xdg, string? home, string expected)
    {
        // Supplying the variables and the XDG switch here keeps the result independent of the
        // machine running the test.
        var environment = new HostEnvironment
        {
            UsesXdgFolders = true,
            GetVariable = name => name switch
            {
                "XDG_DATA_HOME" => xdg,
                "HOME" => home,
                _ => null,
            },
        };
        Assert.Equal(expected, environment.ResolveDataDirectory(option));
    }

    [Fact]
    public void TheGamesOwnBuildListRunsHeadlessAndDumps()
    {
        string script = cli.WriteScript("frames 3\ndump\n");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // No `HostEnvironment` is passed, unlike in `Cli.Run`, so the fixture's scenes are not
        // used.
        int exit = Program.Run(["--headless", "--script", script, "--data-dir", cli.DataDir], TextReader.Null, stdout, stderr);

        // Passing stderr as the message shows why the run failed, which a bare exit code would
        // not.
        Assert.True(exit == 0, stderr.ToString());
        // Other output may share stdout, so a dump is recognised by its opening brace and has to
        // fit on one line to parse.
        var dumps = stdout.ToString().Split('\n').Where(l => l.StartsWith('{')).ToArray();
        var dump = JsonDocument.Parse(Assert.Single(dumps)).RootElement;
        Assert.Equal(3, dump.GetProperty("frame").GetInt32());
        Assert.Equal(1f, dump.GetProperty("timeScale").GetSingle());
        Assert.Equal(JsonValueKind.Array, dump.GetProperty("objects").ValueKind);
    }

    [Fact]
    public void ProcessRunsFromTheCommandLine()
    {
        var start = GameExecutable.Start(["--headless", "--script", "-", "--data-dir", cli.DataDir]);
        start.RedirectStandardInput = true;
        using var process = Process.Start(start)!;
        // The fourth line is meant to fail, as no object is called Nowhere. That gives exit code
        // 1, not the 2 of bad input, and the `stdin:4:` position; the dump and the preference from
        // the lines before it must still come through.
        process.StandardInput.Write("frames 2\npref set Launches 1\ndump\nexpect Nowhere active\n");
        // Closing the input marks the end of the script for the child process.
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));

        Assert.Equal(1, process.ExitCode);
        Assert.Contains("stdin:4:", errors);
        var dump = JsonDocument.Parse(output.Split('\n').Single(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(2, dump.GetProperty("frame").GetInt32());
        Assert.Contains("\"Launches\": 1", File.ReadAllText(Path.Combine(cli.DataDir, "preferences.json")));
    }
}
