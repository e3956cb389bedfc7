/*
 * Drives the menus, and the play scene's ways back to them, mostly through MenuGame, whose frames
 * last a sixtieth of a second and whose Press takes two of them, one down and one release. A test
 * acts, advances a counted number of frames, then reads active objects, the scene name,
 * preferences, sounds or the master volume. Half-second waits end in the 30th frame after the
 * frame of the press, so many counts are exact and depend on both the wait and the frame length.
 * Two tests run whole scripts through Program.Run instead, and one uses a bare TestWorld.
 */
using System.Numerics;
using System.Text.Json;
using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The shipped main menu and level menu, headless: scene navigation, level buttons, Escape and the sound switch.</summary>
public sealed class MainMenuTests
{
    [Fact]
    public void TheGameOpensOnTheMainMenuAndPlayShowsTheLevelMenuHalfASecondLater()
    {
        var scenes = new SceneLoader();
        GameScenes.AddTo(scenes, LevelDesigns.Load());
        // MenuGame loads its first scene by name, so the order of registration is checked on a
        // separate loader: the menu is 0 and the play scene, named Tamsel, is 1.
        Assert.Equal((0, 1), (scenes.IndexOf("MainScene"), scenes.IndexOf("Tamsel")));

        var game = new MenuGame();
        game.Frames(1);
        Assert.Null(game.Engine.Find("LevelMenu"));
        var at = MenuGame.CentreOf(game.Object("PlayButton"));
        // Only the down edge is sent, and the click has sounded by the end of this frame: the
        // button acts on the press, not on the release.
        game.Frames(1, new InputFrame { PrimaryDown = true, Pointer = at });
        Assert.Equal("Click", Assert.Single(game.Audio.Played).Clip);
        // The panels swap at once; the grid of levels follows once half a second of game time has passed.
        Assert.Null(game.Engine.Find("MainPanel"));
        // 29 frames after the press the grid is still hidden; the next one completes 30/60 of a
        // second and shows it.
        game.Frames(29);
        Assert.Null(game.Engine.Find("LevelMenu"));
        game.Frames(1);
        Assert.NotNull(game.Engine.Find("LevelMenu"));
        // Its first activation, at the start of the next frame, builds one button per level.
        game.Frames(1);
        Assert.Equal(LevelTable.Count, game.Engine.FindAllWithTag("LevelButton").Length);
    }

    [Fact]
    public void TwoPressesWithinHalfASecondShowTheMenuOnceAndAtTimeScaleZeroItWaits()
    {
        var game = new MenuGame();
        game.Frames(1);
        var play = game.Object("PlayButton").GetComponent<Button>()!;
        // The wait counts game time, so at scale zero even 300 frames bring it no nearer its end.
        game.Engine.Time.TimeScale = 0f;
        play.Click();
        game.Frames(10);
        play.Click();
        game.Frames(300);
        Assert.Null(game.Engine.Find("LevelMenu"));

        game.Engine.Time.TimeScale = 1f;
        // 31 frames cover the half second and the frame that builds the grid. Building it once per
        // press would double the number of tagged buttons, while both clicks are still heard.
        game.Frames(31);
        Assert.NotNull(game.Engine.Find("LevelMenu"));
        Assert.Equal(LevelTable.Count, game.Engine.FindAllWithTag("LevelButton").Length);
        Assert.Equal(2, game.Audio.Played.Count);
    }

    [Fact]
    public void AFreshMenuOpensOnlyLevelOneAndStoresEveryButtonsState()
    {
        var game = new MenuGame();
        game.Frames(1);
        game.OpenLevelMenu();
        var open = new List<string>();
        foreach (var o in game.Engine.FindAllWithTag("LevelButton"))
        {
            var levelButton = o.GetComponent<LevelButtonNew>()!;
            if (o.GetComponent<Button>()!.Interactable)
                open.Add(levelButton.LevelText.Text);
            // The button's label is also its preference key, and the value stored under it must
            // equal the unlocked field. HasKey is asked as well, because a value alone does not
            // show that an entry was written.
            Assert.Equal(levelButton.unlocked, game.Prefs.GetInt(levelButton.LevelText.Text));
            Assert.True(game.Prefs.HasKey(levelButton.LevelText.Text));
        }
        Assert.Equal(["1"], open);
        Assert.Equal(1, game.Prefs.GetInt("1"));

        // The glow marks the level played next; locked buttons carry the lock.
        Assert.True(game.LevelButton("1").Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.NotNull(game.LevelButton("2").GetComponentInChildren<Image>());
        Assert.True(FindChild(game.LevelButton("2"), "Lock").ActiveSelf);
        Assert.False(FindChild(game.LevelButton("1"), "Lock").ActiveSelf);

        // A press on a locked button changes nothing; a press on "1" stores index 0 and loads the play scene.
        game.Press(MenuGame.CentreOf(game.LevelButton("2")));
        game.Frames(2);
        // Level 1's own index is 0, so it is the missing key, not a value, that shows the locked
        // button stored nothing.
        Assert.Equal(("MainScene", false), (game.Scene, game.Prefs.HasKey(PrefKeys.CharacterSelected)));
        game.Press(MenuGame.CentreOf(game.LevelButton("1")));
        game.Frames(2);
        // Labels count from 1 and the stored index from 0: button "1" stores 0, and LevelText
        // shows 1 again.
        Assert.Equal(("Tamsel", 0), (game.Scene, game.Prefs.GetInt(PrefKeys.CharacterSelected)));
        Assert.Equal(0, game.Object("LevelSelect").GetComponent<LevelSelect>()!.index);
        Assert.Equal("        : 1", game.Object("LevelText").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void AStartedLevelOpensItsButtonAndAnyOtherValueIsOverwritten()
    {
        var prefs = new PreferenceStore();
        // Three stored states meet here: "13" holds 1, which opens its button; "14" holds 2, which
        // leaves it locked and is rewritten as 0; and index 12 makes level 13 the next one.
        prefs.SetInt("13", 1);
        prefs.SetInt("14", 2);
        prefs.SetInt(PrefKeys.CharacterSelected, 12);
        var game = new MenuGame(preferences: prefs);
        game.Frames(1);
        game.OpenLevelMenu();
        Assert.True(game.LevelButton("13").GetComponent<Button>()!.Interactable);
        Assert.False(game.LevelButton("14").GetComponent<Button>()!.Interactable);
        Assert.Equal((1, 0), (game.Prefs.GetInt("13"), game.Prefs.GetInt("14")));

        // The view opened scrolled so that the next level, 13, shows; its press starts level 13.
        var view = game.Object("LevelMenu").GetComponent<ScrollView>()!;
        Assert.True(view.Offset > 0f);
        var at = MenuGame.CentreOf(game.LevelButton("13"));
        // Asks the UI which button lies at that point, so that the press below is known to land on
        // 13 in the scrolled view.
        Assert.Same(game.LevelButton("13").GetComponent<Button>(), game.Engine.Presentation.Ui.ButtonAt(at));
        game.Press(at);
        game.Frames(1);
        Assert.Equal(("Tamsel", 12), (game.Scene, game.Prefs.GetInt(PrefKeys.CharacterSelected)));
    }

    [Fact]
    public void StartingALevelOpensItsButtonTheNextTimeTheMenuIsBuilt()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.CharacterSelected, 12);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        // Loading the scene writes nothing yet; the entry for level 13 appears in the first frame
        // that runs.
        Assert.False(prefs.HasKey("13"));
        game.Frames(1);
        Assert.Equal(1, prefs.GetInt("13"));

        game.Press("HomeButton");
        // The press has already run its release frame, so 30 more reach the 31st frame after it,
        // one beyond the wait.
        game.Frames(30);
        Assert.Equal("MainScene", game.Scene);
        game.Frames(1);
        game.OpenLevelMenu();
        Assert.True(game.LevelButton("13").GetComponent<Button>()!.Interactable);
        // Opening is not cumulative: starting level 13 leaves 12 locked, and level 1 is open as
        // well.
        Assert.False(game.LevelButton("12").GetComponent<Button>()!.Interactable);
        Assert.Equal((1, 1, 0), (prefs.GetInt("1"), prefs.GetInt("13"), prefs.GetInt("12")));
    }

    [Fact]
    public void BackReturnsToTheMainPanelAndTheMenuIsNotBuiltAgain()
    {
        var game = new MenuGame();
        game.Frames(1);
        game.OpenLevelMenu();
        var buttons = game.Engine.FindAllWithTag("LevelButton");
        game.Press("BackButton");
        Assert.NotNull(game.Engine.Find("MainPanel"));
        Assert.Null(game.Engine.Find("LevelScreen"));

        // Play again reveals the grid after the same half second, with the buttons it built the first time.
        game.Press("PlayButton");
        // 28 frames rather than 29, because Press has already run the release frame: 1 + 28 = 29,
        // one short of the reveal.
        game.Frames(28);
        Assert.NotNull(game.Engine.Find("LevelScreen"));
        Assert.Null(game.Engine.Find("LevelMenu"));
        game.Frames(1);
        Assert.NotNull(game.Engine.Find("LevelMenu"));
        // The build comes in the frame after the grid is activated, so a second build would show
        // only now.
        game.Frames(1);
        Assert.Equal(buttons, game.Engine.FindAllWithTag("LevelButton"));
    }

    [Fact]
    public void EscapeGoingDownQuitsTheMainMenuButNotThePlayScene()
    {
        var menu = new MenuGame();
        menu.Frames(1);
        // The release is tried first, while no down edge has yet had a chance to request the quit.
        menu.Frames(1, new InputFrame { EscapeUp = true });
        Assert.False(menu.Engine.QuitRequested);
        menu.Frames(1, new InputFrame { EscapeDown = true });
        Assert.True(menu.Engine.QuitRequested);

        var play = new MenuGame(GameScenes.PlaySceneName);
        play.Frames(1);
        play.Frames(1, new InputFrame { EscapeDown = true });
        play.Frames(1, new InputFrame { EscapeUp = true });
        Assert.False(play.Engine.QuitRequested);
        // The play scene has a MainScreen too, on its HomeButton, but there the component is
        // disabled.
        Assert.False(play.Object("HomeButton").GetComponent<MainScreen>()!.Enabled);
    }

    [Fact]
    public void AScriptClicksThroughTheMenusFromTheStartOfTheGame()
    {
        // A new directory name for each run keeps preferences stored by other runs from deciding
        // which levels are open.
        string dir = Path.Combine(Path.GetTempPath(), "thunk-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            string script = Path.Combine(AppContext.BaseDirectory, "Scripts", "menu.thunk");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.Run(["--headless", "--data-dir", dir, "--script", script], TextReader.Null, stdout, stderr);
            // The run's error output serves as the assertion message, so a failed run reports its
            // reason.
            Assert.True(code == 0, stderr.ToString());

            // A locked level cannot be clicked by its label: the check fails and says why.
            File.WriteAllText(Path.Combine(dir, "locked.thunk"), "click PlayButton\nseconds 0.6\nclick \"LevelButton:13\"\n");
            // With a new writer, the message looked for below can come only from the second run.
            // That run shares the first one's data directory, which has to exist before the script
            // can be written into it.
            stderr = new StringWriter();
            code = Program.Run(["--headless", "--data-dir", dir, "--script", Path.Combine(dir, "locked.thunk")], TextReader.Null, stdout, stderr);
            Assert.Equal(1, code);
            Assert.Contains("\"LevelButton:13\" is not interactable", stderr.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(1, 1f, 0f)]
    [InlineData(2, 0f, 1f)]
    [InlineData(0, 0.4f, 0.4f)]
    [InlineData(3, 0.4f, 0.4f)]
    public void AMainScreenAppliesTheStoredSoundSettingInEveryFrame(int mode, float before, float after)
    {
        var world = new TestWorld();
        world.Engine.Preferences.SetInt(PrefKeys.AudioMode, mode);
        var levelMenu = world.Add("LevelMenu", _ => { });
        world.Add("Menu", o => o.AddComponent(new MainScreen { audioSource = o.AddComponent<AudioSource>(), LevelMenu = levelMenu }));
        for (int i = 0; i < 3; i++)
        {
            // The volume is reset before every frame, so applying the setting once at the start
            // would not pass. With mode 1 it goes from 1 to 0 three times over, with mode 2 from 0
            // to 1; modes 0 and 3 leave 0.4 as it was.
            world.Engine.Audio.MasterVolume = before;
            world.Frames(1);
            Assert.Equal(after, world.Engine.Audio.MasterVolume);
        }
        Assert.False(levelMenu.ActiveSelf);
    }

    [Fact]
    public void EscapeInTheMainMenuEndsTheRunWithExitZeroAndThePreferencesSaved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "thunk-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            string script = Path.Combine(dir, "quit.thunk");
            // The script is written before any run, so the test has to create the directory
            // itself.
            Directory.CreateDirectory(dir);
            File.WriteAllText(script, "frames 2\nescape down\nframes 1\nframes 5\n");
            var stderr = new StringWriter();
            int code = Program.Run(["--headless", "--data-dir", dir, "--script", script], TextReader.Null, new StringWriter(), stderr);
            Assert.True(code == 0, stderr.ToString());
            // Two idle frames pass and the third takes the Escape; the script's last five frames
            // are not played, and the exit code is still 0.
            Assert.Contains("the game quit after frame 3", stderr.ToString(), StringComparison.Ordinal);
            using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)));
            // Nothing in the script touches the sound switch: the 2 is what the menu stores when
            // it starts, so finding it in the file shows that preferences were saved on quitting.
            Assert.Equal(2, stored.RootElement.GetProperty(PrefKeys.AudioMode).GetInt32());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheHomeButtonReturnsToTheMainMenuHalfASecondLaterAndWaitsWhilePaused()
    {
        var game = new MenuGame(GameScenes.PlaySceneName);
        game.Frames(1);
        var at = MenuGame.CentreOf(game.Object("HomeButton"));
        game.Frames(1, new InputFrame { PrimaryDown = true, Pointer = at });
        Assert.Contains(game.Audio.Played, p => p.Clip == "Click");
        game.Frames(29);
        Assert.Equal("Tamsel", game.Scene);
        // The wait runs out in the 30th frame after the press; the load takes effect at its end.
        game.Frames(1);
        Assert.Equal("MainScene", game.Scene);

        var paused = new MenuGame(GameScenes.PlaySceneName);
        paused.Frames(1);
        paused.Engine.Time.TimeScale = 0f;
        // Click works the button without the pointer. The wait stands still for the 300 paused
        // frames and then ends within 31 running ones.
        paused.Object("HomeButton").GetComponent<Button>()!.Click();
        paused.Frames(300);
        Assert.Equal("Tamsel", paused.Scene);
        paused.Engine.Time.TimeScale = 1f;
        paused.Frames(31);
        Assert.Equal("MainScene", paused.Scene);
    }

    [Fact]
    public void TheSoundSwitchStartsOnStoresItsStateAndHoldsTheVolume()
    {
        var game = new MenuGame();
        // Starts from silence, so the volume of 1 read after the first frame must have been set by
        // the menu.
        game.Engine.Audio.MasterVolume = 0f;
        game.Frames(1);
        Assert.Equal(2, game.Prefs.GetInt(PrefKeys.AudioMode));
        Assert.Equal(1f, game.Engine.Audio.MasterVolume);
        Assert.NotNull(game.Engine.Find("audioOnbutton"));
        Assert.Null(game.Engine.Find("audioOffbutton"));

        // The button on view is named for the current state: pressing audioOnbutton turns sound
        // off, stores 1 and puts audioOffbutton in its place.
        game.Press("audioOnbutton");
        Assert.Equal((1, 0f), (game.Prefs.GetInt(PrefKeys.AudioMode), game.Engine.Audio.MasterVolume));
        Assert.NotNull(game.Engine.Find("audioOffbutton"));
        Assert.Null(game.Engine.Find("audioOnbutton"));
        Assert.True(game.Object("MainPanel").GetComponent<SoundController>()!.audioOff);

        // Off holds for every frame, even against another change; the master volume outlasts the scene.
        game.Engine.Audio.MasterVolume = 1f;
        game.Frames(1);
        Assert.Equal(0f, game.Engine.Audio.MasterVolume);
        game.Engine.LoadSceneNow(GameScenes.PlaySceneName);
        game.Frames(5);
        Assert.Equal(0f, game.Engine.Audio.MasterVolume);

        // Back at the main menu its switch starts sound again.
        game.Engine.LoadSceneNow(GameScenes.MainSceneName);
        game.Frames(1);
        // The stored 1 does not survive a return to the menu: its start writes 2 again and raises
        // the volume without any press.
        Assert.Equal((2, 1f), (game.Prefs.GetInt(PrefKeys.AudioMode), game.Engine.Audio.MasterVolume));
        // Press finds active objects only, so the second press can work only if the first one
        // swapped the buttons.
        game.Press("audioOnbutton");
        game.Press("audioOffbutton");
        Assert.Equal((2, 1f), (game.Prefs.GetInt(PrefKeys.AudioMode), game.Engine.Audio.MasterVolume));
    }

    [Fact]
    public void SkipAfterALossMovesOnToTheNextLevel()
    {
        var game = new MenuGame(GameScenes.PlaySceneName);
        game.Frames(40);
        game.Object("GameController").GetComponent<GameController>()!.StartGameOverSequence(false);
        // Past the loss's guard, while the loss's buttons take no press.
        game.Frames((int)(GameUI.LossGuardSeconds * 60f) + 2);
        // The first press asks; the second, a moment later, skips.
        game.Press("SkipButton");
        // The gap has to be long enough for the second press to count as an answer, yet short
        // enough that the question is still standing.
        game.Frames(30);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));
        game.Press("SkipButton");
        // Together with the release frame this reaches the 29th frame after the press, with
        // nothing stored yet; two more frames store index 1 and bring up level 2.
        game.Frames(28);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));
        game.Frames(2);
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.CharacterSelected));
        Assert.Equal(1, game.Object("LevelSelect").GetComponent<LevelSelect>()!.index);
        // The reloaded scene starts without a loss, so its skip button is not active.
        Assert.Null(game.Engine.Find("SkipButton"));
    }

    [Fact]
    public void FromTheMainMenuTheRestartAndTheNextLevelReloadThePlayScene()
    {
        var game = new MenuGame();
        game.Frames(1);
        game.OpenLevelMenu();
        game.Press(MenuGame.CentreOf(game.LevelButton("1")));
        game.Frames(40);
        // This run arrives through the menu rather than starting in the play scene, so the index
        // is checked too: 1 is the play scene, 0 would be the menu.
        Assert.Equal(("Tamsel", 1), (game.Scene, game.Engine.Scenes.ActiveSceneIndex));

        // A loss, then the restart button: the same level in the play scene again.
        game.Object("GameController").GetComponent<GameController>()!.StartGameOverSequence(false);
        game.Frames(1);
        game.Press("RestartButton");
        game.Frames(30);
        Assert.Equal(("Tamsel", 0), (game.Scene, game.Object("LevelSelect").GetComponent<LevelSelect>()!.index));

        // The next-level routine, as a win starts it: level 2 in the play scene, not the menu.
        game.Frames(40);
        // RestartGameObject moves on a level in spite of its name: the selected index goes from 0
        // to 1 across the reload.
        game.Object("GameController").GetComponent<GameController>()!.RestartGameObject();
        game.Frames(32);
        Assert.Equal(("Tamsel", 1), (game.Scene, game.Object("LevelSelect").GetComponent<LevelSelect>()!.index));
    }

    [Fact]
    public void IdleMenusAllocateNothingPerFrame()
    {
        var game = new MenuGame();
        // The warm-up frames keep one-time work, such as building the scene's objects, out of the
        // measurement.
        game.Frames(30);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it. The difference must be exactly zero, so even one small object created in 120 frames
        // fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        game.OpenLevelMenu();
        // Measured again with the whole grid of 144 buttons on view, after its building has
        // settled.
        game.Frames(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Searches direct children only and returns the first with that name. Going through the
    /// Transform also reaches inactive children, such as the hidden "Lock" of button "1", which a
    /// lookup of active objects would miss.
    /// </summary>
    private static SceneObject FindChild(SceneObject o, string name)
    {
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            if (o.Transform.GetChild(i).SceneObject.Name == name)
                return o.Transform.GetChild(i).SceneObject;
        }
        // Throwing names the missing child, where a null would surface later as an unexplained
        // failure in the caller.
        throw new InvalidOperationException($"\"{o.Name}\" has no child \"{name}\"");
    }
}
