using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>
/// After a loss a player is often still tapping: those taps neither skip the level nor throw, the skip asks before it
/// skips, and taps made while the win's reload is under way do not reach the next level.
/// </summary>
public sealed class LossButtonsTests
{
    /// <summary>Below this canvas height (from the top) lies the throwing area: the flight path and the waiting knife.</summary>
    private const float ThrowingAreaTop = 460f;

    /// <summary>Frames a little past the loss's guard, at 60 frames a second.</summary>
    private const int PastGuard = (int)(GameUI.LossGuardSeconds * 60f) + 2;

    // By default long enough for the restart button to have grown to its full size.
    private static MenuGame Lost(int framesAfter = 20)
    {
        var game = new MenuGame(GameScenes.PlaySceneName);
        game.Frames(40);
        game.Object("GameController").GetComponent<GameController>()!.StartGameOverSequence(false);
        game.Frames(framesAfter);
        return game;
    }

    private static bool Restarting(MenuGame game)
    {
        game.Frames(40);
        return !(game.Engine.Find("RestartButton")?.ActiveSelf ?? false);
    }

    [Theory]
    [InlineData("submit")]
    [InlineData("tap")]
    public void APressJustAfterTheLossRestartsNothingAndOneAfterTheGuardDoes(string how)
    {
        var game = Lost(framesAfter: 3);
        var at = CentreOf(game, "RestartButton");
        void PressOnce()
        {
            if (how == "submit")
                game.Frames(1, new InputFrame { SubmitDown = true });
            else
                game.Press(at);
        }
        // The throw key still being pressed as the knives clash, frame after frame through the guard.
        for (int i = 3; i < PastGuard - 6; i += 2)
            PressOnce();
        Assert.False(Restarting(game));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));

        PressOnce();
        Assert.True(Restarting(game));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));
    }

    private static Vector2 CentreOf(MenuGame game, string name)
    {
        var (topLeft, size) = game.Object(name).GetComponent<UiRect>()!.ScreenRect;
        // The button is still growing: its full-size centre is where a player aims.
        return topLeft + size / 2f;
    }

    [Theory]
    [InlineData(270f, 694f)]
    [InlineData(270f, 722f)]
    [InlineData(200f, 750f)]
    [InlineData(340f, 700f)]
    [InlineData(270f, 780f)]
    public void ATapWhereTheSkipUsedToBeSkipsNothingAndThrowsNothing(float x, float y)
    {
        var game = Lost();
        var knife = game.Object("Knife");
        var before = knife.Transform.Position;
        game.Press(new Vector2(x, y));
        game.Frames(60);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));
        Assert.Same(knife, game.Engine.Find("Knife"));
        Assert.Equal(before, knife.Transform.Position);
        Assert.True(game.Object("RestartButton").ActiveSelf);
    }

    [Fact]
    public void TheLossButtonsLieOutsideTheThrowingArea()
    {
        var game = Lost();
        foreach (var name in new[] { "RestartButton", "SkipButton" })
        {
            var (topLeft, size) = game.Object(name).GetComponent<UiRect>()!.ScreenRect;
            Assert.True(topLeft.Y + size.Y < ThrowingAreaTop, $"{name} reaches down to canvas y {topLeft.Y + size.Y}");
        }
    }

    [Fact]
    public void TheSkipAsksFirstAndAQuickSecondPressIsNoAnswer()
    {
        var game = Lost(PastGuard);
        var skip = game.Object("SkipButton");
        var label = skip.GetComponentInChildren<TextLabel>()!;
        game.Press("SkipButton");
        Assert.Equal(SkipLevel.AskText, label.Text);
        // A double tap in passing: the second press comes two frames after the first.
        game.Press("SkipButton");
        game.Frames(60);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));

        // Left unanswered, the question goes, and a single press asks again rather than skipping.
        game.Frames(180);
        Assert.Equal("SKIP LEVEL", label.Text);
        game.Press("SkipButton");
        game.Frames(60);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));
        game.Press("SkipButton");
        game.Frames(40);
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void EnterAfterALossRestartsAndNeverSkips()
    {
        var game = Lost(PastGuard);
        Assert.Equal("RestartButton", game.Engine.Presentation.Ui.Focused?.SceneObject.Name);
        for (int i = 0; i < 3; i++)
            game.Frames(1, new InputFrame { SubmitDown = true });
        game.Frames(40);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));
        Assert.False(game.Engine.Find("RestartButton")?.ActiveSelf ?? false);
    }

    [Fact]
    public void TapsWhileTheWinsReloadIsUnderWayDoNotReachTheNextLevel()
    {
        // From level 7 to level 8: neither has a tutorial card that would take the press.
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.CharacterSelected, 6);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        game.Frames(40);
        game.Object("GameController").GetComponent<GameController>()!.RestartGameObject();
        int frames = 0;
        while (game.Prefs.GetInt(PrefKeys.CharacterSelected) == 6 && frames++ < 120)
            game.Frames(1);
        // The reload has just taken effect: the press arrived while it was being built, on the last level's picture.
        game.Frames(1, new InputFrame { PrimaryDown = true, Pointer = new Vector2(270f, 700f) });
        Assert.False(game.Engine.Input.PrimaryWentDown);
        game.Frames(1, new InputFrame { PrimaryUp = true, Pointer = new Vector2(270f, 700f) });
        // A press of the next level's own is a tap as ever.
        game.Frames(1, new InputFrame { PrimaryDown = true, Pointer = new Vector2(270f, 700f) });
        Assert.True(game.Engine.Input.PrimaryWentDown);
    }
}
