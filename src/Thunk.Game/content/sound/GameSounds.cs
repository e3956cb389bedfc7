// Sound is played, never simulated or dumped: MathF's trig need not round alike on every platform here.
#pragma warning disable RS0030

using Thunk.Game.Content.Art;
using Thunk.Platform;

namespace Thunk.Game.Content.Sound;

/// <summary>
/// The game's sounds, synthesised the first time each is asked for and cached from then on: 44100 Hz mono,
/// peaks at about 0.8, and short fades at both ends so no clip starts or stops with a click. Every clip is the
/// same on every run.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    private static AudioClip? hit;
    private static AudioClip? fail;
    private static AudioClip? breakClip;
    private static AudioClip? restart;
    private static AudioClip? click;
    private static AudioClip? throwClip;
    private static AudioClip? win;
    private static AudioClip? coin;

    /// <summary>A knife biting into wood: a woody knock over a low thump, about 0.15 s.</summary>
    public static AudioClip Hit => hit ??= new AudioClip("Hit", SynthHit(), SampleRate);

    /// <summary>A knife striking a knife: a metallic clank and a smaller rebound clink, about 0.35 s.</summary>
    public static AudioClip Fail => fail ??= new AudioClip("Fail", SynthFail(), SampleRate);

    /// <summary>The target cracking and splitting apart: crackles over a low thump, about 0.6 s.</summary>
    public static AudioClip Break => breakClip ??= new AudioClip("Break", SynthBreak(), SampleRate);

    /// <summary>A soft rising whoosh with a two-note chime, about 0.3 s.</summary>
    public static AudioClip Restart => restart ??= new AudioClip("Restart", SynthRestart(), SampleRate);

    /// <summary>A tiny tick for buttons, about 0.04 s.</summary>
    public static AudioClip Click => click ??= new AudioClip("Click", SynthClick(), SampleRate);

    /// <summary>A short swish of a thrown knife, about 0.18 s.</summary>
    public static AudioClip Throw => throwClip ??= new AudioClip("Throw", SynthThrow(), SampleRate);

    /// <summary>A bright rising arpeggio of four plucked notes over a soft shimmer, about 0.8 s.</summary>
    public static AudioClip Win => win ??= new AudioClip("Win", SynthWin(), SampleRate);

    private static float[] SynthWin()
    {
        var s = Synth.Buffer(0.8f);
        var noise = new Synth.Noise(606);
        var air = Synth.Biquad.HighPass(5000f, 0.7f);
        // C, E, G and the C above, each struck a little after the last.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int n = 0; n < notes.Length; n++)
                v += Chime(t - n * 0.075f, notes[n]) * (n == notes.Length - 1 ? 0.8f : 0.5f);
            float tail = Chime(t - 0.3f, 1046.5f) * 0.35f + Chime(t - 0.3f, 1568f) * 0.25f;
            float shimmer = air.Process(noise.Next()) * MathF.Exp(-t / 0.25f) * 0.06f;
            s[i] = v + tail * MathF.Exp(-MathF.Max(0f, t - 0.3f) / 0.3f) + shimmer;
        }
        return Synth.Finish(s, 0.002f, 0.08f);
    }
    /// <summary>A bright two-note ping of a coin taken, about 0.3 s.</summary>
    public static AudioClip Coin => coin ??= new AudioClip("Coin", SynthCoin(), SampleRate);

    private static float[] SynthHit()
    {
        var s = Synth.Buffer(0.15f);
        var noise = new Synth.Noise(101);
        var knockLow = Synth.Biquad.BandPass(390f, 9f);
        var knockHigh = Synth.Biquad.BandPass(1150f, 7f);
        var body = Synth.Biquad.LowPass(1600f, 2.5f);
        var bite = Synth.Biquad.BandPass(3800f, 2f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            float burst = n * MathF.Exp(-t / 0.004f);
            float knock = knockLow.Process(burst) * 2.2f + knockHigh.Process(burst) * 1.2f;
            float thud = body.Process(n * MathF.Exp(-t / 0.018f)) * 0.5f;
            float tick = bite.Process(n * MathF.Exp(-t / 0.0015f)) * 0.6f;
            // A thump whose pitch falls as the blade stops.
            float frequency = 60f + 95f * MathF.Exp(-t / 0.02f);
            phase += Synth.Tau * frequency / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / 0.035f) * 0.9f;
            s[i] = knock + thud + tick + thump;
        }
        return Synth.Finish(s, 0.001f, 0.02f);
    }

    private static float[] SynthFail()
    {
        var s = Synth.Buffer(0.35f);
        Clank(s, 0f, 640f, 1f, 17);
        Clank(s, 0.075f, 905f, 0.42f, 23);
        return Synth.Finish(s, 0.001f, 0.04f);
    }

    /// <summary>A struck steel bar: inharmonic partials, each in a slightly detuned pair that beats, plus a hard tick.</summary>
    private static void Clank(float[] s, float at, float fundamental, float level, int seed)
    {
        ReadOnlySpan<float> ratios = [1f, 1.52f, 2.76f, 3.93f, 5.40f, 8.93f];
        ReadOnlySpan<float> amplitudes = [1f, 0.55f, 0.7f, 0.35f, 0.45f, 0.25f];
        ReadOnlySpan<float> decays = [0.22f, 0.16f, 0.12f, 0.09f, 0.07f, 0.045f];
        var noise = new Synth.Noise(seed);
        var tick = Synth.Biquad.HighPass(2500f, 0.8f);
        int start = (int)(at * SampleRate);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float v = 0f;
            for (int k = 0; k < ratios.Length; k++)
            {
                float f = fundamental * ratios[k];
                float e = MathF.Exp(-t / decays[k]);
                v += (MathF.Sin(Synth.Tau * f * t) + 0.6f * MathF.Sin(Synth.Tau * f * 1.004f * t + k)) * amplitudes[k] * e;
            }
            v += tick.Process(noise.Next() * MathF.Exp(-t / 0.0012f)) * 2.5f;
            s[i] += v * level;
        }
    }

    private static float[] SynthBreak()
    {
        var s = Synth.Buffer(0.6f);
        var noise = new Synth.Noise(303);
        var random = new ArtRandom(304);

        // The split: noise whose brightness falls as the wood tears apart.
        var split = new Synth.Biquad();
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            if (i % 32 == 0)
                split = split.Retuned(Synth.Biquad.LowPass(400f + 3200f * MathF.Exp(-t / 0.12f), 1.2f));
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.2f);
            float tear = split.Process(noise.Next()) * env * 0.45f;
            float frequency = 42f + 55f * MathF.Exp(-t / 0.05f);
            phase += Synth.Tau * frequency / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / 0.09f);
            s[i] = tear + thump;
        }

        // Crackles: short resonant bursts, thick at first and thinning out.
        for (int c = 0; c < 34; c++)
        {
            float at = 0.48f * MathF.Pow(random.Next(), 1.9f);
            float length = random.Range(0.002f, 0.012f);
            float level = random.Range(0.25f, 0.9f) * (1f - at);
            var band = Synth.Biquad.BandPass(random.Range(700f, 4200f), random.Range(2f, 6f));
            int start = (int)(at * SampleRate);
            int end = Math.Min(s.Length, start + (int)((length + 0.02f) * SampleRate));
            for (int i = start; i < end; i++)
            {
                float t = (i - start) / (float)SampleRate;
                s[i] += band.Process(noise.Next() * MathF.Exp(-t / length)) * level * 2.5f;
            }
        }
        return Synth.Finish(s, 0.001f, 0.08f);
    }

    private static float[] SynthRestart()
    {
        var s = Synth.Buffer(0.3f);
        var noise = new Synth.Noise(404);
        var band = new Synth.Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / 0.3f;
            if (i % 32 == 0)
                band = band.Retuned(Synth.Biquad.BandPass(500f * MathF.Pow(6f, u), 3.5f));
            float whoosh = band.Process(noise.Next()) * MathF.Sin(MathF.PI * u) * 0.55f;
            s[i] = whoosh + Chime(t - 0.07f, 784f) * 0.55f + Chime(t - 0.15f, 1175f) * 0.5f;
        }
        return Synth.Finish(s, 0.003f, 0.03f);
    }

    private static float Chime(float t, float frequency)
    {
        if (t < 0f)
            return 0f;
        float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t / 0.09f);
        return (MathF.Sin(Synth.Tau * frequency * t) + 0.25f * MathF.Sin(Synth.Tau * frequency * 2.01f * t)) * env;
    }

    private static float[] SynthCoin()
    {
        var s = Synth.Buffer(0.3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A short first note, then a fifth above that rings on, each with a soft overtone.
            float first = t < 0.07f ? (MathF.Sin(Synth.Tau * 1318.5f * t) + 0.3f * MathF.Sin(Synth.Tau * 2637f * t)) * MathF.Exp(-t / 0.05f) : 0f;
            float u = t - 0.07f;
            float second = u > 0f ? (MathF.Sin(Synth.Tau * 1975.5f * u) + 0.25f * MathF.Sin(Synth.Tau * 3951f * u)) * MathF.Exp(-u / 0.08f) : 0f;
            s[i] = first + second;
        }
        return Synth.Finish(s, 0.001f, 0.03f);
    }

    private static float[] SynthClick()
    {
        var s = Synth.Buffer(0.04f);
        var noise = new Synth.Noise(505);
        var high = Synth.Biquad.HighPass(3000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(Synth.Tau * 1750f * t) * MathF.Exp(-t / 0.006f) + high.Process(noise.Next()) * MathF.Exp(-t / 0.0018f) * 0.5f;
        }
        return Synth.Finish(s, 0.0005f, 0.01f);
    }

    private static float[] SynthThrow()
    {
        var s = Synth.Buffer(0.18f);
        var noise = new Synth.Noise(606);
        var band = new Synth.Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / 0.18f;
            if (i % 32 == 0)
                band = band.Retuned(Synth.Biquad.BandPass(900f + 2600f * u, 1.6f));
            // Rises fast and falls slowly, as air rushes past the blade.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f)), 2f);
            s[i] = band.Process(noise.Next()) * env;
        }
        return Synth.Finish(s, 0.002f, 0.02f);
    }
}

/// <summary>The small toolkit the sounds are made with: seeded noise, filters and the final level and fades.</summary>
internal static class Synth
{
    public const float Tau = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * GameSounds.SampleRate)];

    /// <summary>Fades both ends in and out over the given seconds, then scales the clip to a peak of 0.8.</summary>
    public static float[] Finish(float[] s, float fadeIn, float fadeOut)
    {
        int inLength = Math.Max(1, (int)(fadeIn * GameSounds.SampleRate));
        int outLength = Math.Max(1, (int)(fadeOut * GameSounds.SampleRate));
        float peak = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float g = 1f;
            if (i < inLength)
                g *= i / (float)inLength;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < outLength)
                g *= fromEnd / (float)outLength;
            s[i] *= g;
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        float gain = peak > 0f ? 0.8f / peak : 0f;
        for (int i = 0; i < s.Length; i++)
            s[i] = Math.Clamp(s[i] * gain, -1f, 1f);
        return s;
    }

    /// <summary>White noise in -1..1 from a seeded xorshift generator.</summary>
    public struct Noise(int seed)
    {
        private uint state = (uint)seed * 0x9E3779B9u + 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }

    /// <summary>A second-order filter with the usual audio-cookbook coefficients.</summary>
    public struct Biquad
    {
        private float b0, b1, b2, a1, a2;
        private float x1, x2, y1, y2;

        public static Biquad LowPass(float frequency, float q)
        {
            Prepare(frequency, q, out float cos, out float alpha);
            return Normalised((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        }

        public static Biquad HighPass(float frequency, float q)
        {
            Prepare(frequency, q, out float cos, out float alpha);
            return Normalised((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        }

        /// <summary>A band-pass with 0 dB at its centre; a high q rings like a resonant body.</summary>
        public static Biquad BandPass(float frequency, float q)
        {
            Prepare(frequency, q, out float cos, out float alpha);
            return Normalised(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
        }

        /// <summary>The coefficients of another filter, keeping this one's history so a sweep stays smooth.</summary>
        public readonly Biquad Retuned(Biquad coefficients) => coefficients with { x1 = x1, x2 = x2, y1 = y1, y2 = y2 };

        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }

        private static void Prepare(float frequency, float q, out float cos, out float alpha)
        {
            float w = Tau * frequency / GameSounds.SampleRate;
            cos = MathF.Cos(w);
            alpha = MathF.Sin(w) / (2f * q);
        }

        private static Biquad Normalised(float b0, float b1, float b2, float a0, float a1, float a2) =>
            new() { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };
    }
}
