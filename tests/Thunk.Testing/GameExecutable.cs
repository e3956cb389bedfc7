using System.Diagnostics;

namespace Thunk.Testing;

/// <summary>
/// How a test starts the game as a process: the developer build (Thunk.dll beside the tests, under dotnet), or the
/// program THUNK_EXE names — a published native build, or another Thunk.dll.
/// </summary>
public static class GameExecutable
{
    public const string Variable = "THUNK_EXE";

    /// <summary>The file that is run: THUNK_EXE, else the developer build beside the tests.</summary>
    public static string Path
    {
        get
        {
            var overridden = Environment.GetEnvironmentVariable(Variable);
            var path = string.IsNullOrEmpty(overridden) ? System.IO.Path.Combine(AppContext.BaseDirectory, "Thunk.dll") : System.IO.Path.GetFullPath(overridden);
            if (!File.Exists(path))
                throw new FileNotFoundException($"The game build is missing at '{path}'.", path);
            return path;
        }
    }

    /// <summary>The program is a managed assembly, started through dotnet; otherwise it runs by itself.</summary>
    public static bool IsManaged => Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    /// <summary>The command line that starts the game, before its own options.</summary>
    public static string[] Command => IsManaged ? ["dotnet", Path] : [Path];

    /// <summary>A start of the game with these options, its output redirected.</summary>
    public static ProcessStartInfo Start(IEnumerable<string> arguments)
    {
        var command = Command;
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1).Concat(arguments))
            start.ArgumentList.Add(a);
        return start;
    }
}
