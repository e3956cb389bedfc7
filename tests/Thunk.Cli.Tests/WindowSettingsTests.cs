using Thunk.Platform.Desktop;

namespace Thunk.Cli.Tests;

/// <summary>The window's own settings file and the size of a window that fits a screen.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    private readonly TempFolder folder = new("thunk-window-");

    public void Dispose() => folder.Dispose();

    private string SettingsFile => Path.Combine(folder.Path, WindowSettings.FileName);

    [Fact]
    public void SettingsSavedAreReadBackAndNoFileIsNoSettings()
    {
        var diagnostics = new StringWriter();
        Assert.Null(WindowSettings.Load(SettingsFile, diagnostics));
        var saved = new WindowSettings(-40, 25, 400, 720, true);
        saved.Save(SettingsFile, diagnostics);
        Assert.Equal(saved, WindowSettings.Load(SettingsFile, diagnostics));
        Assert.Equal("", diagnostics.ToString());
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": ", "cannot read")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 400 }", "cannot read")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": \"wide\", \"height\": 700, \"fullscreen\": false }", "cannot read")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 10, \"height\": 700, \"fullscreen\": false }", "out of range")]
    [InlineData("[]", "cannot read")]
    public void ABadFileIsSaidOnceNamingItAndTheWindowFitsTheScreenInstead(string text, string said)
    {
        File.WriteAllText(SettingsFile, text);
        var diagnostics = new StringWriter();
        Assert.Null(WindowSettings.Load(SettingsFile, diagnostics));
        string message = diagnostics.ToString();
        Assert.Contains(SettingsFile, message, StringComparison.Ordinal);
        Assert.Contains(said, message, StringComparison.Ordinal);
        Assert.Single(message.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The bad file stays until a good one replaces it at the next close.
        Assert.Equal(text, File.ReadAllText(SettingsFile));
    }

    [Theory]
    [InlineData(1366, 768, 388, 691)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1024, 1024, 518, 921)]
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(500, 2000, 450, 800)]
    public void AFittingWindowIsPortraitAndAtMostNinetyPercentOfTheScreen(int screenWidth, int screenHeight, int width, int height)
    {
        Assert.Equal((width, height), DesktopBackend.FitScreen(screenWidth, screenHeight));
    }
}
