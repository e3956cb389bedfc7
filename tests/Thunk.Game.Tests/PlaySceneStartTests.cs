using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>What the shipped play scene shows from the moment a level opens, before the first knife waits.</summary>
public sealed class PlaySceneStartTests
{
    [Theory]
    [InlineData(0, "4")]
    [InlineData(7, "6")]
    public void TheKnifeCountShowsTheStockFromTheMomentItShows(int levelIndex, string stock)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.CharacterSelected, levelIndex);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        var controller = game.Object("GameController").GetComponent<GameController>()!;
        var label = controller.KnifeCountNo;
        // The level runner switches the controller on in its first frame, which shows the count in the next.
        game.Frames(2);
        Assert.True(controller.TextKnifeCount.ActiveInHierarchy);
        Assert.Empty(game.Engine.FindAllWithTag("Knife"));
        Assert.Equal(stock, label.Text);
        // The first knife waits: the count follows the stock, the same number.
        game.Frames(35);
        Assert.Single(game.Engine.FindAllWithTag("Knife"));
        Assert.Equal(stock, label.Text);
    }
}
