// Art is drawn, never simulated or dumped: MathF's trig need not round alike on every platform here.
#pragma warning disable RS0030

using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Content.Art;

/// <summary>One chunk of a burst target: its sprite and where its centre sat on the unturned target, in world units.</summary>
public sealed record Chunk(Sprite Sprite, Vector2 Offset);

/// <summary>
/// A target broken into wedges: its own sprite cut along jagged lines from near the centre out to the rim, each
/// wedge cropped to its own rectangle. Cut the first time a look is asked for and cached from then on.
/// </summary>
public static class BurstArt
{
    public const int ChunkCount = 7;

    private static readonly Chunk[]?[] chunks = new Chunk[Enum.GetValues<TargetLook>().Length][];

    public static IReadOnlyList<Chunk> Chunks(TargetLook look) => chunks[(int)look] ??= Cut(GameArt.Target(look), (int)look);

    private static Chunk[] Cut(Sprite target, int seed)
    {
        int size = target.Width;
        float centre = size * 0.5f;
        var random = new ArtRandom(seed * 31 + 5);
        var cuts = new float[ChunkCount + 1];
        float start = random.Range(0f, MathF.Tau);
        for (int k = 0; k < ChunkCount; k++)
            cuts[k] = start + (k + random.Range(-0.25f, 0.25f)) * MathF.Tau / ChunkCount;
        cuts[ChunkCount] = cuts[0] + MathF.Tau;

        // Each pixel goes to the wedge whose cut lines enclose its angle, the lines bent a little by radius.
        var owner = new int[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centre, dy = centre - (y + 0.5f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx) + 0.18f * MathF.Sin(r * 0.11f) + 0.06f * MathF.Sin(r * 0.47f);
                while (angle < cuts[0])
                    angle += MathF.Tau;
                while (angle >= cuts[ChunkCount])
                    angle -= MathF.Tau;
                int k = 0;
                while (k < ChunkCount - 1 && angle >= cuts[k + 1])
                    k++;
                owner[y * size + x] = k;
            }
        }

        var result = new Chunk[ChunkCount];
        var pixels = target.Pixels;
        for (int k = 0; k < ChunkCount; k++)
        {
            int minX = size, minY = size, maxX = -1, maxY = -1;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    if (owner[y * size + x] != k || pixels[(y * size + x) * 4 + 3] == 0)
                        continue;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
            if (maxX < 0)
            {
                minX = minY = 0;
                maxX = maxY = 0;
            }
            int w = maxX - minX + 1, h = maxY - minY + 1;
            var piece = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int from = (minY + y) * size + minX + x;
                    if (owner[from] != k)
                        continue;
                    // A darker rim along the cut reads as the broken face of the wood.
                    bool edge = IsCutEdge(owner, size, minX + x, minY + y, k);
                    for (int c = 0; c < 4; c++)
                        piece[(y * w + x) * 4 + c] = pixels[from * 4 + c];
                    if (edge)
                    {
                        for (int c = 0; c < 3; c++)
                            piece[(y * w + x) * 4 + c] = (byte)(piece[(y * w + x) * 4 + c] * 0.55f);
                    }
                }
            }
            var sprite = new Sprite($"{target.Name} chunk {k}", w, h, piece, target.PixelsPerUnit);
            var offset = new Vector2(minX + w * 0.5f - centre, centre - (minY + h * 0.5f)) / target.PixelsPerUnit;
            result[k] = new Chunk(sprite, offset);
        }
        return result;
    }

    private static bool IsCutEdge(int[] owner, int size, int x, int y, int k)
    {
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < size && ny < size && owner[ny * size + nx] != k)
                    return true;
            }
        }
        return false;
    }
}
