using System.Text.Json;

namespace Thunk.Testing;

/// <summary>What one in-process run of the command line gave back.</summary>
public sealed record RunResult(int Exit, string Out, string Err)
{
    public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The dump lines of standard output, parsed.</summary>
    public JsonElement[] Dumps => OutLines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
}
