namespace Thunk.Platform;

/// <summary>The game's log: one value per line on standard output. Diagnostics go to standard error instead.</summary>
public sealed class GameLog
{
    private readonly TextWriter output;

    public GameLog(TextWriter? output = null) => this.output = output ?? Console.Out;

    public void Write(string value) => output.WriteLine(value);

    public void Write(int value) => output.WriteLine(value);
}
