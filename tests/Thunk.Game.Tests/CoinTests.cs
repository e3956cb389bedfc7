/*
 * Feeds coins hand-made contacts and checks their count, label, sprite, stored total and delayed
 * removal. AddCoin builds a coin with its label, Touch gives it a contact with an object of the
 * chosen tag, and the test then steps the world so that the stored total and the removal can
 * follow.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Tests;

public sealed class CoinTests
{
    private sealed record Coin(SceneObject Object, CoinSystem System, TextLabel Label, SpriteRenderer Sprite);

    private static Coin AddCoin(TestWorld world, string name)
    {
        CoinSystem system = null!;
        TextLabel label = null!;
        SpriteRenderer sprite = null!;
        // The label has to exist before the coin, whose initialiser reads the captured variable.
        world.Add(name + " Label", o => label = o.AddComponent<TextLabel>());
        var coin = world.Add(name, o =>
        {
            sprite = o.AddComponent<SpriteRenderer>();
            o.AddComponent(new CircleCollider2D { Radius = 0.2f });
            system = o.AddComponent(new CoinSystem { TotalcoinText = label });
        });
        return new Coin(coin, system, label, sprite);
    }

    private static void Touch(TestWorld world, Coin coin, string tag)
    {
        var other = world.Add(tag, o =>
        {
            o.Tag = tag;
            o.AddComponent<BoxCollider2D>();
        });
        coin.System.OnCollisionContact(new Contact2D(coin.Object.GetComponent<Collider2D>()!, other.GetComponent<Collider2D>()!, Vector2.Zero, Vector2.UnitY));
    }

    [Fact]
    public void EachCoinKeepsItsOwnCountAndTheLastOneToRunIsWhatIsStored()
    {
        var world = new TestWorld();
        world.Engine.Preferences.SetInt(PrefKeys.TotalCoin, 7);
        var first = AddCoin(world, "First");
        var second = AddCoin(world, "Second");
        world.Frames(1);
        // The 7 set above is gone after one frame: the coins write their own counts, here 0, over
        // it.
        Assert.Equal(0, world.Engine.Preferences.GetInt(PrefKeys.TotalCoin));

        Touch(world, first, "Knife");
        Touch(world, second, "Log");
        world.Frames(1);
        Assert.Equal((1, "1", false), (first.System.Totalcoin, first.Label.Text, first.Sprite.Enabled));
        Assert.Equal((0, "0", true), (second.System.Totalcoin, second.Label.Text, second.Sprite.Enabled));
        // The first coin counts 1, but the second runs later and writes its 0 over that.
        Assert.Equal(0, world.Engine.Preferences.GetInt(PrefKeys.TotalCoin));

        // Once the second coin is gone the first is the only writer left.
        Touch(world, second, "Knife");
        Touch(world, second, "Knife");
        world.Frames(1);
        // Two touches bring the second coin to 2, which lands over the first coin's 1.
        Assert.Equal(2, world.Engine.Preferences.GetInt(PrefKeys.TotalCoin));
        world.Seconds(0.6);
        Assert.True(second.Object.IsDestroyed);
        Assert.True(first.Object.IsDestroyed);
        Touch(world, AddCoin(world, "Third"), "Knife");
        world.Frames(1);
        Assert.Equal(1, world.Engine.Preferences.GetInt(PrefKeys.TotalCoin));
    }

    [Fact]
    public void ASecondKnifeWithinHalfASecondCountsAgainAndTheFirstRemovalEndsBoth()
    {
        var world = new TestWorld();
        var coin = AddCoin(world, "Coin");
        world.Frames(1);
        Touch(world, coin, "Knife");
        world.Seconds(0.3);
        Touch(world, coin, "Knife");
        Assert.Equal(2, world.Engine.Routines.Count);
        world.Seconds(0.15);
        Assert.False(coin.Object.IsDestroyed);
        Assert.Equal(2, coin.System.Totalcoin);

        // Now 0.55 s after the first touch, its half second is over. The second touch's removal,
        // due at 0.8 s, must go with the coin, leaving no routine behind.
        world.Seconds(0.1);
        Assert.True(coin.Object.IsDestroyed);
        Assert.Equal(0, world.Engine.Routines.Count);
    }

    [Fact]
    public void APauseHoldsTheCoinUntilGameTimeRunsAgain()
    {
        var world = new TestWorld();
        var coin = AddCoin(world, "Coin");
        world.Frames(1);
        Touch(world, coin, "Knife");
        world.Engine.Time.TimeScale = 0f;
        // Three seconds at time scale 0 add nothing to the coin's half second.
        world.Seconds(3);
        Assert.False(coin.Object.IsDestroyed);
        world.Engine.Time.TimeScale = 1f;
        world.Seconds(0.55);
        Assert.True(coin.Object.IsDestroyed);
    }
}
