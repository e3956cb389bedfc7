/*
 * Checks the game's synthesized sound clips as raw samples, without playing them. A theory fetches
 * each clip through ByName and tests its length, loudness and edges. A second test runs one
 * synthesis again and compares its samples with the public clip's.
 */
using Thunk.Game.Content.Sound;
using Thunk.Platform;

namespace Thunk.Game.Tests.Content;

public class GameSoundsTests
{
    [Theory]
    [InlineData("Hit", 0.1f, 0.2f)]
    [InlineData("Fail", 0.25f, 0.45f)]
    [InlineData("Break", 0.45f, 0.75f)]
    [InlineData("Restart", 0.2f, 0.4f)]
    [InlineData("Click", 0.01f, 0.08f)]
    [InlineData("Throw", 0.1f, 0.25f)]
    public void Each_sound_is_audible_in_range_and_starts_and_ends_without_a_click(string name, float shortest, float longest)
    {
        var clip = ByName(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, shortest, longest);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.7f, 0.85f);
        // The peak check alone would pass a clip with one loud spike, so the mean level is checked
        // too.
        Assert.True(Rms(s) > 0.03f, $"{name} is nearly silent");
        Assert.InRange(s[0], -0.001f, 0.001f);
        Assert.InRange(s[^1], -0.001f, 0.001f);
        // The last 2 ms fade smoothly to nothing rather than stopping mid-swing.
        for (int i = s.Length - 88; i < s.Length; i++)
            Assert.InRange(MathF.Abs(s[i]), 0f, 0.05f);
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // The method is private and found by its name, so renaming it makes GetMethod return null
        // and the Invoke below throw.
        var synth = typeof(GameSounds).GetMethod("SynthBreak", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

        Assert.Equal(GameSounds.Break.Samples, (float[])synth.Invoke(null, null)!);
    }

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    private static AudioClip ByName(string name) => name switch
    {
        "Hit" => GameSounds.Hit,
        "Fail" => GameSounds.Fail,
        "Break" => GameSounds.Break,
        "Restart" => GameSounds.Restart,
        "Click" => GameSounds.Click,
        "Throw" => GameSounds.Throw,
        _ => throw new ArgumentException(name),
    };
}
