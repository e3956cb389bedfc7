using System.Globalization;
using System.Reflection;
using Thunk.Platform;
using Thunk.Platform.Replays;

namespace Thunk;

/// <summary>What the command line does with replays: the header a recording starts with, and the checks before a replay plays.</summary>
internal static class Replays
{
    /// <summary>The build's version, with the commit it was built from where the build knows it.</summary>
    public static string GameVersion { get; } =
        typeof(Replays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replays).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    public static ReplayHeader Header(ulong seed, DesignsFile designs, string scene, PreferenceStore preferences, string recordedIn)
    {
        var stored = new List<KeyValuePair<string, int>>(preferences.Entries);
        stored.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return new ReplayHeader
        {
            GameVersion = GameVersion,
            Seed = seed,
            Designs = designs.Identity,
            DesignsSource = designs.Source,
            Scene = scene,
            Preferences = stored,
            RecordedIn = recordedIn,
            #pragma warning disable RS0030 // when a replay was recorded is for people; playback never reads it
            RecordedAt = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            #pragma warning restore RS0030
        };
    }

    /// <summary>
    /// A recording holds the frames' time and input only: script commands that change the game between frames would
    /// not be in it, so a recorded script may not use them.
    /// </summary>
    public static void CheckRecordable(Script script)
    {
        var problems = new List<string>();
        foreach (var command in script.Commands)
        {
            // Only what a replay holds or what leaves the game as it is; a new kind of command is refused until it is one of these.
            if (command is not (FramesCommand or SecondsCommand or UntilCommand or InputCommand or PrefGetCommand or PrefListCommand or DumpCommand
                or ScreenshotCommand or ExpectActiveCommand or ExpectValueCommand))
                problems.Add($"{script.Source}:{command.Line}: \"{command.Text}\" cannot be recorded: a replay holds only input and frame times; give the input instead (tap X Y for a click), or start with --scene and --data-dir");
        }
        if (problems.Count > 0)
            throw new BadInputException(problems, located: true);
    }

    /// <summary>Reads a replay and checks that this game can play it as it was recorded.</summary>
    public static ReplayRecording Load(string path, int? until, DesignsFile designs, SceneLoader buildList)
    {
        ReplayRecording replay;
        try
        {
            replay = ReplayRecording.Load(path);
        }
        catch (ReplayFormatException e)
        {
            throw new BadInputException($"--replay: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadInputException($"--replay: cannot read \"{path}\": {e.Message}");
        }

        var header = replay.Header;
        var problems = new List<string>();
        if (header.GameVersion != GameVersion)
            problems.Add($"--replay: {path} was recorded by game version {ReplayHeader.Prefix(header.GameVersion)}; this is version {GameVersion}");
        if (header.Designs != designs.Identity)
            problems.Add($"--replay: {path} was recorded with other level designs ({ReplayHeader.Prefix(header.DesignsSource)}, {ReplayHeader.Prefix(header.Designs)}) than this run's ({designs.Source}, {designs.Identity}); give the same file with --levels");
        if (buildList.IndexOf(header.Scene) < 0)
            problems.Add($"--replay: {path} starts in the scene \"{ReplayHeader.Prefix(header.Scene)}\", which is not in the build list ({ScriptParser.SceneNames(buildList)})");
        if (until > replay.FrameCount)
            problems.Add($"--until {until}: {path} holds {replay.FrameCount} frames");
        if (problems.Count > 0)
            throw new BadInputException(problems);
        return replay;
    }
}
