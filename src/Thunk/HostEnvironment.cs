using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Desktop;

namespace Thunk;

/// <summary>A backend with a window: what window runs need beyond the frame loop.</summary>
internal interface IWindow : IBackend
{
    IAudioOutput Audio { get; }

    IDevice? Device { get; }

    void SaveScreenshot(string path);
}

/// <summary>The Raylib window.</summary>
internal sealed class DesktopWindow(DesktopBackend backend) : IWindow
{
    public IAudioOutput Audio => backend.Audio;

    public IDevice? Device => backend.Device;

    public bool CloseRequested => backend.CloseRequested;

    public double NextFrame(out InputFrame input) => backend.NextFrame(out input);

    public void Present(Engine engine) => backend.Present(engine);

    public void SaveScreenshot(string path) => backend.SaveScreenshot(path);

    public void Dispose() => backend.Dispose();
}

/// <summary>What a run takes from the machine; tests replace parts of it.</summary>
internal sealed class HostEnvironment
{
    public static HostEnvironment Default { get; } = new();

    public Func<string, string?> GetVariable { get; init; } = Environment.GetEnvironmentVariable;

    public Func<DesktopOptions, IWindow> OpenWindow { get; init; } = static o => new DesktopWindow(new DesktopBackend(o));

    /// <summary>Fills the build list, once per run: the game's scenes from the level designs, then the drawing check's test pattern.</summary>
    public Action<SceneLoader, IReadOnlyList<LevelDesign>> AddScenes { get; init; } = static (scenes, designs) =>
    {
        GameScenes.AddTo(scenes, designs);
        scenes.Add(TestPatternScene.Definition);
    };

    /// <summary>The user asked the run to stop (Ctrl+C); polled once a frame.</summary>
    public Func<bool> Interrupted { get; init; } = static () => false;

    public bool IsLinux { get; init; } = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>Where the stored preferences live: --data-dir, else the user's data folder.</summary>
    public string ResolveDataDirectory(string? option)
    {
        if (option is not null)
            return Path.GetFullPath(option);
        if (!IsLinux)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "thunk");
        // A relative XDG_DATA_HOME is invalid and is ignored.
        string? xdg = GetVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "thunk");
        string? home = GetVariable("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, ".local", "share", "thunk");
    }
}
