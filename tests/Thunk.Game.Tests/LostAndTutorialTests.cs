/*
 * Runs the play scene frame by frame through FreeMomentPlayer and takes the appearance of
 * RestartButton as the sign of a loss. One test loses on time and then replays a winning run of
 * taps; the other follows a tutorial's Timer from the waiting overlay to the loss.
 */
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The shipped play scene: a level lost on time stays lost, and a tutorial's countdown waits for its overlay.</summary>
public sealed class LostAndTutorialTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void ATimedOutLevelWithItsKnivesThrownAfterwardsNeitherWinsNorStoresTheNextLevel()
    {
        // Level 1 turns at one steady speed, so the taps that win it win it just as well later on.
        var taps = FreeMomentPlayer.WinningTaps(0);
        var game = FreeMomentPlayer.NewGame(0);
        int lostAt = 0;
        // Zero doubles as "not lost yet". If no loss comes within 1200 frames, 20 seconds, the
        // loop ends and the range check fails.
        for (int frame = 0; frame < 1200 && lostAt == 0; frame++)
        {
            game.RunFrame(Frame, default);
            if (game.Find("RestartButton") is not null)
                lostAt = frame;
        }
        Assert.InRange(lostAt, 900, 1000);
        var controller = GameController.Instance;
        var waiting = Assert.Single(game.FindAllWithTag("Knife"));
        var at = waiting.Transform.Position;

        // Shifts the run so that its first tap falls 60 frames after the loss, with the gaps kept:
        // taps at 100 and 150 and a loss at 950 give 1010 and 1060.
        int offset = lostAt + 60 - taps[0];
        for (int frame = lostAt + 1, next = 0; frame < taps[^1] + offset + 120; frame++)
        {
            bool tap = next < taps.Count && taps[next] + offset == frame;
            if (tap)
                next++;
            game.RunFrame(Frame, new InputFrame { PrimaryDown = tap });
        }

        // The same controller shows that no reload took place, and the unmoved knife that no tap
        // threw it.
        Assert.Same(controller, GameController.Instance);
        Assert.Equal(at, waiting.Transform.Position);
        Assert.Equal(0, game.Preferences.GetInt(PrefKeys.CharacterSelected));
        Assert.Equal("", game.Find("TextMessage")!.GetComponent<TextLabel>()!.Text);
        Assert.NotNull(game.Find("RestartButton"));
    }

    [Fact]
    public void ATutorialsCountdownStartsWhenItsOverlayIsDismissed()
    {
        var game = FreeMomentPlayer.NewGame(LevelTable.FirstTutorialIndex);
        var trunk = game.Find("LevelSelect")!.Transform.GetChild(LevelTable.FirstTutorialIndex).GetChild(0).SceneObject;
        var timer = trunk.GetComponent<Timer>()!;
        float countdown = timer.timeLeft;
        Assert.Equal(19.5f, countdown);

        // Reading the overlay for longer than the countdown loses nothing.
        FreeMomentPlayer.Frames(game, 21 * 60);
        Assert.Null(game.Find("RestartButton"));
        Assert.Equal(countdown, timer.timeLeft);
        Assert.False(timer.Enabled);

        game.Find("CanvasUi1 Button")!.GetComponent<Button>()!.Click();
        FreeMomentPlayer.Frames(game, 1);
        Assert.True(timer.Enabled);
        FreeMomentPlayer.Frames(game, 60);
        // The first second takes only 0.05 to 0.2 off, so the loss comes later than 19.5 seconds
        // after the click: not by frame 1201, but by frame 1261.
        Assert.InRange(timer.timeLeft, countdown - 0.2f, countdown - 0.05f);
        FreeMomentPlayer.Frames(game, 19 * 60);
        Assert.Null(game.Find("RestartButton"));
        FreeMomentPlayer.Frames(game, 60);
        Assert.NotNull(game.Find("RestartButton"));
    }
}
