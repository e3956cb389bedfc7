using System.Diagnostics;

namespace Thunk.EndToEnd.Tests;

/// <summary>A fact that needs a virtual display: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not on PATH (install the xvfb and xauth packages to run window tests).";
    }
}

/// <summary>A theory run through xvfb-run's shell: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not on PATH (install the xvfb and xauth packages to run window tests).";
    }
}

/// <summary>Like <see cref="DisplayFactAttribute"/>, and needs xdotool too for scripted pointer input.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not on PATH (install the xvfb and xauth packages to run window tests).";
        else if (GameProcess.FindOnPath("xdotool") is null)
            Skip = "xdotool is not on PATH (install the xdotool package to script pointer input).";
    }
}

/// <summary>Like <see cref="PointerFactAttribute"/>, for a theory whose cases may need openbox and wmctrl too.</summary>
public sealed class PointerTheoryAttribute : TheoryAttribute
{
    public PointerTheoryAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null || GameProcess.FindOnPath("xdotool") is null)
            Skip = "xvfb-run or xdotool is not on PATH (install the xvfb, xauth and xdotool packages to run window tests).";
        else if (GameProcess.FindOnPath("openbox") is null || GameProcess.FindOnPath("wmctrl") is null)
            Skip = "openbox or wmctrl is not on PATH (install them to run the window tests under a window manager).";
    }
}

/// <summary>
/// Runs the built game (Thunk.dll next to this test assembly, or the program THUNK_EXE names, see
/// <see cref="GameExecutable"/>) in a window on a virtual display and reports what it wrote and how it ended. With
/// THUNK_TEST_WM=openbox every run has openbox managing the display, as a player's desktop has a window manager;
/// without it, none.
/// </summary>
internal static class GameProcess
{
    public const string Screen = "-screen 0 1024x1024x24";

    /// <summary>The window tests run under a window manager (THUNK_TEST_WM=openbox).</summary>
    public static bool UnderWindowManager => Environment.GetEnvironmentVariable("THUNK_TEST_WM") == "openbox";

    /// <summary>Shell lines that start openbox on the display and wait until it manages it.</summary>
    private const string StartWindowManager = """
        openbox >/dev/null 2>"${TMPDIR:-/tmp}/openbox-$$.log" &
        for i in $(seq 300); do wmctrl -m >/dev/null 2>&1 && break; sleep 0.1; done
        wmctrl -m >/dev/null 2>&1 || { echo "openbox did not start:" >&2; cat "${TMPDIR:-/tmp}/openbox-$$.log" >&2; exit 3; }
        rm -f "${TMPDIR:-/tmp}/openbox-$$.log"

        """;

    public static string GameDll => GameExecutable.Path;

    public static string? FindOnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, tool);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// Runs the game under xvfb-run with these options; the display server's own output goes to <paramref name="serverLog"/>
    /// when given. Openbox manages the display when <paramref name="windowManager"/> says so, else when THUNK_TEST_WM does.
    /// </summary>
    public static Result RunInWindow(IEnumerable<string> gameArguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null,
        string serverArguments = Screen, string? serverLog = null, bool? windowManager = null)
    {
        var start = NewStart("xvfb-run", environment);
        if (serverLog is not null)
        {
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add(serverLog);
        }
        string[] command = windowManager ?? UnderWindowManager
            ? ["sh", "-c", StartWindowManager + "exec \"$@\"", "sh", .. GameExecutable.Command]
            : GameExecutable.Command;
        foreach (var a in new[] { "-a", "-s", serverArguments }.Concat(command))
            start.ArgumentList.Add(a);
        foreach (var a in gameArguments)
            start.ArgumentList.Add(a);
        return Run(start, timeout ?? TimeSpan.FromSeconds(90));
    }

    /// <summary>The game run headless with these options (no display), with its output; a run past 60 s is killed and fails.</summary>
    public static Result RunHeadless(string[] arguments)
    {
        using var process = Process.Start(GameExecutable.Start(arguments))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The headless run did not finish within 60 s.");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the game with these options in the background, waits for its window and runs the player's shell lines (xdotool).</summary>
    public static Result RunWithPlayer(string gameOptions, string player, TimeSpan? timeout = null, string screen = Screen, bool? windowManager = null) =>
        RunScriptInWindow($$"""
            dotnet "$GAME_DLL" {{gameOptions}} &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $game; exit 3; }
            {{player}}
            wait $game
            """, timeout, screen, windowManager);

    /// <summary>
    /// Runs a shell script under xvfb-run; in it, <c>dotnet "$GAME_DLL"</c> starts the game. Openbox manages the
    /// display when <paramref name="windowManager"/> says so, else when THUNK_TEST_WM does.
    /// </summary>
    public static Result RunScriptInWindow(string script, TimeSpan? timeout = null, string screen = Screen, bool? windowManager = null)
    {
        var start = NewStart("xvfb-run", null);
        start.Environment["GAME_DLL"] = GameDll;
        // A native build runs by itself: there, the script's "dotnet" just runs what follows it.
        if (!GameExecutable.IsManaged)
        {
            // Started directly, so that "$!" of a game started in the background is the game's own process (a signal
            // sent to it reaches the game, not a shell around it).
            script = script.Replace("dotnet \"$GAME_DLL\"", "\"$GAME_DLL\"", StringComparison.Ordinal);
            script = "dotnet() { \"$@\"; }\n" + script;
        }
        if (windowManager ?? UnderWindowManager)
            script = StartWindowManager + script;
        foreach (var a in new[] { "-a", "-s", screen, "sh", "-c", script })
            start.ArgumentList.Add(a);
        return Run(start, timeout ?? TimeSpan.FromSeconds(90));
    }

    private static ProcessStartInfo NewStart(string program, IDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
                start.Environment[key] = value;
        }
        return start;
    }

    private static Result Run(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s. Standard error:\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit code {ExitCode}\nstdout:\n{Output}\nstderr:\n{Errors}";
    }

    /// <summary>The shipped level designs with level 1's target standing still, so a second knife meets the first.</summary>
    public static string StillFirstLevel(string folder)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Thunk.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        string shipped = File.ReadAllText(Path.Combine(dir.FullName, "src", "Thunk.Game", "content", "levels", "levels.json"));
        const string turning = "{ \"level\": 1, \"look\": \"Oak\", \"knife\": \"straight\", \"health\": 4, \"countdown\": 14.5, \"rotation\": { \"mode\": \"timed\", \"steps\": [ { \"speed\": -1.2,";
        Assert.Contains(turning, shipped, StringComparison.Ordinal);
        string still = shipped.Replace(turning, turning.Replace("-1.2,", "0,", StringComparison.Ordinal), StringComparison.Ordinal);
        var path = Path.Combine(folder, "levels.json");
        File.WriteAllText(path, still);
        return path;
    }
}
