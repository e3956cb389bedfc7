using Thunk.Platform;
using Thunk.Platform.Hosting;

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
        Assert.Equal((width, height), WindowLayout.FitScreen(screenWidth, screenHeight));
    }

    /// <summary>Two screens side by side: a 1920x1080 one at the origin and a 1280x1024 one right of it.</summary>
    private static readonly ScreenArea[] Screens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    // A size asked for is centred on the current screen, whatever was remembered.
    [InlineData(400, 600, 100, 100, 300, 500, 760, 240, 400, 600)]
    // A remembered window on the second screen comes back where it was, fullscreen or not.
    [InlineData(null, null, 2000, 10, 500, 900, 2000, 10, 500, 900)]
    // One whose screen has gone, or that no longer fits any screen, gives way to a window fitting the current one.
    [InlineData(null, null, 4000, 10, 500, 900, 690, 60, 540, 960)]
    [InlineData(null, null, 0, 0, 2000, 1100, 690, 60, 540, 960)]
    public void TheWindowOpensAtTheSizeAskedForElseWhereItWasElseFittingTheScreen(
        int? width, int? height, int rememberedX, int rememberedY, int rememberedWidth, int rememberedHeight, int x, int y, int placedWidth, int placedHeight)
    {
        var remembered = new WindowSettings(rememberedX, rememberedY, rememberedWidth, rememberedHeight, true);
        var placed = WindowLayout.Place(new WindowOptions { Width = width, Height = height }, remembered, Screens[0], Screens);
        Assert.Equal(new WindowSettings(x, y, placedWidth, placedHeight, false), placed);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0f, 1f)]
    [InlineData(800, 600, 231f, 0f, 0.625f)]
    [InlineData(1080, 2400, 0f, 240f, 2f)]
    public void TheCanvasIsLetterboxedCentredAndWindowPixelsMapBackToIt(int windowWidth, int windowHeight, float originX, float originY, float scale)
    {
        var (origin, s) = WindowLayout.Letterbox(windowWidth, windowHeight);
        Assert.Equal((originX, originY, scale), (origin.X, origin.Y, s));
        var corner = origin + Presentation.CanvasSize * scale;
        Assert.Equal(Presentation.CanvasSize, WindowLayout.WindowToCanvas(corner, windowWidth, windowHeight));
    }

    // The backdrop around the canvas covers the whole window, cropped, never stretched; it is not drawn where the canvas fills the window.
    [Theory]
    [InlineData(540, 960, 0f, 0f, 0f, 0f)]
    [InlineData(1280, 720, 0f, -777.7778f, 1280f, 2275.5557f)]
    [InlineData(400, 1200, -137.5f, 0f, 675f, 1200f)]
    public void TheSurroundCoversTheWindowWhereTheCanvasLeavesRoom(int windowWidth, int windowHeight, float x, float y, float width, float height)
    {
        var (at, size) = WindowLayout.Surround(windowWidth, windowHeight, 270f / 480f);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(width, size.X, 3);
        Assert.Equal(height, size.Y, 3);
    }
}
