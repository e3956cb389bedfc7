using System.Runtime.InteropServices;
using System.Text.Json;
using Thunk.Game;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Desktop;

namespace Thunk;

internal static class ExitCodes
{
    public const int Done = 0;
    public const int ExpectationFailed = 1;
    public const int BadInput = 2;
    public const int GameError = 3;
    public const int NoDisplay = 4;
    public const int Interrupted = 130;
}

internal static class Program
{
    private static volatile bool interrupted;

    private static int Main(string[] args)
    {
        // The first Ctrl+C or SIGTERM ends the run after the current frame, so the preferences are saved; a second one kills.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return Run(args, Console.In, Console.Out, Console.Error, new HostEnvironment { Interrupted = static () => interrupted });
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

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !interrupted;
        interrupted = true;
    }

    /// <summary>One run of the game as the command line asks; the game log goes where --log says, diagnostics to stderr.</summary>
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdin, stdout, stderr, HostEnvironment.Default);

    internal static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr, HostEnvironment environment)
    {
        RunOptions options;
        Script? script;
        SceneLoader buildList;
        DesignsFile designsFile;
        ReplayRecording? replay = null;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                stdout.Write(CommandLine.HelpText());
                return ExitCodes.Done;
            }
            if (options.Version || options.IconsDirectory is not null)
                return Packaging.Run(options, stdout, stderr);
            // The art is drawn on a worker while the designs are read and the window opens; a sprite that fails to
            // draw fails again, on this thread, when it is first drawn, so nothing is lost by not waiting for it.
            if (!options.Headless)
                _ = GameArt.DrawAhead();
            designsFile = LoadLevelDesigns(options.LevelsPath);
            buildList = new SceneLoader();
            environment.AddScenes(buildList, designsFile.Designs);
            CheckScene(options, buildList);
            CheckDataDirectory(options.DataDirectory);
            CheckScreenshotPath(options.ScreenshotPath);
            CheckFolderOf("--record", options.RecordPath);
            GameLogOutput.Check(options.LogPath);
            script = options.ScriptPath is null ? null : ReadScript(options.ScriptPath, stdin, buildList);
            if (options.RecordPath is not null && script is not null)
                Replays.CheckRecordable(script);
            if (options.ReplayPath is not null)
                replay = Replays.Load(options.ReplayPath, options.Until, designsFile, buildList);
        }
        catch (BadInputException e)
        {
            foreach (var message in e.Messages)
                stderr.WriteLine(e.Located ? message : $"thunk: {message}");
            return ExitCodes.BadInput;
        }

        // A headless run without a data folder of its own must not touch the player's save: it gets a fresh one.
        using var scratch = options.Headless && options.DataDirectory is null ? new ScratchFolder() : null;
        string dataDirectory = scratch?.Path ?? environment.ResolveDataDirectory(options.DataDirectory);
        // A replay plays on the recorded preferences, in memory: it never changes a player's save.
        var preferences = replay is null ? new PreferenceStore(dataDirectory, stderr) : new PreferenceStore();
        if (replay is not null)
        {
            foreach (var (key, value) in replay.Header.Preferences)
                preferences.SetInt(key, value);
        }
        IWindowBackend? window = null;
        GameLoop? host = null;
        SessionRecording? recording = null;
        ReplayBackend? replayer = null;
        TextWriter? log = null;
        try
        {
            try
            {
                // A replay watched in a window keeps no log by default: the data folder's thunk.log is the player's last session.
                log = GameLogOutput.Open(options.LogPath, options.Headless || replay is not null, dataDirectory, stdout, stderr);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"thunk: --log: cannot write {options.LogPath}: {e.Message}");
                return ExitCodes.BadInput;
            }
            if (!options.Headless)
            {
                try
                {
                    window = environment.OpenWindow(new DesktopOptions
                    {
                        Width = options.WindowWidth,
                        Height = options.WindowHeight,
                        SettingsPath = Path.Combine(dataDirectory, WindowSettings.FileName),
                        Icon = GameArt.WindowIcon,
                        Diagnostics = stderr,
                    });
                }
                catch (InvalidOperationException e)
                {
                    // No display is the machine's state, not a fault of the game: say so in one line, with a code of its own.
                    stderr.WriteLine($"thunk: cannot open the window: {e.Message}");
                    return ExitCodes.NoDisplay;
                }
            }
            IBackend backend = (IBackend?)window ?? new HeadlessBackend(options.FrameRate ?? CommandLine.DefaultFrameRate);
            #pragma warning disable RS0030 // a window run is seeded by the clock; its replay records the seed
            ulong seed = replay?.Header.Seed ?? options.Seed ?? (options.Headless ? 0UL : (ulong)DateTime.UtcNow.Ticks);
            #pragma warning restore RS0030
            string startScene = replay?.Header.Scene ?? options.Scene ?? buildList[0].Name;
            if (replay is not null)
                backend = replayer = new ReplayBackend(backend, replay.Frames);
            var engine = new Engine(new EngineServices
            {
                Random = new GameRandom(seed),
                Preferences = preferences,
                Log = new GameLog(log),
                Audio = window?.Audio,
                Device = window?.Device,
            });
            for (int i = 0; i < buildList.Count; i++)
                engine.Scenes.Add(buildList[i]);
            host = new GameLoop(engine, backend, options.Frames, environment.Interrupted);
            if (replay is null && (options.RecordPath is not null || window is not null))
            {
                // The header is taken before the start scene is built, which may already read preferences or draw numbers.
                var header = Replays.Header(seed, designsFile, startScene, preferences, window is null ? "headless" : "window");
                recording = options.RecordPath is not null
                    ? SessionRecording.Record(options.RecordPath, header)
                    : SessionRecording.LastSession(dataDirectory, header, stderr);
                host.Watcher = recording?.Writer;
            }
            host.Watcher ??= replayer;
            engine.LoadSceneNow(startScene);

            int failures = 0;
            if (replay is not null)
                host.RunFrames(options.Until ?? replay.Frames.Count);
            if (script is not null)
            {
                var runner = new ScriptRunner(host, window, stdout, stderr, environment.Interrupted);
                runner.Run(script);
                failures = runner.Failures;
            }
            else if (options.Frames is { } frames)
            {
                host.RunFrames(frames - host.FramesRun);
            }
            else if (replay is null || (window is not null && options.ScreenshotPath is null))
            {
                // A window replay goes on live from its last frame until the window is closed.
                host.RunUntilEnded();
            }

            if (replayer?.Divergence is { } divergence)
            {
                stderr.WriteLine($"thunk: the replay went apart from its recording at {divergence}");
                failures++;
            }

            if (environment.Interrupted())
            {
                stderr.WriteLine($"thunk: interrupted after frame {host.FramesRun}");
                return ExitCodes.Interrupted;
            }
            if (options.ScreenshotPath is not null)
                window?.SaveScreenshot(options.ScreenshotPath);
            return failures > 0 ? ExitCodes.ExpectationFailed : ExitCodes.Done;
        }
        catch (BadInputException e)
        {
            stderr.WriteLine($"thunk: {e.Message}");
            return ExitCodes.BadInput;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string where = host is null ? "while starting"
                : host.InFrame ? $"in frame {host.FramesRun + 1}"
                : host.FramesRun == 0 ? "before the first frame"
                : $"after frame {host.FramesRun}";
            string kept = recording is null ? "" : $" ({recording.KeepAfterError()})";
            stderr.WriteLine($"thunk: the game stopped on an error {where}{kept}: {e}");
            return ExitCodes.GameError;
        }
        finally
        {
            log?.Dispose();
            preferences.Close();
            window?.Dispose();
            FinishRecording(recording, stderr);
        }
    }

    private static void FinishRecording(SessionRecording? recording, TextWriter stderr)
    {
        try
        {
            recording?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"thunk: the replay {recording!.Path} could not be finished: {e.Message}");
        }
    }

    /// <summary>Reads and checks the level designs before anything starts: the built-in ones, or a file given with --levels.</summary>
    private static DesignsFile LoadLevelDesigns(string? path)
    {
        try
        {
            if (path is null)
            {
                string builtIn = LevelDesigns.BuiltInText();
                return DesignsFile.BuiltIn(LevelDesigns.Parse(builtIn, LevelDesigns.FileName));
            }
            byte[] bytes = InputFiles.Read("--levels", path);
            var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            if (JsonText.FindLoneSurrogate(bytes, options) is { } surrogate)
                throw new BadInputException($"{path}: {surrogate}, which no level design can hold");
            string json = InputFiles.Decode(bytes);
            return DesignsFile.Read(LevelDesigns.Parse(json, path), json, path);
        }
        catch (LevelDesignException e)
        {
            throw new BadInputException(e.Message);
        }
    }

    private static void CheckScene(RunOptions options, SceneLoader buildList)
    {
        if (buildList.Count == 0)
            throw new BadInputException("the build list has no scenes");
        if (options.Scene is { } name && buildList.IndexOf(name) < 0)
            throw new BadInputException($"--scene: no scene named \"{name}\" in the build list ({ScriptParser.SceneNames(buildList)})");
    }

    private static void CheckDataDirectory(string? directory)
    {
        if (directory is not null && File.Exists(directory))
            throw new BadInputException($"--data-dir: \"{directory}\" is a file, not a folder");
    }

    private static void CheckScreenshotPath(string? path) => CheckFolderOf("--screenshot", path);

    private static void CheckFolderOf(string option, string? path)
    {
        if (path is null)
            return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && !Directory.Exists(folder))
            throw new BadInputException($"{option}: the folder \"{folder}\" does not exist");
    }

    private static Script ReadScript(string path, TextReader stdin, SceneLoader buildList)
    {
        string source = path == "-" ? "stdin" : path;
        string text = path == "-" ? InputFiles.ReadAll("--script", "standard input", stdin) : InputFiles.Decode(InputFiles.Read("--script", path));
        return ScriptParser.Parse(source, text, buildList);
    }
}
