using System.Text.Json;

namespace Thunk.Cli.Tests;

internal sealed record RunResult(int Exit, string Out, string Err)
{
    public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The dump lines of standard output, parsed.</summary>
    public JsonElement[] Dumps => OutLines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
}

/// <summary>Runs the command line in-process, in a scratch folder of its own.</summary>
internal sealed class Cli : IDisposable
{
    public Cli() => Folder = Directory.CreateTempSubdirectory("thunk-cli-").FullName;

    public string Folder { get; }

    public string DataDir => Path.Combine(Folder, "data");

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    public RunResult Run(string[] args, string stdin = "", HostEnvironment? environment = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = Program.Run(args, new StringReader(stdin), stdout, stderr, environment ?? Fixture.Environment());
        return new RunResult(exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A headless run of this script (written to script.txt) on the fixture's build list.</summary>
    public RunResult Script(string script, params string[] more)
    {
        string path = WriteScript(script);
        return Run(["--headless", "--data-dir", DataDir, "--script", path, .. more]);
    }

    public string WriteScript(string script, string name = "script.txt")
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, script);
        return path;
    }
}
