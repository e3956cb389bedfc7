using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>
/// The coins' counts in the shipped play scene, on level 8 (three coins around a log turning clockwise): each count
/// stands just under its coin, as the camera shows it, and leaves with its coin.
/// </summary>
public sealed class CoinLabelTests
{
    private const int LevelEight = 7;
    private const float UnderTheCoin = 40f / 96f;

    private static MenuGame LevelEightGame()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.CharacterSelected, LevelEight);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        game.Frames(1);
        return game;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Where the camera shows a point just under the coin, canvas units from the top.</summary>
    private static Vector2 UnderCoin(MenuGame game, SceneObject coin) =>
        game.Object("Main Camera").GetComponent<Camera>()!.WorldToCanvas(Flat(coin.Transform.Position) - new Vector2(0f, UnderTheCoin));

    private static void AssertUnderItsCoin(MenuGame game, int coin, string when)
    {
        var label = MenuGame.CentreOf(game.Object("Coin Label " + coin));
        var under = UnderCoin(game, game.Object("Coin " + coin));
        Assert.True(Vector2.Distance(label, under) < 0.01f, $"{when}: coin {coin}'s count is at {label}, under the coin is {under}");
    }

    [Fact]
    public void EachCountStaysUnderItsCoinWhenTheCameraMovesInAndNeverShowsOverTheLog()
    {
        var game = LevelEightGame();
        for (int coin = 1; coin <= 3; coin++)
            AssertUnderItsCoin(game, coin, "camera at rest");

        // The secondary button moves the camera in on the log at close range.
        game.Frames(1, new InputFrame { SecondaryDown = true });
        game.Frames(30);
        var camera = game.Object("Main Camera");
        Assert.Equal(2f, camera.GetComponent<Camera>()!.OrthographicSize);
        Assert.True(camera.Transform.Position.Y > 1f, $"the camera stands at {camera.Transform.Position}, not moved in");

        var cam = camera.GetComponent<Camera>()!;
        var log = cam.WorldToCanvas(Flat(game.Object("Trunk").Transform.Position));
        float logRadius = GameArt.TargetDiameter / 2f * cam.PixelsPerUnit;
        for (int coin = 1; coin <= 3; coin++)
        {
            AssertUnderItsCoin(game, coin, "camera moved in");
            var (topLeft, size) = game.Object("Coin Label " + coin).GetComponent<UiRect>()!.ScreenRect;
            var nearest = Vector2.Clamp(log, topLeft, topLeft + size);
            Assert.True(Vector2.Distance(nearest, log) > logRadius, $"coin {coin}'s count shows over the log");
        }
    }

    [Fact]
    public void ATakenCoinsCountShowsWhereTheCoinWasAndLeavesWithIt()
    {
        var game = LevelEightGame();
        game.Frames(47);
        game.Frames(1, new InputFrame { PrimaryDown = true });

        // The stuck knife sweeps into the coin at 200 degrees, the second.
        var taken = game.Object("Coin 2");
        var system = taken.GetComponent<CoinSystem>()!;
        for (int frame = 0; frame < 180 && system.Totalcoin == 0; frame++)
            game.Frames(1);
        Assert.Equal(1, system.Totalcoin);
        Assert.False(taken.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal("1", game.Object("Coin Label 2").GetComponent<TextLabel>()!.Text);
        AssertUnderItsCoin(game, 2, "coin just taken");

        game.Frames(31);
        Assert.Null(game.Engine.Find("Coin 2"));
        Assert.Null(game.Engine.Find("Coin Label 2"));
        foreach (int coin in (ReadOnlySpan<int>)[1, 3])
        {
            Assert.Equal("0", game.Object("Coin Label " + coin).GetComponent<TextLabel>()!.Text);
            AssertUnderItsCoin(game, coin, "after the take");
        }
    }
}
