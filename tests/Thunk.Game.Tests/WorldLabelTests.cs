using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>
/// The labels beside world objects in the shipped play scene: the coins' counts on level 8 (three coins around a log
/// turning clockwise) and the gate's asked-for count on level 13. Each stands by its object as the camera shows it,
/// and a coin's count leaves with its coin.
/// </summary>
public sealed class WorldLabelTests
{
    private const int LevelEight = 7;
    private const int LevelThirteen = 12;
    private const float UnderTheCoin = 40f / 96f;

    private static MenuGame Level(int levelIndex)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.CharacterSelected, levelIndex);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        game.Frames(1);
        return game;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void AssertBesideItsObject(MenuGame game, string label, string target, Vector2 offset, string when)
    {
        var at = MenuGame.CentreOf(game.Object(label));
        var beside = game.Object("Main Camera").GetComponent<Camera>()!.WorldToCanvas(Flat(game.Object(target).Transform.Position) + offset);
        Assert.True(Vector2.Distance(at, beside) < 0.01f, $"{when}: {label} is at {at}, beside {target} is {beside}");
    }

    private static void AssertUnderItsCoin(MenuGame game, int coin, string when) =>
        AssertBesideItsObject(game, "Coin Label " + coin, "Coin " + coin, new Vector2(0f, -UnderTheCoin), when);

    [Theory]
    [InlineData(LevelEight, "Coin Label 1", "Coin 1", 0f, -UnderTheCoin)]
    [InlineData(LevelEight, "Coin Label 2", "Coin 2", 0f, -UnderTheCoin)]
    [InlineData(LevelEight, "Coin Label 3", "Coin 3", 0f, -UnderTheCoin)]
    // Right of the hoop, 1.28 wide, by 44 pixels.
    [InlineData(LevelThirteen, "Required", "Gate", 0.64f + 44f / 96f, 0f)]
    public void ALabelStaysByItsObjectWhenTheCameraMovesInAndNeverShowsOverTheLog(int levelIndex, string label, string target, float dx, float dy)
    {
        var game = Level(levelIndex);
        var offset = new Vector2(dx, dy);
        AssertBesideItsObject(game, label, target, offset, "camera at rest");

        // The secondary button moves the camera in on the log at close range.
        game.Frames(1, new InputFrame { SecondaryDown = true });
        game.Frames(30);
        var camera = game.Object("Main Camera");
        var cam = camera.GetComponent<Camera>()!;
        Assert.Equal(2f, cam.OrthographicSize);
        Assert.True(camera.Transform.Position.Y > 1f, $"the camera stands at {camera.Transform.Position}, not moved in");
        AssertBesideItsObject(game, label, target, offset, "camera moved in");

        var log = cam.WorldToCanvas(Flat(game.Object("Trunk").Transform.Position));
        float logRadius = GameArt.TargetDiameter / 2f * cam.PixelsPerUnit;
        var (topLeft, size) = game.Object(label).GetComponent<UiRect>()!.ScreenRect;
        var nearest = Vector2.Clamp(log, topLeft, topLeft + size);
        Assert.True(Vector2.Distance(nearest, log) > logRadius, $"{label} shows over the log");
    }

    [Fact]
    public void ATakenCoinsCountShowsWhereTheCoinWasAndLeavesWithIt()
    {
        var game = Level(LevelEight);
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
