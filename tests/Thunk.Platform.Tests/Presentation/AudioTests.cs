/*
 * Plays clips through AudioSource components in a TestWorld and reads back what HeadlessAudio
 * noted. Each play that gets through leaves a PlayedSound with object name, clip name, final
 * volume and whether it was a restart (Play) or a one-shot (PlayOneShot). The tests cover the
 * volume sum, the limits on kept history, the master volume's range and the cases that leave no
 * record.
 */
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Platform.Tests.Presentation;

public sealed class AudioTests
{
    private static readonly AudioClip Hit = new("Hit", new float[441]);
    private static readonly AudioClip Fail = new("Fail", new float[441]);

    [Fact]
    public void PlaysAreRecordedWithClipVolumeAndKindScaledByTheMasterVolume()
    {
        var world = new TestWorld();
        AudioSource source = null!;
        world.Add("Knife", o =>
        {
            source = o.AddComponent<AudioSource>();
            source.Clip = Hit;
            source.Volume = 0.8f;
        });
        var audio = (HeadlessAudio)world.Engine.Audio;

        // Volumes multiply: source 0.8 × one-shot 0.5 × master 1 gives 0.4. A master volume of 0
        // still leaves a record, with volume 0, whereas a null one-shot or a Play without a clip
        // leaves none, so six calls make three records.
        source.Play();
        source.PlayOneShot(Fail, 0.5f);
        audio.MasterVolume = 0f;
        source.Play();
        audio.MasterVolume = 1f;
        source.PlayOneShot(null);
        source.Clip = null;
        source.Play();

        Assert.Equal(
            [
                new PlayedSound("Knife", "Hit", 0.8f, Restart: true),
                new PlayedSound("Knife", "Fail", 0.4f, Restart: false),
                new PlayedSound("Knife", "Hit", 0f, Restart: true),
            ],
            audio.Played);
    }

    [Fact]
    public void ALongRunKeepsTheLatestPlaysTheLastFramesAndCountsInBoundedMemory()
    {
        var world = new TestWorld();
        AudioSource source = null!;
        world.Add("Knife", o => (source = o.AddComponent<AudioSource>()).Clip = Hit);
        var audio = world.Audio;

        // Two plays a frame for 5000 frames, plus the one after the loop, make the 10001 of
        // PlayCount, far more than Played may hold.
        for (int frame = 0; frame < 5000; frame++)
        {
            world.Frames(1);
            source.Play();
            source.PlayOneShot(Fail, 0.5f);
        }
        audio.MasterVolume = 0.5f;
        source.Play();

        Assert.InRange(audio.Played.Count, 1, HeadlessAudio.HistoryLength);
        Assert.Equal(new PlayedSound("Knife", "Hit", 0.5f, Restart: true), audio.Played[^1]);
        Assert.Equal(10001, audio.PlayCount);
        // Totals are keyed by object, clip and final volume, so the last Hit at master volume 0.5
        // is counted apart from the 5000 at full volume.
        Assert.Equal(5000, audio.Totals[("Knife", "Hit", 1f)]);
        Assert.Equal(5000, audio.Totals[("Knife", "Fail", 0.5f)]);
        Assert.Equal(1, audio.Totals[("Knife", "Hit", 0.5f)]);
        // The plays of the last frame, a play between frames counted with the frame before it; none for a frame without any.
        long last = world.Engine.Time.FrameCount;
        Assert.Equal([("Hit", 1f), ("Fail", 0.5f), ("Hit", 0.5f)], audio.SoundsOf(last).Select(p => (p.Clip, p.Volume)));
        world.Frames(1);
        Assert.Empty(audio.SoundsOf(last + 1));
    }

    /// <summary>
    /// NaN has its own case because it fails every ordered comparison and would slip through a
    /// plain clamp; here it must give full volume.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void MasterVolumeStaysWithinZeroToOne(float set, float expected)
    {
        var audio = new HeadlessAudio { MasterVolume = set };
        Assert.Equal(expected, audio.MasterVolume);
    }

    [Fact]
    public void SwitchedOffSourceOrInactiveObjectIsSilent()
    {
        var world = new TestWorld();
        AudioSource off = null!, hidden = null!;
        world.Add("Off", o => (off = o.AddComponent<AudioSource>()).Clip = Hit);
        world.Add("Hidden", o => (hidden = o.AddComponent<AudioSource>()).Clip = Hit);
        // One source is silenced by its own switch and the other through its object, and between
        // them they try both ways of playing.
        off.Enabled = false;
        hidden.SceneObject.SetActive(false);

        off.Play();
        hidden.PlayOneShot(Fail);

        Assert.Empty(((HeadlessAudio)world.Engine.Audio).Played);
    }
}
