using System.Diagnostics;

namespace Thunk.Cli.Tests;

/// <summary>
/// The program under test (the published build where THUNK_EXE names it) plays every game script and a replay to
/// the same output as the developer build beside these tests: a member or routine lost to trimming shows up as a
/// different dump, a failed expect or a stopped frame. Both run as processes of their own, since the game's
/// play scenes keep one controller per process.
/// </summary>
public sealed class SameGameTests : IDisposable
{
    private readonly TempFolder folder = new("thunk-same-");

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> GameScripts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "GameScripts"), "*.thunk").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(GameScripts))]
    public void A_game_script_plays_alike_in_both_builds(string name)
    {
        string script = Path.Combine(folder.Path, name + ".thunk");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameScripts", name + ".thunk")) + "\ndump\n");
        string[] options = ["--headless", "--seed", "1", "--scene", "Tamsel", "--script", script];

        var here = Run(Developer, [.. options, "--data-dir", Path.Combine(folder.Path, "here")]);
        var there = Run(GameExecutable.Command, [.. options, "--data-dir", Path.Combine(folder.Path, "there")]);

        Assert.Equal(here, there);
    }

    [Fact]
    public void A_replay_recorded_by_the_program_plays_the_same_on_the_developer_build()
    {
        string play = Path.Combine(folder.Path, "play.thunk");
        File.WriteAllText(play, string.Concat(Enumerable.Repeat("frames 37\ntap\n", 12)) + "frames 30\ndump\n");
        string end = Path.Combine(folder.Path, "end.thunk");
        File.WriteAllText(end, "dump\n");
        string recording = Path.Combine(folder.Path, "session.replay");

        var recorded = Run(GameExecutable.Command, ["--headless", "--seed", "5", "--scene", "Tamsel", "--data-dir", Path.Combine(folder.Path, "there"), "--record", recording, "--script", play]);
        Assert.True(recorded.Exit == 0, recorded.ToString());
        var replayed = Run(Developer, ["--headless", "--replay", recording, "--script", end]);
        Assert.True(replayed.Exit == 0, replayed.ToString());

        Assert.Equal(recorded.OutLines[^1], replayed.OutLines[^1]);
    }

    private static readonly string[] Developer = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Thunk.dll")];

    private static RunResult Run(string[] command, string[] args)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1).Concat(args))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} did not finish within 120 s.");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, output.Result, errors.Result);
    }
}
