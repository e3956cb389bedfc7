namespace Thunk.LevelTool;

/// <summary>How often a person won a level, out of its seeded runs.</summary>
/// <param name="FirstLoss">Why the first lost run was lost; null when every run was won.</param>
public sealed record PeopleResult(int Level, int Wins, int Runs, string? FirstLoss)
{
    public float WinRate => Runs > 0 ? Wins / (float)Runs : 0f;
}

/// <summary>
/// A person's limits, for the level bot: it throws from what it saw <see cref="Reaction"/> frames before the tap (0.20
/// to 0.25 s), and each tap lands off the moment it aimed for by a jitter of <see cref="Jitter"/> frames (one standard
/// deviation, about 35 ms), drawn afresh for every throw from the run's own seed.
/// </summary>
public sealed record Person(int Reaction, float Jitter, uint Seed)
{
    public const float JitterFrames = 2.1f;

    /// <summary>The fewest frames between two taps of a person's hand (0.3 s, so one knife at most is in flight).</summary>
    public const int TapInterval = 18;

    /// <summary>The person of one run of a level: its reaction time and its hand's seed come from the level and the run.</summary>
    public static Person Seeded(int level, int run)
    {
        uint seed = (uint)level * 2654435761u ^ ((uint)run + 1u) * 40503u ^ 0x9E3779B9u;
        var dice = new Hand(seed, 0f);
        int reaction = 12 + (int)(dice.Next() * 4f);
        return new Person(reaction, JitterFrames, seed ^ 0x85EBCA6Bu);
    }

    public Hand Start() => new(Seed, Jitter);

    /// <summary>The person's hand: a small generator of its own (xorshift), so a run replays exactly.</summary>
    public sealed class Hand(uint seed, float jitter)
    {
        private uint state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }

        /// <summary>Frames the next tap lands off its moment: normal, cut at three deviations.</summary>
        public int Jitter()
        {
            float u = MathF.Max(Next(), 1e-6f), v = Next();
            float normal = MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
            return (int)MathF.Round(Math.Clamp(normal, -3f, 3f) * jitter);
        }
    }
}
