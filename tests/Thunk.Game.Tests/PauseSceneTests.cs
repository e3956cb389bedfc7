/*
 * Plays the shipped scene in process at a fixed 60 frames a second, so every wait is a frame count
 * that converts directly to seconds. A test starts a game at a zero-based level, runs some frames
 * to let the scene settle, acts, and then reads scene objects, preferences and the clock. Input
 * goes in either as a pointer press or escape edge through the engine, or as a direct click on a
 * named button, which skips hit testing. Scene reloads are recognised by the static
 * GameController.Instance changing identity, so it has to be captured before the action that
 * causes the reload.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The pause menu and the effects in the shipped play scene, played headless in process.</summary>
public sealed class PauseSceneTests
{
    private const double Frame = 1.0 / 60.0;

    // Canvas points (y from the top) of the panel's buttons once it has slid in, and of the pause button.
    private static readonly Vector2 PauseButton = new(56f, 56f);
    private static readonly Vector2 ResumeButton = new(270f, 270f);
    private static readonly Vector2 OnTheShade = new(500f, 900f);
    private static readonly Vector2 OnThePanel = new(270f, 480f);

    /// <summary>
    /// The input goes to the first frame only and the rest get none, so a press or escape edge
    /// happens once however many frames follow. With 0 frames the input is dropped.
    /// </summary>
    private static void Run(Engine engine, int frames, InputFrame input = default)
    {
        for (int i = 0; i < frames; i++)
            engine.RunFrame(Frame, i == 0 ? input : default);
    }

    private static void Press(Engine engine, Vector2 at) => Run(engine, 1, new InputFrame { PrimaryDown = true, Pointer = at });

    private static PauseMenuScript Menu(Engine engine) => engine.Find("PauseMenu")!.GetComponent<PauseMenuScript>()!;

    /// <summary>
    /// Find does not return inactive objects, so clicking a button that is not on show throws here,
    /// and each click also checks that the button is visible.
    /// </summary>
    private static void Click(Engine engine, string name) => engine.Find(name)!.GetComponent<Button>()!.Click();

    [Fact]
    public void WhilePausedPressesNeitherThrowNorTurnTheTapPattern()
    {
        const int tapLevel = 36;
        var game = FreeMomentPlayer.NewGame(tapLevel);
        Run(game, 40);
        var knife = game.Find("Knife")!;
        // Levels are children of LevelSelect by zero-based index, and the level's first child is
        // the turning target.
        var turning = game.Find("LevelSelect")!.Transform.GetChild(tapLevel).GetChild(0).SceneObject.GetComponent<TrunkRotate2>()!;
        var controller = game.Find("GameController")!.GetComponent<GameController>()!;
        Assert.True(turning.Enabled);
        float waiting = knife.Transform.Position.Y;
        int stock = controller.knifeCount;

        Run(game, 1, new InputFrame { EscapeUp = true });
        Assert.True(Menu(game).IsPaused);
        // Half a second of real time, enough for the panel to finish sliding, so the presses below
        // meet it in its final place.
        Run(game, 30);
        // Covers the panel, the shade around it and, with x at -400, a point left of the canvas
        // origin. None may resume, throw or advance the pattern.
        foreach (var at in new[] { OnThePanel, OnTheShade, new Vector2(270f, 770f), new Vector2(-400f, 480f) })
        {
            Press(game, at);
            Run(game, 5);
        }
        Assert.Equal(0f, game.Time.TimeScale);

        // The resuming press is itself a tap on the screen. The check half a second later shows
        // that it was not also taken as a throw.
        Press(game, ResumeButton);
        Assert.False(Menu(game).IsPaused);
        Assert.Equal(1f, game.Time.TimeScale);
        Run(game, 30);
        Assert.Equal((waiting, stock, 0), (knife.Transform.Position.Y, controller.knifeCount, turning.rotationIndex));

        // The same point that did nothing while paused now throws, which proves that the earlier
        // presses were held back by the pause and would otherwise have counted.
        Press(game, OnThePanel);
        Run(game, 30);
        Assert.True(knife.Transform.Position.Y > waiting + 1f, "a tap after resuming throws");
        Assert.Equal(1, turning.rotationIndex);
    }

    [Fact]
    public void ThePauseButtonPausesAndThePanelSlidesInRealTime()
    {
        var game = FreeMomentPlayer.NewGame(0);
        Run(game, 40);
        Press(game, PauseButton);
        Assert.True(Menu(game).IsPaused);
        Assert.False(game.Find("NavigationBar") is not null);
        var panel = game.Find("PauseMenuPanel")!.GetComponent<UiRect>()!;
        // Six frames are 0.1 s and the panel is still more than 300 below its place; after 24
        // more, 0.5 s in all, it rests at 0. The time scale is 0 throughout, so only real time can
        // have moved it.
        Run(game, 6);
        float early = panel.AnchoredPosition.Y;
        Run(game, 24);
        Assert.True(early < -300f, $"panel at {early} after 0.1 s");
        Assert.Equal(0f, panel.AnchoredPosition.Y);
        Assert.Null(game.Find("NavigationBar"));
        Assert.NotNull(game.Find("CloseButton"));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("cross")]
    public void ResumingClosesTheStartOverQuestionSoTheNextPauseOpensOnThePanel(string how)
    {
        var game = FreeMomentPlayer.NewGame(3);
        Run(game, 40);
        Run(game, 1, new InputFrame { EscapeUp = true });
        // The button's centre is read from the scene, so the slide has to be over before it is
        // used as a press position.
        Run(game, 30);
        Press(game, MenuGame.CentreOf(game.Find("StartOverButton")!));
        // The question is checked only after the release, since this press goes through the
        // pointer and needs both edges to make a click.
        Run(game, 1, new InputFrame { PrimaryUp = true });
        Assert.NotNull(game.Find("StartOverConfirm"));

        if (how == "escape")
            Run(game, 1, new InputFrame { EscapeUp = true });
        else
            Click(game, "CloseCross");
        Assert.False(Menu(game).IsPaused);
        Assert.Null(game.Find("StartOverConfirm"));
        Run(game, 30);

        Run(game, 1, new InputFrame { EscapeUp = true });
        Run(game, 30);
        Assert.True(Menu(game).IsPaused);
        Assert.Null(game.Find("StartOverConfirm"));
        // Focus must be back on the resume button too, not left on a button of the closed
        // question.
        Assert.Equal("ResumeButton", game.Presentation.Ui.Focused?.SceneObject.Name);
        Assert.Equal(3, game.Preferences.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void StartingOverAsksFirstThenPlaysLevelOneWithTheLevelsReachedStillOpen()
    {
        var game = FreeMomentPlayer.NewGame(5);
        // Marks levels 1 to 6 as reached. The key is the level number as text, formatted with the
        // invariant culture so that it does not vary with the machine.
        for (int level = 1; level <= 6; level++)
            game.Preferences.SetInt(level.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        Run(game, 40);
        Menu(game).PauseGame();
        Run(game, 30);

        Click(game, "StartOverButton");
        Assert.NotNull(game.Find("StartOverConfirm"));
        // Declining must close the question and leave the selected level at 5, even after further
        // frames.
        Click(game, "StartOverNo");
        Assert.Null(game.Find("StartOverConfirm"));
        Run(game, 2);
        Assert.Equal(5, game.Preferences.GetInt(PrefKeys.CharacterSelected));

        Click(game, "StartOverButton");
        Click(game, "StartOverYes");
        Run(game, 2);
        // The stored selection and the index count from 0 while object names count from 1, so
        // index 0 goes with "Level 1". Key "6" still holding 1 shows that progress survived.
        Assert.Equal(0, game.Preferences.GetInt(PrefKeys.CharacterSelected));
        Assert.Equal(0, game.Find("LevelSelect")!.GetComponent<LevelSelect>()!.index);
        Assert.NotNull(game.Find("Level 1"));
        Assert.Equal(1, game.Preferences.GetInt("6"));
        Assert.False(Menu(game).IsPaused);
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void RestartingFromThePanelResumesAndPlaysTheSameLevelAgain()
    {
        var game = FreeMomentPlayer.NewGame(2);
        Run(game, 40);
        var before = GameController.Instance;
        Menu(game).PauseGame();
        Run(game, 10);
        Click(game, "RestartLevelButton");
        Assert.Equal(1f, game.Time.TimeScale);
        // The reload comes about 0.3 s after the click: after 17 frames (0.283 s) the old
        // controller is still there, after 19 (0.317 s) it has been replaced. The delay only runs
        // out because the click resumed the game.
        Run(game, 17);
        Assert.Same(before, GameController.Instance);
        Run(game, 2);
        Assert.NotSame(before, GameController.Instance);
        Assert.Equal(2, game.Preferences.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void HomeFromThePanelResumesAndOpensTheMainMenuHalfASecondLater()
    {
        var game = FreeMomentPlayer.NewGame(0);
        Run(game, 40);
        Menu(game).PauseGame();
        Run(game, 30);
        Click(game, "HomeMenuButton");
        Assert.Equal(1f, game.Time.TimeScale);
        // Pins the delay to the frame: 29 frames leave the play scene active and the 30th, at 0.5
        // s, opens the main menu.
        Run(game, 29);
        Assert.Equal(GameScenes.PlaySceneName, game.Scenes.ActiveSceneName);
        Run(game, 1);
        Assert.Equal(GameScenes.MainSceneName, game.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ThePanelsSoundSwitchShowsTheStoredSettingSwitchesItAndKeepsItThroughTheNextLevel()
    {
        var game = FreeMomentPlayer.NewGame(0);
        // The game has already loaded its scene by now, so the setting is stored first and the
        // scene loaded again to read it. Mode 1 goes with volume 0 and mode 2 with volume 1.
        game.Preferences.SetInt(PrefKeys.AudioMode, 1);
        game.Audio.MasterVolume = 0f;
        game.LoadSceneNow(GameScenes.PlaySceneName);
        Run(game, 5);
        Assert.Null(game.Find("audioOnbutton"));
        Assert.Equal(0f, game.Audio.MasterVolume);

        // The button on show names the current state, so clicking the off button turns the sound
        // on, and the on button then takes its place.
        Click(game, "audioOffbutton");
        Assert.Equal((2, 1f), (game.Preferences.GetInt(PrefKeys.AudioMode), game.Audio.MasterVolume));
        Assert.NotNull(game.Find("audioOnbutton"));
        Click(game, "audioOnbutton");
        Assert.Equal((1, 0f), (game.Preferences.GetInt(PrefKeys.AudioMode), game.Audio.MasterVolume));

        // A second load must keep the muted setting and volume and show the matching button, not
        // reset them.
        game.LoadSceneNow(GameScenes.PlaySceneName);
        Run(game, 5);
        Assert.Equal((1, 0f), (game.Preferences.GetInt(PrefKeys.AudioMode), game.Audio.MasterVolume));
        Assert.NotNull(game.Find("audioOffbutton"));
    }

    [Fact]
    public void TheSecondaryButtonMovesTheCameraInAndCentreViewPutsItBack()
    {
        var game = FreeMomentPlayer.NewGame(0);
        Run(game, 10);
        var camera = game.Find("Main Camera")!;
        var start = camera.Transform.Position;
        Run(game, 1, new InputFrame { SecondaryDown = true });
        Run(game, 60);
        Assert.Equal(2f, camera.GetComponent<Camera>()!.OrthographicSize);
        // The distance includes depth, so the camera has to have moved towards the target as well
        // as zoomed, while its x stays at 0.
        Assert.True(Vector3.Distance(camera.Transform.Position, game.Find("Dreamcatcher")!.Transform.Position) <= 2f);
        Assert.Equal(0f, camera.Transform.Position.X);

        Click(game, "CentreViewButton");
        // No frame is run after the click: the camera must jump back at once, not glide.
        Assert.Equal(start, camera.Transform.Position);
    }

    [Fact]
    public void TheLevelOpensWithItsNameGrowingAndAKnifeFlyingIn()
    {
        var game = FreeMomentPlayer.NewGame(0);
        Run(game, 2);
        var header = game.Find("LevelHeader")!.Transform;
        var knife = game.Find("HeaderKnife")!;
        Assert.True(header.LocalScale.X < 0.6f);
        // The knife is a dynamic body while it flies in and becomes kinematic once landed, so
        // physics cannot push it off the landing spot checked below.
        Assert.Equal(BodyType2D.Dynamic, knife.GetComponent<Body2D>()!.BodyType);
        Run(game, 60);
        Assert.Equal(Vector3.One, header.LocalScale);
        Assert.True(knife.GetComponent<FlyinScript>()!.StartSceneFlag);
        Assert.Equal(BodyType2D.Kinematic, knife.GetComponent<Body2D>()!.BodyType);
        Assert.Equal(game.Find("HeaderKnifeLanding")!.Transform.Position, knife.Transform.Position);
    }

    [Fact]
    public void TheBreakingHitBurstsInAMomentOfSlowMotionThatLeavesTheStepAsItWas()
    {
        var taps = FreeMomentPlayer.WinningTaps(0);
        var game = FreeMomentPlayer.NewGame(0);
        bool burstSeen = false;
        // Taps are frame numbers counted from the start of the game, so no settling frames may run
        // first or every throw would shift. The limit allows 30 frames after the last tap for the
        // knife to arrive.
        for (int frame = 0; frame < taps[^1] + 30 && !burstSeen; frame++)
        {
            game.RunFrame(Frame, new InputFrame { PrimaryDown = taps.Contains(frame) });
            burstSeen = game.Find("BreakBurst") is not null;
        }
        Assert.True(burstSeen);
        var burst = game.Find("BreakBurst")!;
        Assert.True(burst.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.Equal((0.1f, 0.002f), (game.Time.TimeScale, game.Time.FixedStep));

        // 0.06 s of game time at a tenth of the speed: 36 frames.
        var level = GameController.Instance;
        // At a tenth of the speed 34 frames make 0.057 s of game time, just short of 0.06, and 37
        // make 0.062, just past it.
        Run(game, 34);
        Assert.Equal(0.1f, game.Time.TimeScale);
        Run(game, 3);
        Assert.Equal(1f, game.Time.TimeScale);
        // Compared to six decimals because the step was multiplied down and up again, which can
        // leave a rounding error.
        Assert.Equal(GameTime.DefaultFixedStep, game.Time.FixedStep, 6);
        Assert.False(burst.IsDestroyed);

        // The burst goes 0.45 s of game time after the hit, before the next level loads at 0.5 s.
        for (int i = 0; i < 60 && !burst.IsDestroyed; i++)
            Run(game, 1);
        Assert.True(burst.IsDestroyed);
        Assert.Same(level, GameController.Instance);
        // The gap between the burst's end and the next level is 0.05 s, or 3 frames, so 4 are
        // enough to see the new controller.
        Run(game, 4);
        Assert.NotSame(level, GameController.Instance);
        Assert.Equal((1f, GameTime.DefaultFixedStep), (game.Time.TimeScale, game.Time.FixedStep));
    }

    public enum SteadyState
    {
        Paused,
        SlowMotion,
    }

    [Theory]
    [InlineData(SteadyState.Paused)]
    [InlineData(SteadyState.SlowMotion)]
    public void SteadyPausedAndSlowMotionFramesAllocateNothing(SteadyState state)
    {
        // Only the first two winning throws are replayed, so the level is under way with two
        // knives stuck but not won, and no reload falls into the measured frames.
        var taps = FreeMomentPlayer.WinningTaps(0).Take(2).ToList();
        var game = FreeMomentPlayer.Replay(0, taps, out int stuck);
        Assert.Equal(2, stuck);
        if (state == SteadyState.Paused)
        {
            Menu(game).PauseGame();
        }
        else
        {
            var effects = game.Find("PauseMenu")!.AddComponent(new EffectScript());
            // The effects need this frame for their first activation, which derives the slow scale
            // from the current one, before slowMo can use it.
            Run(game, 1);
            effects.slowMo();
        }
        // A warm-up: the slide ends and one-time allocations are made before the count starts.
        Run(game, 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(game, 120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the measured frames really were paused or slowed to the end; a state that
        // had lapsed would make the zero meaningless.
        Assert.Equal(state == SteadyState.Paused ? 0f : 0.1f, game.Time.TimeScale);
    }
}
