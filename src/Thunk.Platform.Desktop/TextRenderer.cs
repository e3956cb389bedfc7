using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Thunk.Platform;

namespace Thunk.Platform.Desktop;

/// <summary>
/// Text of the labels in a TrueType font found on the system (fontconfig first, then the usual folders),
/// or raylib's built-in font when there is none. A label's measurement is kept, in a table of the renderer's
/// own, until its text or size changes.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private const int FontPixels = 64;

    private static readonly string[] KnownFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    ];

    private readonly ConditionalWeakTable<TextLabel, Measurement> measured = new();
    private readonly Font font;
    private readonly bool ownsFont;
    private readonly float spacingPerPixel;

    /// <param name="prepared">The font found and made ready on a worker (<see cref="Prepare"/>), started ahead so it runs while the window opens.</param>
    public TextRenderer(Task<FontAtlas?> prepared)
    {
        using var atlas = prepared.GetAwaiter().GetResult();
        if (atlas is not null)
        {
            var loaded = atlas.Upload();
            if (Raylib.IsFontValid(loaded) && loaded.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                font = loaded;
                ownsFont = true;
                FontFile = atlas.Path;
                return;
            }
            Raylib.UnloadFont(loaded);
        }
        Console.Error.WriteLine("thunk: no TrueType font was found on the system; text uses raylib's built-in font.");
        font = Raylib.GetFontDefault();
        spacingPerPixel = 0.1f;
    }

    /// <summary>Finds the system's font and rasterises it, off the window's thread; null when there is none to use.</summary>
    public static Task<FontAtlas?> Prepare() => Task.Run(static () => FindFontFile() is { } path ? FontAtlas.Load(path, FontPixels) : null);

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontFile { get; }

    public void Draw(TextLabel label, Vector2 topLeft, Vector2 size, float scale)
    {
        var text = label.Text;
        float fontSize = label.FontSize;
        if (!measured.TryGetValue(label, out var measurement))
        {
            measurement = new Measurement();
            measured.Add(label, measurement);
        }
        if (!ReferenceEquals(measurement.Text, text) || measurement.FontSize != fontSize)
        {
            measurement.Extent = Raylib.MeasureTextEx(font, text, fontSize, fontSize * spacingPerPixel);
            measurement.Text = text;
            measurement.FontSize = fontSize;
        }
        var extent = measurement.Extent * scale;
        float x = label.Alignment switch
        {
            TextAlignment.Left => topLeft.X,
            TextAlignment.Right => topLeft.X + size.X - extent.X,
            _ => topLeft.X + (size.X - extent.X) * 0.5f,
        };
        float y = topLeft.Y + (size.Y - extent.Y) * 0.5f;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize * scale, fontSize * spacingPerPixel * scale, DesktopRenderer.ToColor(label.Colour));
    }

    /// <summary>A TrueType font of the system: what fontconfig picks for "sans", else the first of the usual files found, else null.</summary>
    public static string? FindFontFile()
    {
        var fromFontconfig = AskFontconfig();
        if (fromFontconfig is not null)
            return fromFontconfig;
        foreach (var candidate in KnownFonts)
        {
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static string? AskFontconfig()
    {
        if (OperatingSystem.IsWindows())
            return null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans");
            using var process = Process.Start(start);
            if (process is null)
                return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
                return null;
            bool scalable = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return scalable && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (ownsFont)
            Raylib.UnloadFont(font);
    }

    /// <summary>The measurement of the text a label last drew, reused while text and size stay the same.</summary>
    private sealed class Measurement
    {
        public string? Text { get; set; }

        public float FontSize { get; set; }

        public Vector2 Extent { get; set; }
    }
}
