/*
 * Draws one frame of an engine between the backend's BeginDrawing and EndDrawing, so Draw needs an
 * open window and its GL context. Draw paints back to front, and what comes later covers what came
 * before. Sprites reach the GPU through TextureOf, which uploads each on first use and caches it;
 * SweepTextures later unloads those whose sprite was collected. Scissor rectangles are window
 * pixels and bypass the 2D camera, so Scissor repeats the camera's mapping by hand with the same
 * origin and scale.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Thunk.Platform;
using Thunk.Platform.Hosting;
using Image = Thunk.Platform.Image;

namespace Thunk.Platform.Desktop;

/// <summary>
/// Draws the presentation models into the letterboxed portrait canvas: the camera's background, world
/// sprites in draw order, particles, then every active canvas's images and text. All drawing is in canvas
/// units; one 2D camera maps the canvas into the window.
/// </summary>
internal sealed unsafe class DesktopRenderer : IDisposable
{
    /// <summary>
    /// Counted in calls to Draw: at 60 frames a second, a sweep about every ten seconds.
    /// </summary>
    private const int SweepEveryFrames = 600;

    /// <summary>
    /// Holds every live upload, so sweeping and disposing can walk them; textureOf serves only the
    /// lookup by sprite.
    /// </summary>
    private readonly List<SpriteTexture> textures = new();
    /// <summary>
    /// Keys are held weakly and compared by reference, so caching a texture does not keep its
    /// sprite alive.
    /// </summary>
    private readonly ConditionalWeakTable<Sprite, SpriteTexture> textureOf = new();
    private readonly TextRenderer text;
    private readonly Sprite? surround;
    private int framesSinceSweep;

    public DesktopRenderer(Task<FontAtlas?> font, Sprite? surround)
    {
        text = new TextRenderer(font);
        this.surround = surround;
    }

    public void Draw(Engine engine)
    {
        var presentation = engine.Presentation;
        var (origin, scale) = WindowLayout.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var canvas = Presentation.CanvasSize;

        // The surround is drawn before the scissor and camera begin, because it is laid out in
        // window pixels and reaches outside the canvas.
        Raylib.ClearBackground(Color.Black);
        DrawSurround();
        // Rounded up so a fractional size keeps its last column and row: 404.3 pixels become 405.
        Raylib.BeginScissorMode((int)origin.X, (int)origin.Y, (int)MathF.Ceiling(canvas.X * scale), (int)MathF.Ceiling(canvas.Y * scale));
        // A canvas point p lands at origin + p * scale in the window.
        Raylib.BeginMode2D(new Camera2D(origin, Vector2.Zero, 0f, scale));

        var camera = presentation.MainCamera;
        // With no live camera the world is skipped, but the UI and the notice still appear.
        if (camera is not null && !camera.IsDestroyed)
        {
            Raylib.DrawRectangleV(Vector2.Zero, canvas, ToColor(camera.Background));
            DrawSprites(engine, camera);
            DrawParticles(presentation, camera);
        }
        DrawUi(presentation.Ui, origin, scale);
        if (engine.Notice is { } notice)
            DrawNotice(notice, origin, scale);

        Raylib.EndMode2D();
        Raylib.EndScissorMode();

        if (++framesSinceSweep >= SweepEveryFrames)
            SweepTextures();
    }

    private void DrawSurround()
    {
        if (surround is null)
            return;
        // The cast keeps the aspect ratio fractional; integer division would turn 3:2 into 1.
        var (at, size) = WindowLayout.Surround(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (float)surround.Width / surround.Height);
        if (size.X <= 0f)
            return;
        // The tint multiplies the texture's colours, so equal channels darken it without shifting
        // the hue, and full alpha keeps it as opaque as its pixels.
        byte shade = (byte)(255f * WindowLayout.SurroundShade);
        Raylib.DrawTexturePro(TextureOf(surround), new Rectangle(0f, 0f, surround.Width, surround.Height), new Rectangle(at.X, at.Y, size.X, size.Y),
            Vector2.Zero, 0f, new Color(shade, shade, shade, (byte)255));
    }

    private void DrawSprites(Engine engine, Camera camera)
    {
        var presentation = engine.Presentation;
        var shake = presentation.ShakeOffset;
        float ppu = camera.PixelsPerUnit;
        float alpha = engine.PhysicsAlpha;
        for (int i = 0; i < presentation.SpriteCount; i++)
        {
            var renderer = presentation.SpriteAt(i);
            var sprite = renderer.Sprite;
            if (sprite is null || !renderer.IsActiveAndEnabled)
                continue;
            var pose = renderer.GetDrawPose(alpha);
            bool flipX = pose.Scale.X < 0f;
            bool flipY = pose.Scale.Y < 0f;
            // Size uses the scale's magnitude; its sign only mirrors. A sprite 1.5 units wide at
            // scale -2 and 100 pixels per unit is 300 wide and flipped.
            var size = sprite.WorldSize * new Vector2(MathF.Abs(pose.Scale.X), MathF.Abs(pose.Scale.Y)) * ppu;
            if (size.X <= 0f || size.Y <= 0f)
                continue;
            var at = camera.WorldToCanvas(pose.Position, shake);
            // Raylib mirrors a texture when its source width or height is negative.
            var source = new Rectangle(0f, 0f, flipX ? -sprite.Width : sprite.Width, flipY ? -sprite.Height : sprite.Height);
            var pivot = sprite.Pivot;
            // The pivot counts y from the sprite's bottom, raylib's origin from the top, hence 1 -
            // pivot.Y. Mirroring moves the pivot to the other side: with pivot.Y 0.25 and height
            // 40 the origin is 30 down, or 10 when flipped, so the sprite turns and flips around
            // the same point.
            var originInSprite = new Vector2(
                (flipX ? 1f - pivot.X : pivot.X) * size.X,
                (flipY ? pivot.Y : 1f - pivot.Y) * size.Y);
            // Raylib's positive rotation is clockwise on screen, so the angle is negated.
            Raylib.DrawTexturePro(TextureOf(sprite), source, new Rectangle(at.X, at.Y, size.X, size.Y), originInSprite, -pose.Angle, ToColor(renderer.Colour));
        }
    }

    private static void DrawParticles(Presentation presentation, Camera camera)
    {
        var shake = presentation.ShakeOffset;
        float ppu = camera.PixelsPerUnit;
        for (int i = 0; i < presentation.ParticleSystemCount; i++)
        {
            var system = presentation.ParticleSystemAt(i);
            if (system.IsDestroyed || !system.SceneObject.ActiveInHierarchy)
                continue;
            for (int p = 0; p < system.ParticleCount; p++)
            {
                var particle = system.GetParticle(p);
                var at = camera.WorldToCanvas(particle.Position, shake);
                // Half the size is the radius; the floor of 0.5 keeps tiny particles one canvas
                // unit wide.
                Raylib.DrawCircleV(at, MathF.Max(particle.Size * ppu * 0.5f, 0.5f), ToColor(particle.Colour));
            }
        }
    }

    private void DrawUi(UiSystem ui, Vector2 origin, float scale)
    {
        // Starts as unclipped, matching the whole-canvas scissor Draw has set.
        bool clipping = false;
        Vector2 clipAt = default, clipSize = default;
        // Remembered as an index because the ring needs the element's clip too, and is drawn after
        // the loop so no later element covers it.
        int focusedAt = -1;
        for (int i = 0; i < ui.ElementCount; i++)
        {
            var rect = ui.ElementAt(i);
            if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
                continue;
            bool clipped = ui.TryGetClip(i, out var at, out var extent);
            // The scissor is set only when the clip differs from the previous element's, since
            // each change makes raylib flush its batch.
            if (clipped != clipping || (clipped && (at != clipAt || extent != clipSize)))
            {
                clipping = clipped;
                clipAt = at;
                clipSize = extent;
                Scissor(origin, scale, clipped ? at : Vector2.Zero, clipped ? extent : Presentation.CanvasSize);
            }
            var (topLeft, size) = rect.ScreenRect;
            var image = rect.Image;
            if (image is not null && image.IsActiveAndEnabled && size.X > 0f && size.Y > 0f)
            {
                var colour = UiLook.ImageColour(rect, ui);
                var dest = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
                // An image without a sprite is a plain rectangle of its colour.
                if (image.Sprite is { } sprite)
                    Raylib.DrawTexturePro(TextureOf(sprite), new Rectangle(0f, 0f, sprite.Width, sprite.Height), dest, Vector2.Zero, 0f, ToColor(colour));
                else
                    Raylib.DrawRectangleRec(dest, ToColor(colour));
            }
            var label = rect.Label;
            if (label is not null && label.IsActiveAndEnabled && label.Text.Length > 0)
                text.Draw(label, topLeft, size, rect.CanvasScale.Y);
            if (rect.Button is not null && rect.Button == ui.Focused)
                focusedAt = i;
        }
        if (focusedAt >= 0)
            DrawFocusRing(ui, focusedAt, origin, scale);
    }

    /// <summary>A ring around the focused button, on top of everything, inside the clip of its scroll view.</summary>
    private static void DrawFocusRing(UiSystem ui, int index, Vector2 origin, float scale)
    {
        var rect = ui.ElementAt(index);
        bool clipped = ui.TryGetClip(index, out var at, out var extent);
        // Set again because the loop leaves the last drawn element's clip in force.
        Scissor(origin, scale, clipped ? at : Vector2.Zero, clipped ? extent : Presentation.CanvasSize);
        var (topLeft, size, width) = UiLook.FocusRing(rect);
        var ring = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        Raylib.DrawRectangleRoundedLinesEx(ring, UiLook.FocusRingRoundness, UiLook.FocusRingSegments, width, ToColor(UiLook.FocusRingColour));
    }

    /// <summary>The notice strip of <see cref="UiLook"/>, over the game.</summary>
    private static void DrawNotice(string notice, Vector2 origin, float scale)
    {
        const int height = UiLook.NoticeHeight;
        const int size = UiLook.NoticeTextSize;
        var canvas = Presentation.CanvasSize;
        // The last UI element may have left a scroll view's clip in place.
        Scissor(origin, scale, Vector2.Zero, canvas);
        Raylib.DrawRectangle(0, 0, (int)canvas.X, height, ToColor(UiLook.NoticeColour));
        int width = Raylib.MeasureText(notice, size);
        // Centred both ways: a notice 200 wide on a canvas 540 wide would start at 170.
        Raylib.DrawText(notice, ((int)canvas.X - width) / 2, (height - size) / 2, size, ToColor(UiLook.NoticeTextColour));
    }

    /// <summary>Limits drawing to a box of the canvas (canvas units, y from the top), inside the letterbox.</summary>
    private static void Scissor(Vector2 origin, float scale, Vector2 topLeft, Vector2 size)
    {
        // The box is first cut to the canvas, so a scrolled-out view cannot draw over the
        // surround.
        var from = Vector2.Max(topLeft, Vector2.Zero);
        var to = Vector2.Min(topLeft + size, Presentation.CanvasSize);
        // Edges round outwards: with origin 100 and scale 1.5, a box from 10 to 21 covers pixels
        // 115 to 132, 17 wide.
        int x = (int)MathF.Floor(origin.X + from.X * scale);
        int y = (int)MathF.Floor(origin.Y + from.Y * scale);
        // A box wholly off the canvas has its end before its start; zero then draws nothing
        // instead of passing a negative size.
        int w = Math.Max(0, (int)MathF.Ceiling(origin.X + to.X * scale) - x);
        int h = Math.Max(0, (int)MathF.Ceiling(origin.Y + to.Y * scale) - y);
        // Raylib keeps a single scissor, so this replaces the previous one and Draw's one
        // EndScissorMode ends it.
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>
    /// Pixels are read only at the first upload, so later changes to a sprite's pixels do not show.
    /// </summary>
    private Texture2D TextureOf(Sprite sprite)
    {
        if (textureOf.TryGetValue(sprite, out var cached))
            return cached.Texture;
        Texture2D texture;
        // Pinned only for the upload, which copies the pixels to the GPU.
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var entry = new SpriteTexture(new WeakReference<Sprite>(sprite), texture);
        textureOf.Add(sprite, entry);
        textures.Add(entry);
        return texture;
    }

    /// <summary>Frees the textures of sprites nothing refers to any more (generated art of replaced scenes).</summary>
    private void SweepTextures()
    {
        framesSinceSweep = 0;
        // Backwards, so RemoveAt does not shift entries still to be checked.
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (!textures[i].Sprite.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(textures[i].Texture);
                textures.RemoveAt(i);
            }
        }
    }

    internal static Color ToColor(Colour c) =>
        new(Sprite.ToByte(c.R), Sprite.ToByte(c.G), Sprite.ToByte(c.B), Sprite.ToByte(c.A));

    /// <summary>
    /// Must run while the GL context exists; the backend calls it before CloseWindow.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures)
            Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        textureOf.Clear();
        text.Dispose();
    }

    /// <summary>A sprite's texture; the weak reference lets the sweep find textures whose sprite is gone.</summary>
    private sealed class SpriteTexture(WeakReference<Sprite> sprite, Texture2D texture)
    {
        /// <summary>
        /// Weak because the textures list holds this entry strongly; a plain reference would keep
        /// every drawn sprite alive.
        /// </summary>
        public WeakReference<Sprite> Sprite { get; } = sprite;

        public Texture2D Texture { get; } = texture;
    }
}
