using Raylib_cs;

namespace Thunk.Platform.Desktop;

/// <summary>
/// A TrueType font made ready on the CPU: its glyphs rasterised, packed into an atlas and the atlas's mipmaps
/// worked out. None of it needs the GL context, so it runs on a worker while the window opens; only
/// <see cref="Upload"/> runs on the window's thread. The mipmaps are our own 2 × 2 averages because a
/// software GL renderer takes a tenth of a second to make them at start-up.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int GlyphPadding = 4;
    private const int FirstGlyphs = 95;

    // Grey and alpha: the atlas's pixel format.
    private const int Channels = 2;

    private readonly int pixels;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private byte[]? levels;
    private int width;
    private int height;
    private int mipmaps;

    private FontAtlas(string path, int pixels)
    {
        Path = path;
        this.pixels = pixels;
    }

    /// <summary>The font file it was made from.</summary>
    public string Path { get; }

    /// <summary>The font at <paramref name="path"/> at <paramref name="pixels"/> pixels, or null when the file holds no font raylib can read.</summary>
    public static FontAtlas? Load(string path, int pixels)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var atlas = new FontAtlas(path, pixels);
        fixed (byte* data = file)
            atlas.glyphs = Raylib.LoadFontData(data, file.Length, pixels, null, FirstGlyphs, FontType.Default);
        if (atlas.glyphs is null)
            return null;
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(atlas.glyphs, &recs, FirstGlyphs, pixels, GlyphPadding, 0);
        atlas.recs = recs;
        if (image.Data is null || image.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(image);
            atlas.Dispose();
            return null;
        }
        (atlas.width, atlas.height) = (image.Width, image.Height);
        atlas.levels = MipChain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * Channels), image.Width, image.Height, out atlas.mipmaps);
        Raylib.UnloadImage(image);
        return atlas;
    }

    /// <summary>
    /// The image and every smaller level down to 1 × 1, one after another as the GL upload reads them: each texel
    /// the average of the 2 × 2 below it (a 1-wide level repeats its column).
    /// </summary>
    private static byte[] MipChain(ReadOnlySpan<byte> level0, int width, int height, out int count)
    {
        count = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; count++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            total += (long)w * h;
        }
        var chain = new byte[total * Channels];
        level0.CopyTo(chain);
        int from = 0, to = level0.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < Channels; c++)
                    {
                        int top = Half(chain[from + (y0 * w + x0) * Channels + c], chain[from + (y0 * w + x1) * Channels + c]);
                        int bottom = Half(chain[from + (y1 * w + x0) * Channels + c], chain[from + (y1 * w + x1) * Channels + c]);
                        chain[to + (y * nw + x) * Channels + c] = (byte)Half(top, bottom);
                    }
                }
            }
            from = to;
            to += nw * nh * Channels;
            (w, h) = (nw, nh);
        }
        return chain;
    }

    // Rounded halfway between two texels: the pair across, then the two pairs down, as a software GL renderer
    // filters its own mipmaps, so the text looks the same as when the GL made them.
    private static int Half(int a, int b) => (a + b + 1) >> 1;

    /// <summary>Uploads the atlas and hands its glyphs over to the font returned, which <c>UnloadFont</c> frees; call once, on the window's thread.</summary>
    public Font Upload()
    {
        if (levels is null || glyphs is null)
            throw new InvalidOperationException("The font atlas was uploaded already.");
        uint id;
        fixed (byte* data = levels)
            id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedGrayAlpha, mipmaps);
        var font = new Font
        {
            BaseSize = pixels,
            GlyphCount = FirstGlyphs,
            GlyphPadding = GlyphPadding,
            Texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayAlpha },
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        levels = null;
        return font;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Dispose()
    {
        if (glyphs is not null)
            Raylib.UnloadFontData(glyphs, FirstGlyphs);
        if (recs is not null)
            Raylib.MemFree(recs);
        glyphs = null;
        recs = null;
        levels = null;
    }
}
