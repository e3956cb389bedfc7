namespace Thunk.Testing;

/// <summary>Runs the command line in-process with its output captured, and headless scripts through it.</summary>
public static class InProcessRun
{
    public static RunResult Run(ProgramEntry program, string[] args, string stdin = "")
    {
        ArgumentNullException.ThrowIfNull(program);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = program(args, new StringReader(stdin), stdout, stderr);
        return new RunResult(exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A headless run of the script at <paramref name="scriptPath"/>, with the options given first.</summary>
    public static RunResult Script(ProgramEntry program, string scriptPath, params string[] options) =>
        Run(program, ["--headless", .. options, "--script", scriptPath]);
}
