namespace Thunk.Cli.Tests;

/// <summary>Runs the command line in-process, in a scratch folder of its own.</summary>
internal sealed class Cli : IDisposable
{
    private readonly TempFolder folder = new("thunk-cli-");

    public string Folder => folder.Path;

    public string DataDir => Path.Combine(Folder, "data");

    public void Dispose() => folder.Dispose();

    public RunResult Run(string[] args, string stdin = "", HostEnvironment? environment = null)
    {
        var host = environment ?? Fixture.Environment();
        return InProcessRun.Run((a, i, o, e) => Program.Run(a, i, o, e, host), args, stdin);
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
