/*
 * Checks the game's sprites by their raw pixels: size, pivot, opacity, brightness and
 * repeatability. Pixels are read as four bytes each, row by row from the top, with alpha in the
 * fourth. ByName turns the theories' names into sprites, and AlphaAt turns a point in world units
 * around the sprite's centre into a pixel, so that shapes can be held to the dimensions GameArt
 * declares.
 */
using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Platform;

namespace Thunk.Game.Tests.Content;

public class GameArtTests
{
    public static TheoryData<string, int, int> Sizes => new()
    {
        { "Knife", 48, 224 },
        { "Knife Icon", 24, 64 },
        { "Background", 270, 480 },
        { "Dreamcatcher", 320, 400 },
        { "Straight Line", 16, 128 },
        { "Bent Line", 96, 72 },
        { "Button Panel", 256, 96 },
        { "Restart Icon", 128, 128 },
        { "Panel Backdrop", 360, 480 },
        { "Particle", 32, 32 },
        { "Wood Chip", 24, 16 },
        { "Coin", 64, 64 },
        { "Gate", 128, 48 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_sprite_has_its_size_and_pixels(string name, int width, int height)
    {
        var sprite = ByName(name);

        Assert.Equal((width, height), (sprite.Width, sprite.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        // One nearly opaque pixel is enough; a blank picture of the right size fails.
        Assert.Contains(Enumerable.Range(0, width * height), i => sprite.Pixels[i * 4 + 3] > 200);
    }

    [Fact]
    public void The_background_covers_the_camera_view_opaquely()
    {
        var sprite = GameArt.Background;

        // 270 x 480 pixels make 5.625 x 10 units at 48 pixels per unit.
        Assert.Equal(5.625f, sprite.Width / sprite.PixelsPerUnit, 3);
        Assert.Equal(10f, sprite.Height / sprite.PixelsPerUnit, 3);
        Assert.All(Enumerable.Range(0, sprite.Width * sprite.Height), i => Assert.Equal(255, sprite.Pixels[i * 4 + 3]));
    }

    [Theory]
    [InlineData(TargetLook.Oak)]
    [InlineData(TargetLook.Birch)]
    [InlineData(TargetLook.Cherry)]
    [InlineData(TargetLook.Walnut)]
    [InlineData(TargetLook.Pine)]
    [InlineData(TargetLook.Stone)]
    public void A_target_is_a_solid_disc_of_the_collider_size_on_a_clear_ground(TargetLook look)
    {
        var sprite = GameArt.Target(look);
        float radius = GameArt.TargetDiameter / 2f;

        Assert.InRange(sprite.Width, 256, 320);
        Assert.Equal(sprite.Width, sprite.Height);
        // Sixteen directions, 22.5 degrees apart, are each probed just inside the rim and halfway
        // out.
        for (int k = 0; k < 16; k++)
        {
            var direction = new Vector2(MathF.Cos(k * MathF.Tau / 16f), MathF.Sin(k * MathF.Tau / 16f));
            Assert.Equal(255, AlphaAt(sprite, direction * (radius - 0.05f)));
            Assert.Equal(255, AlphaAt(sprite, direction * radius * 0.5f));
        }
        // This corner lies 1.41 radii from the centre, outside the disc. AlphaAt also gives 0 for
        // points off the picture, so the next check reads the top-left pixel directly.
        Assert.Equal(0, AlphaAt(sprite, new Vector2(radius, radius)));
        Assert.Equal(0, sprite.Pixels[3]);
    }

    [Fact]
    public void The_knife_is_solid_from_tip_to_handle_and_clear_in_its_corners()
    {
        var sprite = GameArt.Knife;

        Assert.Equal(0.3f, sprite.Width / sprite.PixelsPerUnit, 2);
        Assert.Equal(1.4f, sprite.Height / sprite.PixelsPerUnit, 2);
        Assert.Equal(255, AlphaAt(sprite, GameArt.KnifeTip - new Vector2(0f, 0.04f)));
        Assert.Equal(255, AlphaAt(sprite, GameArt.KnifeHandleBottom + new Vector2(0f, 0.02f)));
        // At 160 pixels per unit a step is 1.6 pixels, so a gap two rows high on the centre line
        // cannot slip between samples.
        for (float y = GameArt.KnifeHandleBottom.Y + 0.02f; y < GameArt.KnifeTip.Y - 0.04f; y += 0.01f)
            Assert.Equal(255, AlphaAt(sprite, new Vector2(0f, y)));
        Assert.Equal(0, AlphaAt(sprite, GameArt.KnifeTip + new Vector2(0f, 0.02f)));
        foreach (var (x, y) in new[] { (0, 0), (sprite.Width - 1, 0), (0, sprite.Height - 1), (sprite.Width - 1, sprite.Height - 1) })
            Assert.Equal(0, sprite.Pixels[(y * sprite.Width + x) * 4 + 3]);
    }

    [Theory]
    [InlineData("Knife Icon")]
    [InlineData("Button Panel")]
    [InlineData("Restart Icon")]
    [InlineData("Particle")]
    [InlineData("Straight Line")]
    [InlineData("Bent Line")]
    public void Tintable_sprites_are_drawn_near_white(string name)
    {
        var sprite = ByName(name);

        for (int i = 0; i < sprite.Width * sprite.Height; i++)
        {
            // Pixels under half opacity, such as soft edges, may have any colour.
            if (sprite.Pixels[i * 4 + 3] < 128)
                continue;
            // The lowest channel decides, so a strongly coloured pixel such as (255, 255, 100)
            // fails however bright it looks.
            int darkest = Math.Min(sprite.Pixels[i * 4], Math.Min(sprite.Pixels[i * 4 + 1], sprite.Pixels[i * 4 + 2]));
            Assert.True(darkest >= 160, $"{name}: pixel {i % sprite.Width},{i / sprite.Width} has a channel of {darkest}");
        }
    }

    [Fact]
    public void Drawing_again_gives_the_same_picture()
    {
        // The size and scale passed here must match those behind GameArt.Target, since the pixel
        // arrays are compared byte for byte.
        var again = TargetArt.Draw(TargetLook.Cherry, 304, 120f);

        Assert.Equal(GameArt.Target(TargetLook.Cherry).Pixels, again.Pixels);
    }

    /// <summary>
    /// A name added to the theories needs an arm here; an unknown one throws.
    /// </summary>
    private static Sprite ByName(string name) => name switch
    {
        "Knife" => GameArt.Knife,
        "Knife Icon" => GameArt.KnifeIcon,
        "Background" => GameArt.Background,
        "Dreamcatcher" => GameArt.Dreamcatcher,
        "Straight Line" => GameArt.StraightLine,
        "Bent Line" => GameArt.BentLine,
        "Button Panel" => GameArt.ButtonPanel,
        "Restart Icon" => GameArt.RestartIcon,
        "Panel Backdrop" => GameArt.PanelBackdrop,
        "Particle" => GameArt.Particle,
        "Wood Chip" => GameArt.WoodChip,
        "Coin" => GameArt.Coin,
        "Gate" => GameArt.Gate,
        _ => throw new ArgumentException(name),
    };

    /// <summary>The alpha under a point in the sprite's local units (y up, pivot at the centre).</summary>
    private static int AlphaAt(Sprite sprite, Vector2 local)
    {
        // For the 48 x 224 knife at 160 pixels per unit, (0, 0.5) gives x = 24 and y = 112 - 80 =
        // 32. Flooring matters just outside the left or top edge: -0.3 becomes -1 and counts as
        // outside, where a plain cast would give pixel 0.
        int x = (int)MathF.Floor(sprite.Width / 2f + local.X * sprite.PixelsPerUnit);
        int y = (int)MathF.Floor(sprite.Height / 2f - local.Y * sprite.PixelsPerUnit);
        // Points off the picture count as clear, so callers may probe beyond its edges.
        if (x < 0 || y < 0 || x >= sprite.Width || y >= sprite.Height)
            return 0;
        return sprite.Pixels[(y * sprite.Width + x) * 4 + 3];
    }
}
