using System.Diagnostics;
using System.Text.Json;

namespace Thunk.EndToEnd.Tests;

/// <summary>
/// Level 1 played in a 540x960 window (one window pixel a canvas unit) by xdotool clicks, recorded, then replayed
/// headless: the replay ends where the session ended.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly TempFolder temp = new("thunk-e2e-replay-");

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    [PointerFact]
    public void ALevelWonInTheWindowReplaysHeadlessToTheSameDumpAndPreferences()
    {
        var data = Path.Combine(Folder, "data");
        var recording = Path.Combine(Folder, "won.replay");
        var end = Path.Combine(Folder, "end.thunk");
        File.WriteAllText(Path.Combine(Folder, "session.thunk"), "seconds 10\ndump\npref list\n");
        File.WriteAllText(end, "dump\npref list\n");

        // Level 1 turns 60 degrees a second and takes four knives: thrown a second apart, they stick 60 degrees apart and
        // win it. A fifth click covers one that came before the first knife on a busy machine; after the win it changes nothing stored.
        string script = $$"""
            dotnet "$GAME_DLL" --scene Tamsel --data-dir "{{data}}" --record "{{recording}}" --script "{{Folder}}/session.thunk" --window 540x960 &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $game; exit 3; }
            sleep 2
            for i in 1 2 3 4 5; do xdotool mousemove --window "$window" 270 620 mousedown 1 sleep 0.12 mouseup 1 sleep 1; done
            wait $game
            """;
        var session = GameProcess.RunScriptInWindow(script);
        Assert.True(session.ExitCode == 0, session.ToString());
        var played = session.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var storedPreferences = Parse(played[^1]);
        Assert.True(storedPreferences.GetValueOrDefault("CharacterSelected") == 1, "level 1 was not won:\n" + session);
        Assert.Equal(storedPreferences, Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))));

        var replay = GameProcess.RunHeadless(["--headless", "--replay", recording, "--script", end]);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        var replayed = replay.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(played[^2], replayed[^2]);
        Assert.Equal(played[^1], replayed[^1]);
    }

    /// <summary>The stored preferences, from the file or from a <c>pref list</c> line ("prefs " and the JSON object).</summary>
    private static Dictionary<string, int> Parse(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(json.StartsWith("prefs ", StringComparison.Ordinal) ? json["prefs ".Length..] : json)
        ?? throw new InvalidDataException("no preferences: " + json);
}
