using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Desktop;
using Thunk.Platform.Hosting;

namespace Thunk;

/// <summary>What a run takes from the machine; tests replace parts of it.</summary>
internal sealed class HostEnvironment
{
    public static HostEnvironment Default { get; } = new();

    public Func<string, string?> GetVariable { get; init; } = Environment.GetEnvironmentVariable;

    public Func<WindowOptions, IWindowBackend> OpenWindow { get; init; } = static o => new DesktopBackend(o);

    /// <summary>Fills the build list, once per run: the game's scenes from the level designs, then the drawing check's test pattern.</summary>
    public Action<SceneLoader, IReadOnlyList<LevelDesign>> AddScenes { get; init; } = static (scenes, designs) =>
    {
        GameScenes.AddTo(scenes, designs);
        scenes.Add(TestPatternScene.Definition);
    };

    /// <summary>The user asked the run to stop (Ctrl+C); polled once a frame.</summary>
    public Func<bool> Interrupted { get; init; } = static () => false;

    /// <summary>The user's data lives under the XDG base folders ($XDG_DATA_HOME, else ~/.local/share), as on Linux and the BSDs.</summary>
    public bool UsesXdgFolders { get; init; } = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>Where the stored preferences live: --data-dir, else the user's data folder.</summary>
    public string ResolveDataDirectory(string? option)
    {
        if (option is not null)
            return Path.GetFullPath(option);
        if (!UsesXdgFolders)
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
