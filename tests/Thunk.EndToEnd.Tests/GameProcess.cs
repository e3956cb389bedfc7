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

/// <summary>
/// Runs the built game (Thunk.dll next to this test assembly, or the program THUNK_EXE names, see
/// <see cref="GameExecutable"/>) in a window on a virtual display and reports what it wrote and how it ended.
/// </summary>
internal static class GameProcess
{
    public const string Screen = "-screen 0 1024x1024x24";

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

    /// <summary>Runs the game under xvfb-run with these options; the display server's own output goes to <paramref name="serverLog"/> when given.</summary>
    public static Result RunInWindow(IEnumerable<string> gameArguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null,
        string serverArguments = Screen, string? serverLog = null)
    {
        var start = NewStart("xvfb-run", environment);
        if (serverLog is not null)
        {
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add(serverLog);
        }
        foreach (var a in new[] { "-a", "-s", serverArguments }.Concat(GameExecutable.Command))
            start.ArgumentList.Add(a);
        foreach (var a in gameArguments)
            start.ArgumentList.Add(a);
        return Run(start, timeout ?? TimeSpan.FromSeconds(90));
    }

    /// <summary>Runs a shell script under xvfb-run; in it, <c>dotnet "$GAME_DLL"</c> starts the game.</summary>
    public static Result RunScriptInWindow(string script, TimeSpan? timeout = null, string screen = Screen)
    {
        var start = NewStart("xvfb-run", null);
        start.Environment["GAME_DLL"] = GameDll;
        // A native build runs by itself: there, the script's "dotnet" just runs what follows it.
        if (!GameExecutable.IsManaged)
            script = "dotnet() { \"$@\"; }\n" + script;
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
}
