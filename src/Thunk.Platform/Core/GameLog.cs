using System.Globalization;

namespace Thunk.Platform;

/// <summary>The game's log: one value per line on standard output. Diagnostics go to standard error instead.</summary>
public sealed class GameLog
{
    private readonly TextWriter output;

    public GameLog(TextWriter? output = null) => this.output = output ?? Console.Out;

    public void Write(string value) => output.WriteLine(value);

    /// <summary>Formats on the stack: counters log every frame, and a string a call would be garbage a frame.</summary>
    public void Write(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        output.WriteLine(digits[..length]);
    }
}
