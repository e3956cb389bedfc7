/*
 * Renders the level curve to PNG bytes in memory. Draw lays four panels on one column grid, a
 * column per design, and paints each from back to front: boss shading, grid lines, axis text,
 * bars, then marks on top. All of it goes through the nested Raster, whose Fill is the one place
 * pixels are set and whose Text builds letters out of Fill calls. Results and people are matched
 * to designs by list position, not by level number, so the three lists must share one order.
 */
using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk.LevelTool;

/// <summary>
/// The difficulty curve as a picture: for each of the 144 levels, what the design asks (the fastest turn and the
/// knives already in the target, boss levels marked) and what the bot found (the narrowest stretch of rim it had to
/// land a knife in, and the share of the countdown it used), and how often a person won it out of its seeded runs,
/// against the margin every level must keep.
/// </summary>
public static class DifficultyChart
{
    private const int Width = 1200;
    /// <summary>
    /// Must hold all four panels: the last one ends at 70 + 3 * (170 + 70) + 170 = 960, which
    /// leaves 70 pixels for its level labels and the footer line.
    /// </summary>
    private const int Height = 1030;
    private const int Left = 90;
    private const int Right = 20;
    private const int PanelHeight = 170;
    private const int PanelGap = 70;
    private const int Top = 70;
    private const int Scale = 2;

    private static readonly Rgb Ground = new(24, 18, 28);
    private static readonly Rgb Grid = new(58, 48, 64);
    private static readonly Rgb Ink = new(236, 228, 214);
    private static readonly Rgb Boss = new(120, 40, 30);
    private static readonly Rgb Speed = new(255, 170, 70);
    private static readonly Rgb Obstacle = new(140, 200, 255);
    private static readonly Rgb Window = new(120, 220, 140);
    private static readonly Rgb Time = new(240, 110, 120);
    private static readonly Rgb Person = new(250, 220, 90);

    public static byte[] Draw(IReadOnlyList<LevelDesign> designs, IReadOnlyList<BotResult> results, IReadOnlyList<PeopleResult> people)
    {
        ArgumentNullException.ThrowIfNull(designs);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(people);
        var canvas = new Raster(Width, Height, Ground);
        canvas.Text(Left, 20, "THUNK: DIFFICULTY OVER THE 144 LEVELS", Ink, 3);

        int count = designs.Count;
        float column = (Width - Left - Right) / (float)count;
        // Truncates from the fractional column width on each call, so rounding never adds up
        // across the chart. With 144 levels a column is about 7.57 pixels, and X(0), X(1), X(2)
        // give 90, 97, 105. Using X(i + 1) as the right edge leaves no gaps between neighbours.
        int X(int i) => Left + (int)(i * column);

        // The order is significant: the value switch, the obstacle dots, the marks and the margin
        // line below all pick their panel by its index here.
        var panels = new (string Title, Rgb Colour, float Max, string Unit)[]
        {
            ("DESIGN: FASTEST TURN (DEG PER STEP), KNIVES ALREADY STUCK (DOTS)", Speed, 5f, "5"),
            ("BOT: NARROWEST STRETCH OF RIM IT HAD TO HIT (DEG, LOWER IS HARDER)", Window, 60f, "60"),
            ("BOT: SHARE OF THE COUNTDOWN USED (%)", Time, 100f, "100"),
            ($"PERSON: RUNS WON (%), 0.2-0.25 S REACTION, ABOUT 35 MS JITTER, LINE: THE {Margins.PersonWinPercent}% MARGIN", Person, 100f, "100"),
        };
        for (int p = 0; p < panels.Length; p++)
        {
            int top = Top + p * (PanelHeight + PanelGap);
            int bottom = top + PanelHeight;
            canvas.Text(Left, top - 22, panels[p].Title, panels[p].Colour, Scale);
            for (int i = 0; i < count; i++)
            {
                // Painted before the grid and bars, since later fills overwrite earlier ones.
                if (designs[i].Boss)
                    canvas.Fill(X(i), top, X(i + 1), bottom, Boss);
            }
            for (int g = 0; g <= 4; g++)
                canvas.Fill(Left, top + g * PanelHeight / 4, Width - Right, top + g * PanelHeight / 4 + 1, Grid);
            // Right-aligned to end 12 pixels left of the plot, at 6 * Scale pixels a character:
            // "100" starts at x = 42, "5" at 66.
            canvas.Text(Left - 12 - 6 * Scale * panels[p].Unit.Length, top - 6, panels[p].Unit, Ink, Scale);
            canvas.Text(Left - 24, bottom - 6, "0", Ink, Scale);
            for (int level = 12; level <= count; level += 12)
            {
                string label = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
                canvas.Text(X(level - 1) + (int)(column / 2) - 3 * Scale * label.Length, bottom + 6, label, Ink, Scale);
            }

            for (int i = 0; i < count; i++)
            {
                // A level beyond the end of a shorter list gets 0, so it shows no bar, and the
                // bounds checks below give it no mark either.
                float value = p switch
                {
                    0 => TopSpeed(designs[i]),
                    1 => i < results.Count ? results[i].SmallestGap : 0f,
                    2 => i < results.Count ? 100f * results[i].TimeShare : 0f,
                    _ => i < people.Count ? 100f * people[i].WinRate : 0f,
                };
                // Values over the panel's maximum are cut to full height: a turn of 2.5 out of 5
                // gives 85 pixels, and 7 gives 170 just as 5 does.
                int height = (int)(Math.Clamp(value / panels[p].Max, 0f, 1f) * PanelHeight);
                canvas.Fill(X(i) + 1, bottom - height, X(i + 1) - 1, bottom, panels[p].Colour);
                if (p == 0)
                {
                    for (int k = 0; k < designs[i].Obstacles.Count; k++)
                    {
                        // Dots stack upwards from the bottom over the speed bar, 5 pixels high
                        // with 4 between them.
                        int y = bottom - 8 - k * 9;
                        canvas.Fill(X(i) + 1, y - 5, X(i + 1) - 1, y, Obstacle);
                    }
                }
                if (p is 1 or 2 && i < results.Count && !results[i].Won)
                    canvas.Fill(X(i), top, X(i + 1), top + 8, Ink);
                if (p == 3 && i < people.Count && !Margins.Keeps(people[i]))
                    canvas.Fill(X(i), top, X(i + 1), top + 8, Ink);
            }
            if (p == 3)
            {
                // Drawn after the bars so they can't hide it; a margin of 50 percent would sit 85
                // pixels above the bottom.
                int y = bottom - Margins.PersonWinPercent * PanelHeight / 100;
                canvas.Fill(Left, y - 1, Width - Right, y + 1, Ink);
            }
        }
        canvas.Text(Left, Height - 26, "LEVEL (BOSS LEVELS SHADED RED, A WHITE MARK TOP: BOT LOST, OR PERSON UNDER THE MARGIN)", Ink, Scale);
        using var png = new MemoryStream();
        PngWriter.Write(png, canvas.Pixels, Width, Height, 3);
        return png.ToArray();
    }

    private static float TopSpeed(LevelDesign design)
    {
        // Speeds are signed by direction, so steps of -3 and 2 give 3; a pattern without steps
        // gives 0.
        float top = 0f;
        foreach (var step in design.Rotation.Steps)
            top = MathF.Max(top, MathF.Abs(step.Speed));
        return top;
    }

    private readonly record struct Rgb(byte R, byte G, byte B);

    private sealed class Raster
    {
        public Raster(int width, int height, Rgb ground)
        {
            W = width;
            H = height;
            Pixels = new byte[width * height * 3];
            // Needs W, H and Pixels already set, because Fill clips to the first two and writes
            // into the third.
            Fill(0, 0, width, height, ground);
        }

        public int W { get; }

        public int H { get; }

        /// <summary>
        /// Rows from the top down, three bytes a pixel in the order red, green, blue.
        /// </summary>
        public byte[] Pixels { get; }

        /// <summary>
        /// The right and bottom edges are excluded, parts outside the canvas are clipped, and an
        /// empty or inverted rectangle paints nothing.
        /// </summary>
        public void Fill(int x0, int y0, int x1, int y1, Rgb c)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            {
                for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
                {
                    int at = (y * W + x) * 3;
                    Pixels[at] = c.R;
                    Pixels[at + 1] = c.G;
                    Pixels[at + 2] = c.B;
                }
            }
        }

        public void Text(int x, int y, string text, Rgb c, int scale)
        {
            foreach (char ch in text)
            {
                var rows = TinyFont.Glyph(ch);
                for (int row = 0; row < rows.Length; row++)
                {
                    for (int bit = 0; bit < 5; bit++)
                    {
                        // Bit 0x10 is the leftmost of five dots, so a row of 0x11 lights only the
                        // two outer ones.
                        if ((rows[row] & (0x10 >> bit)) != 0)
                            Fill(x + bit * scale, y + row * scale, x + (bit + 1) * scale, y + (row + 1) * scale, c);
                    }
                }
                // Five dots plus one blank; the label offsets in Draw rely on this advance.
                x += 6 * scale;
            }
        }
    }
}
