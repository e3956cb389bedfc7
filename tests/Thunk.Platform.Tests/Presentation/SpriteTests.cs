/*
 * Checks that a deferred sprite runs its drawing function once, even when four pool tasks and the
 * test's own thread ask for it together, and that it then reports the drawn sprite's values.
 */
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

public sealed class SpriteTests
{
    [Fact]
    public async Task ADeferredSpriteDrawsOnceWhenFirstAskedForWhicheverThreadsAsk()
    {
        int draws = 0;
        var sprite = Sprite.Deferred(() =>
        {
            Interlocked.Increment(ref draws);
            // Holds the draw open for 20 ms so the other callers can arrive while it is still
            // running.
            Thread.Sleep(20);
            return new Sprite("Drawn", 2, 3, new byte[24], 50f) { Pivot = new(0f, 1f) };
        });
        Assert.False(sprite.IsDrawn);
        Assert.Equal(0, draws);

        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => sprite.Pixels.Length)).ToArray();
        sprite.Draw();
        int[] lengths = await Task.WhenAll(readers);

        Assert.Equal(1, draws);
        Assert.True(sprite.IsDrawn);
        Assert.All(lengths, length => Assert.Equal(24, length));
        Assert.Equal(("Drawn", 2, 3, 50f, new System.Numerics.Vector2(0f, 1f)), (sprite.Name, sprite.Width, sprite.Height, sprite.PixelsPerUnit, sprite.Pivot));
    }
}
