/*
 * Drives the settings screen and PlayerSettings from both ends: some tests open and save the
 * settings file directly in a temporary folder, the others press buttons or keys in a running
 * MenuGame. The screen tests advance the game by explicit frames, because opening, closing,
 * captions and focus are checked only after the engine has run. They then read the result from
 * labels, focus, played sounds, engine state or the settings held for the engine. The screen is
 * exercised both over the main menu and over the pause panel of the play scene, where the same
 * Escape key has other work to do.
 */
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>
/// The settings screen and the player's settings file: reduced motion calms the screen, the volume scales every sound
/// and survives a relaunch, the file is written with care, and the stored preferences keep their keys.
/// </summary>
public sealed class SettingsScreenTests
{
    [Fact]
    public void TheSettingsSurviveARelaunchInTheirOwnFileAndThePreferencesGetNoNewKey()
    {
        using var data = new TempFolder();
        var first = PlayerSettings.Open(data.Path, TextWriter.Null);
        var engine = new Engine();
        first.SetVolume(engine, 3);
        first.SetReducedMotion(engine, true);
        // Volume is kept in whole steps, and the engine gets it as a fraction: step 3 becomes 0.3.
        Assert.Equal(0.3f, engine.PlayerVolume, 3);

        // A second Open on the same folder stands for the relaunch, so these values can only have
        // come from the file.
        var again = PlayerSettings.Open(data.Path, TextWriter.Null);
        Assert.Equal((3, true), (again.Volume, again.ReducedMotion));
        // Comparing the whole directory listing also shows that saving leaves no temporary file
        // behind.
        Assert.Equal([PlayerSettings.FileName], Directory.GetFiles(data.Path).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(data.Path, PreferenceStore.FileName)));
    }

    [Fact]
    public void ASaveReplacesALinkAtTheSettingsNameAndNeverWritesThroughIt()
    {
        using var data = new TempFolder();
        var elsewhere = Path.Combine(data.Path, "someone-elses.txt");
        File.WriteAllText(elsewhere, "keep me");
        var file = Path.Combine(data.Path, PlayerSettings.FileName);
        // On Windows, creating a symbolic link needs developer mode or elevated rights; without
        // them this test fails here, before it reaches the settings code.
        File.CreateSymbolicLink(file, elsewhere);

        PlayerSettings.Open(data.Path, TextWriter.Null).SetVolume(new Engine(), 5);
        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        // A null link target means the name now holds a regular file: the save put a new file in
        // the link's place.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(5, PlayerSettings.Open(data.Path, TextWriter.Null).Volume);
    }

    /// <summary>
    /// The rows cover numbers that are refused, values of the wrong type, valid JSON whose root is
    /// not an object, and JSON that is cut short. The second argument is the part of the message
    /// that tells the player what was wrong.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\": 55}", "\"volume\"")]
    [InlineData("{\"volume\": 120}", "\"volume\"")]
    [InlineData("{\"volume\": \"loud\"}", "\"volume\"")]
    [InlineData("{\"reducedMotion\": \"yes\"}", "\"reducedMotion\"")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"volume\": 40", "not valid JSON")]
    public void ABrokenFileIsKeptAsideNamedInTheMessageAndTheDefaultsAreUsed(string text, string named)
    {
        using var data = new TempFolder();
        var file = Path.Combine(data.Path, PlayerSettings.FileName);
        File.WriteAllText(file, text);
        var messages = new StringWriter();
        var settings = PlayerSettings.Open(data.Path, messages);
        // One bad value does not stop the game from opening: full volume and normal motion are
        // used.
        Assert.Equal((PlayerSettings.VolumeSteps, false), (settings.Volume, settings.ReducedMotion));
        Assert.Contains(file, messages.ToString());
        Assert.Contains(named, messages.ToString());
        // Open itself moves the file aside with its text unchanged, which leaves the settings name
        // free for the next save.
        Assert.Equal(text, File.ReadAllText(file + ".corrupt-1"));
        Assert.False(File.Exists(file));
    }

    /// <summary>The main menu with its settings screen open.</summary>
    private static MenuGame SettingsOpen()
    {
        var game = new MenuGame();
        game.Frames(2);
        game.Press("SettingsButton");
        game.Frames(1);
        // Checking here makes a screen that failed to open show up at once, not as a puzzling
        // failure later in the calling test.
        Assert.True(game.Object(Thunk.Game.Content.Scenes.SettingsPanel.Name).ActiveSelf);
        return game;
    }

    [Fact]
    public void TheVolumeScalesEverySoundUnderTheSoundSwitch()
    {
        // Four presses down from the full ten steps leave six, shown as 60% and played as 0.6.
        var game = SettingsOpen();
        for (int i = 0; i < 4; i++)
            game.Press("VolumeDown");
        Assert.Equal("VOLUME 60%", game.Object("VolumeText").GetComponent<TextLabel>()!.Text);
        game.Press("SettingsDone");
        var click = game.Object("MainScreen").GetComponent<AudioSource>()!;
        click.Play();
        Assert.Equal(0.6f, game.Audio.Played[^1].Volume, 3);
        // The sound switch still silences everything on top of it.
        game.Press("audioOnbutton");
        click.Play();
        Assert.Equal(0f, game.Audio.Played[^1].Volume);
        // Leaving off the first letter lets one ordinal search match both "Volume" and "volume",
        // and likewise for motion. The settings belong in their own file, so no such key may
        // appear among the preferences.
        Assert.DoesNotContain(game.Prefs.Entries, e => e.Key.Contains("olume", StringComparison.Ordinal) || e.Key.Contains("otion", StringComparison.Ordinal));
    }

    [Fact]
    public void ReducedMotionStopsTheScreenShakeAndTheSlowMoment()
    {
        var game = SettingsOpen();
        game.Press("MotionButton");
        Assert.Equal(SettingsMenu.MotionOn, game.Object("MotionButton").GetComponentInChildren<TextLabel>()!.Text);
        // The switch was set in the main menu and must still hold after a scene change on the same
        // engine.
        game.Engine.LoadSceneNow(GameScenes.PlaySceneName);
        game.Frames(40);
        game.Engine.Vibrate();
        for (int i = 0; i < 10; i++)
        {
            game.Frames(1);
            // The offset is checked on each frame after the vibration, since a shake could pass
            // through zero on a single one.
            Assert.Equal(System.Numerics.Vector2.Zero, game.Engine.Presentation.ShakeOffset);
        }

        // The win's break: time runs at its own pace throughout.
        game.Object("GameController").GetComponent<GameController>()!.knifeCount = 0;
        game.Frames(1, new InputFrame { PrimaryDown = true, Pointer = new(270f, 800f) });
        float slowest = 1f;
        for (int i = 0; i < 80; i++)
        {
            game.Frames(1);
            // Keeping the minimum catches a slowdown that begins and ends anywhere within the 80
            // frames.
            slowest = MathF.Min(slowest, game.Engine.Time.TimeScale);
        }
        Assert.True(slowest == 1f, $"time ran at {slowest}");
        // The selected level has moved from 0 to 1, which proves that the win took place;
        // otherwise the time check would pass without testing anything.
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void TheFullscreenSwitchShowsItsStateLikeReducedMotion()
    {
        var game = SettingsOpen();
        // Looks the label up again on each call, so it reads the current caption.
        string Caption() => game.Object("FullscreenButton").GetComponentInChildren<TextLabel>()!.Text;
        Assert.Equal(SettingsMenu.FullscreenOff, Caption());
        foreach (var expected in new[] { SettingsMenu.FullscreenOn, SettingsMenu.FullscreenOff })
        {
            game.Press("FullscreenButton");
            game.Frames(1);
            Assert.Equal(expected, Caption());
        }
        Assert.Equal(2, game.Engine.FullscreenToggles);
    }

    [Theory]
    [InlineData(GameScenes.MainSceneName, "escape")]
    [InlineData(GameScenes.MainSceneName, "done")]
    [InlineData(GameScenes.PlaySceneName, "escape")]
    [InlineData(GameScenes.PlaySceneName, "done")]
    public void ClosingTheScreenPutsTheFocusBackOnTheButtonThatOpenedIt(string scene, string how)
    {
        var game = new MenuGame(scene);
        game.Frames(40);
        // In the play scene the settings button sits in the pause panel, so Escape opens that
        // first and the extra frames let it settle.
        if (scene == GameScenes.PlaySceneName)
        {
            game.Frames(1, new InputFrame { EscapeDown = true, EscapeUp = true });
            game.Frames(30);
        }
        string? Focused() => game.Engine.Presentation.Ui.Focused?.SceneObject.Name;
        // Steps the focus forward until it reaches the button. The limit of 20 ends the loop if it
        // never does, and the assertion after it then fails.
        for (int i = 0; i < 20 && Focused() != "SettingsButton"; i++)
            game.Frames(1, new InputFrame { KeysDown = NavigationKeys.Next });
        Assert.Equal("SettingsButton", Focused());
        game.Frames(1, new InputFrame { SubmitDown = true });
        game.Frames(2);
        // Opening moves the focus to the Done button, which is why a plain submit closes the
        // screen in the "done" rows.
        Assert.Equal("SettingsDone", Focused());

        if (how == "done")
            game.Frames(1, new InputFrame { SubmitDown = true });
        else
            game.Frames(1, new InputFrame { EscapeDown = true, EscapeUp = true });
        game.Frames(2);
        Assert.Null(game.Engine.Find(Thunk.Game.Content.Scenes.SettingsPanel.Name));
        Assert.Equal("SettingsButton", Focused());
        // The Escape that closes the screen must not also be taken as a request to quit by the
        // menu behind it.
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void EscapeClosesTheScreenOnTheMainMenuAndInThePausePanelWithoutQuittingOrResuming()
    {
        var game = SettingsOpen();
        // Press and release come in separate frames here, so a release that arrives when the
        // screen may already be closed must not quit the game either.
        game.Frames(1, new InputFrame { EscapeDown = true });
        game.Frames(1, new InputFrame { EscapeUp = true });
        Assert.False(game.Engine.QuitRequested);
        Assert.Null(game.Engine.Find(Thunk.Game.Content.Scenes.SettingsPanel.Name));

        game.Engine.LoadSceneNow(GameScenes.PlaySceneName);
        game.Frames(40);
        game.Frames(1, new InputFrame { EscapeDown = true, EscapeUp = true });
        game.Frames(30);
        game.Press("SettingsButton");
        game.Press("FullscreenButton");
        Assert.Equal(1, game.Engine.FullscreenToggles);
        game.Frames(1, new InputFrame { EscapeDown = true, EscapeUp = true });
        game.Frames(2);
        var pause = game.Object("PauseMenu").GetComponent<PauseMenuScript>()!;
        // Only the settings screen closes; the pause panel under it stays and the game remains
        // paused.
        Assert.True(pause.IsPaused);
        Assert.Null(game.Engine.Find(Thunk.Game.Content.Scenes.SettingsPanel.Name));
    }

    [Fact]
    public void TheScreenIsWorkedByKeysAlone()
    {
        var game = new MenuGame();
        game.Frames(2);
        var ui = game.Engine.Presentation.Ui;
        game.Frames(1, new InputFrame { KeysDown = NavigationKeys.Down });
        Assert.Equal("SettingsButton", ui.Focused?.SceneObject.Name);
        game.Frames(1, new InputFrame { SubmitDown = true });
        game.Frames(1);
        Assert.Equal("SettingsDone", ui.Focused?.SceneObject.Name);
        // Going up from Done visits the rows from bottom to top, and the volume row is entered at
        // its Down button.
        foreach (var expected in new[] { "FullscreenButton", "VolumeDown", "MotionButton" })
        {
            game.Frames(1, new InputFrame { KeysDown = NavigationKeys.Up });
            Assert.Equal(expected, ui.Focused?.SceneObject.Name);
        }
        // Two submits switch reduced motion on and off again, so the value ends where it began and
        // the focus has not left the button.
        game.Frames(1, new InputFrame { SubmitDown = true });
        game.Frames(1, new InputFrame { SubmitDown = true });
        game.Frames(1);
        Assert.Equal(("MotionButton", false), (ui.Focused?.SceneObject.Name, PlayerSettings.For(game.Engine).ReducedMotion));
        game.Frames(1, new InputFrame { KeysDown = NavigationKeys.Down });
        game.Frames(1, new InputFrame { KeysDown = NavigationKeys.Right });
        Assert.Equal("VolumeUp", ui.Focused?.SceneObject.Name);
        game.Frames(1, new InputFrame { SubmitDown = true });
        // The volume is already at its highest step, so pressing Up changes nothing; the press on
        // Down that follows takes it one below.
        Assert.Equal(PlayerSettings.VolumeSteps, PlayerSettings.For(game.Engine).Volume);
        game.Frames(1, new InputFrame { KeysDown = NavigationKeys.Left });
        game.Frames(1, new InputFrame { SubmitDown = true });
        Assert.Equal(PlayerSettings.VolumeSteps - 1, PlayerSettings.For(game.Engine).Volume);
    }
}
