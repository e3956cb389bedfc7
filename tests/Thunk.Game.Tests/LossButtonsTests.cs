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

    private static MenuGame Lost()
    {
        var game = new MenuGame(GameScenes.PlaySceneName);
        game.Frames(40);
        game.Object("GameController").GetComponent<GameController>()!.StartGameOverSequence(false);
        // Long enough for the restart button to have grown to its full size.
        game.Frames(20);
        return game;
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
        var game = Lost();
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
        var game = Lost();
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
