using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The shipped game played without a mouse: every screen has a focused button that Enter presses.</summary>
public sealed class KeyboardTests
{
    [Fact]
    public void TheGameIsPlayedFromItsStartByKeysAlone()
    {
        using var dataDir = new TempFolder();
        string script = Path.Combine(AppContext.BaseDirectory, "Scripts", "keys-menus.thunk");
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--data-dir", dataDir.Path, "--script", script], TextReader.Null, new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
    }

    [Fact]
    public void ArrowsReachTheMainMenusOtherButtonsAndEnterPressesTheFocusedOne()
    {
        var engine = new Engine();
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
        engine.LoadSceneNow(0);
        var ui = engine.Presentation.Ui;
        for (int i = 0; i < 3; i++)
            engine.RunFrame(1.0 / 60, default);
        Assert.Equal("PlayButton", ui.Focused?.SceneObject.Name);

        engine.RunFrame(1.0 / 60, new InputFrame { KeysDown = NavigationKeys.Down });
        string below = ui.Focused!.SceneObject.Name;
        Assert.Contains(below, new[] { "audioOnbutton", "SettingsButton", "QuitButton" });
        engine.RunFrame(1.0 / 60, new InputFrame { KeysDown = NavigationKeys.Right });
        Assert.Equal("QuitButton", ui.Focused?.SceneObject.Name);
        engine.RunFrame(1.0 / 60, new InputFrame { SubmitDown = true });
        Assert.True(engine.QuitRequested);
    }
}
