using Thunk.Game;
using Thunk.Game.Content.Art;
using Thunk.Platform;
using Thunk.Platform.Headless;
using Thunk.Platform.Hosting;
using Thunk.Platform.Replays;

namespace Thunk;

/// <summary>
/// What a checked command line asks for, read whole before anything is opened: the options, the script, the build
/// list, the level designs and the replay to play.
/// </summary>
internal sealed record CheckedRun(RunOptions Options, Script? Script, SceneLoader BuildList, DesignsFile Designs, ReplayRecording? Replay);

/// <summary>
/// The resources of one run, opened in order (the data folder, the stored preferences, the log, the window, the
/// engine and its loop, the session's recording) and closed in reverse, each on its own, so that one that fails to
/// close never keeps another from closing; the stored preferences close last, always.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly CheckedRun run;
    private readonly HostEnvironment environment;
    private readonly TextWriter stdout;
    private readonly TextWriter stderr;
    private ScratchFolder? scratch;
    private PreferenceStore? preferences;
    private TextWriter? log;
    private bool disposed;

    public GameSession(CheckedRun run, HostEnvironment environment, TextWriter stdout, TextWriter stderr)
    {
        this.run = run;
        this.environment = environment;
        this.stdout = stdout;
        this.stderr = stderr;
    }

    public IWindowBackend? Window { get; private set; }

    public Engine? Engine { get; private set; }

    public GameLoop? Host { get; private set; }

    public SessionRecording? Recording { get; private set; }

    public ReplayBackend? Replayer { get; private set; }

    /// <summary>
    /// Opens everything the run needs and loads the start scene. A log that cannot be written is bad input; a window
    /// backend with no display throws <see cref="NoDisplayException"/>; whatever else goes wrong is the game's fault.
    /// What was opened before a failure is closed by <see cref="Dispose"/>.
    /// </summary>
    public void Open()
    {
        var options = run.Options;
        var replay = run.Replay;
        // A headless run without a data folder of its own must not touch the player's save: it gets a fresh one.
        scratch = options.Headless && options.DataDirectory is null ? new ScratchFolder() : null;
        string dataDirectory = scratch?.Path ?? environment.ResolveDataDirectory(options.DataDirectory);
        // A replay plays on the recorded preferences, in memory: it never changes a player's save.
        preferences = replay is null ? new PreferenceStore(dataDirectory, stderr) : new PreferenceStore();
        if (replay is not null)
        {
            foreach (var (key, value) in replay.Header.Preferences)
                preferences.SetInt(key, value);
        }
        if (!options.Headless)
        {
            Window = environment.OpenWindow(new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                SettingsPath = Path.Combine(dataDirectory, WindowSettings.FileName),
                Icon = GameArt.WindowIcon,
                Surround = GameArt.Background,
                Diagnostics = stderr,
                DisplayLost = LoseDisplay,
            });
        }
        // Opened once the window is: a run that cannot open its window leaves no log and no data folder behind.
        try
        {
            // A replay watched in a window keeps no log by default: the data folder's thunk.log is the player's last session.
            log = GameLogOutput.Open(options.LogPath, options.Headless || replay is not null, dataDirectory, stdout, stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadInputException($"--log: cannot write {options.LogPath}: {e.Message}");
        }
        IBackend backend = (IBackend?)Window ?? new HeadlessBackend(options.FrameRate ?? CommandLine.DefaultFrameRate);
        #pragma warning disable RS0030 // a window run is seeded by the clock; its replay records the seed
        ulong seed = replay?.Header.Seed ?? options.Seed ?? (options.Headless ? 0UL : (ulong)DateTime.UtcNow.Ticks);
        #pragma warning restore RS0030
        string startScene = replay?.Header.Scene ?? options.Scene ?? run.BuildList[0].Name;
        if (replay is not null)
            backend = Replayer = new ReplayBackend(backend, replay);
        Engine = new Engine(new EngineServices
        {
            Random = new GameRandom(seed),
            Preferences = preferences,
            Log = new GameLog(log),
            // Recorded on the way to the sound card too, so a window run's dumps show what sounded.
            Audio = Window is null ? null : new HeadlessAudio(Window.Audio),
            Device = Window?.Device,
        });
        for (int i = 0; i < run.BuildList.Count; i++)
            Engine.Scenes.Add(run.BuildList[i]);
        if (log is OutputFile.OutputText logFile)
            Engine.Notices.Watch(logFile.File);
        if (replay is not null)
            PlayerSettings.Replaying(Engine, replay.Header.Settings);
        Host = new GameLoop(Engine, backend, options.Frames, environment.Interrupted);
        if (replay is null && (options.RecordPath is not null || Window is not null))
        {
            // The header is taken before the start scene is built, which may already read preferences or draw numbers.
            var header = Replays.Header(seed, run.Designs, startScene, preferences, Window is null ? "headless" : "window") with
            {
                Settings = PlayerSettings.For(Engine).Recorded(),
            };
            Recording = options.RecordPath is not null
                ? SessionRecording.Record(options.RecordPath, header, stderr)
                : SessionRecording.LastSession(dataDirectory, header, stderr);
            Host.Watcher = Recording?.Writer;
            if (Recording is not null)
                Engine.Notices.Watch(Recording.Output);
        }
        Host.Watcher ??= Replayer;
        Engine.LoadSceneNow(startScene);
    }

    /// <summary>Where the run was when it stopped on an error, for the message.</summary>
    public string Where => Host is null ? "while starting"
        : Host.InFrame ? $"in frame {Host.FramesRun + 1}"
        : Host.FramesRun == 0 ? "before the first frame"
        : $"after frame {Host.FramesRun}";

    public void Dispose() => Close(withWindow: true);

    /// <summary>
    /// The display went away under the window: the run ends as if the window had been closed, with everything but the
    /// window (which is gone) closed as usual, the replay kept whole up to the last frame, and a code of its own.
    /// </summary>
    private int LoseDisplay()
    {
        string frame = Host is null ? "before the first frame" : $"after frame {Host.FramesRun}";
        stderr.WriteLine($"thunk: the connection to the display was lost {frame}; the game ends as if the window had been closed");
        Close(withWindow: false);
        stderr.Flush();
        return ExitCodes.DisplayLost;
    }

    private void Close(bool withWindow)
    {
        if (disposed)
            return;
        disposed = true;
        // The engine holds nothing to release: its sounds and textures are the window's.
        Close($"the replay {Recording?.Path} could not be finished", Recording is { } recording ? recording.Dispose : null);
        Close("the window could not be closed", withWindow && Window is { } window ? window.Dispose : null);
        Close("the log could not be closed", log is { } writer ? writer.Dispose : null);
        Close("the replay played could not be closed", run.Replay is { } played ? played.Dispose : null);
        Close("the stored preferences could not be closed", preferences is { } store ? () => store.Close() : null);
        Close("the temporary data folder could not be removed", scratch is { } folder ? folder.Dispose : null);
    }

    private void Close(string failed, Action? close)
    {
        if (close is null)
            return;
        try
        {
            close();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stderr.WriteLine($"thunk: {failed}: {e.Message}");
        }
    }

    /// <summary>A fresh temporary folder, removed with everything in it when disposed.</summary>
    private sealed class ScratchFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("thunk-headless-").FullName;

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"thunk: cannot remove the temporary data folder {Path}: {e.Message}");
            }
        }
    }
}
