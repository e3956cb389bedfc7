/*
 * Checks that the stored sound and vibration switches agree with what the buttons show and what
 * the engine does. SoundFixture wires one SoundController to two button objects, and its tests
 * alternate between changing the stored value or calling a handler and running frames. The later
 * tests build the play scene on a store filled beforehand, as if left by an earlier run. For both
 * switches a stored 1 means off and 2 means on, while 0 is what a key that was never written reads
 * as.
 */
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests;

/// <summary>The sound switch on a small fixture, and the vibration switch as the shipped play scene starts it.</summary>
public sealed class SettingsTests
{
    private sealed class SoundFixture
    {
        public SoundFixture()
        {
            // The world must be assigned before Add, because the callback creates the buttons
            // through World.Engine. Add runs the callback at once, so On, Off and Sound are set
            // when the constructor ends.
            World = new TestWorld();
            World.Add("Switch", o =>
            {
                On = World.Engine.CreateObject("audioOnbutton", o.Transform);
                Off = World.Engine.CreateObject("audioOffbutton", o.Transform);
                Sound = o.AddComponent(new SoundController { audioOnbutton = On, audioOffbutton = Off });
            });
        }

        public TestWorld World { get; }

        public SceneObject On { get; private set; } = null!;

        public SceneObject Off { get; private set; } = null!;

        public SoundController Sound { get; private set; } = null!;

        public PreferenceStore Prefs => World.Engine.Preferences;

        public float Volume
        {
            get => World.Engine.Audio.MasterVolume;
            set => World.Engine.Audio.MasterVolume = value;
        }

        /// <summary>
        /// Gathers what the player would see and hear into one value, so a single assertion covers
        /// both buttons and the volume.
        /// </summary>
        public (bool On, bool Off, float Volume) Shown => (On.ActiveSelf, Off.ActiveSelf, Volume);
    }

    [Theory]
    [InlineData(1, false, true, 0f)]
    [InlineData(2, true, false, 1f)]
    // Never written, or not a value a switch writes: buttons and volume keep what they have.
    [InlineData(0, true, true, 0.4f)]
    [InlineData(3, true, true, 0.4f)]
    [InlineData(-1, true, true, 0.4f)]
    public void TheSoundMirrorFollowsOnlyTheTwoValuesASwitchWrites(int stored, bool onShown, bool offShown, float volume)
    {
        var f = new SoundFixture();
        f.World.Frames(1);
        // The controller's first frame stores 2, so the value under test has to be written after
        // it or it would be overwritten.
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.AudioMode));
        f.Prefs.SetInt(PrefKeys.AudioMode, stored);
        // Each round puts back a state the switch never produces, both buttons shown at volume
        // 0.4. That way a pass shows that the stored value is applied again on each frame, or left
        // alone for 0, 3 and -1.
        for (int i = 0; i < 3; i++)
        {
            f.On.SetActive(true);
            f.Off.SetActive(true);
            f.Volume = 0.4f;
            f.World.Frames(1);
            Assert.Equal((onShown, offShown, volume), f.Shown);
        }
        // Even with 1 stored the field stays false: mirroring changes the buttons and the volume
        // but not this field, which the handler sets.
        Assert.False(f.Sound.audioOff);
    }

    [Fact]
    public void TheSwitchStartsSoundOnWhateverWasStoredAndEachHandlerTwiceIsOnce()
    {
        var f = new SoundFixture();
        // Stored off and silent before the first frame, so the switch has to overturn both to
        // start with sound on.
        f.Prefs.SetInt(PrefKeys.AudioMode, 1);
        f.Volume = 0f;
        f.World.Frames(1);
        Assert.Equal((2, (true, false, 1f)), (f.Prefs.GetInt(PrefKeys.AudioMode), f.Shown));

        f.Sound.AudioOff();
        f.Sound.AudioOff();
        // No frame has run since the calls, so the handler itself updates the store, the field,
        // the buttons and the volume.
        Assert.Equal((1, true, (false, true, 0f)), (f.Prefs.GetInt(PrefKeys.AudioMode), f.Sound.audioOff, f.Shown));
        f.World.Frames(1);
        Assert.Equal((false, true, 0f), f.Shown);

        f.Sound.AudioOn();
        f.Sound.AudioOn();
        Assert.Equal((2, false, (true, false, 1f)), (f.Prefs.GetInt(PrefKeys.AudioMode), f.Sound.audioOff, f.Shown));

        // Its first activation does not come again when it is switched off and on.
        f.Sound.AudioOff();
        f.Sound.Enabled = false;
        f.World.Frames(1);
        f.Sound.Enabled = true;
        f.World.Frames(1);
        // Had enabling it run the start-up again, the store would read 2 and the sound would be
        // on.
        Assert.Equal((1, (false, true, 0f)), (f.Prefs.GetInt(PrefKeys.AudioMode), f.Shown));
    }

    [Theory]
    [InlineData(0, 0.4f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0.4f)]
    public void ThePlaySceneAppliesStoredSoundOffAsItIsBuiltAndLeavesTheRest(int stored, float volume)
    {
        // A game started straight in play, after a run that stored the sound switch; the volume is an earlier one.
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.AudioMode, stored);
        var engine = new Engine(new EngineServices { Preferences = prefs });
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
        // 0.4 is neither muted nor full, so an untouched volume can be told from one that was set.
        // It is assigned before the load, because building the scene is what applies the stored
        // switch.
        engine.Audio.MasterVolume = 0.4f;
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        Assert.Equal(volume, engine.Audio.MasterVolume);
        bool muted = stored == 1;
        // Find is expected to return only the button that fits the state. A store never written
        // counts as sound on, like 2.
        Assert.Equal((!muted, muted), (engine.Find("audioOnbutton") is not null, engine.Find("audioOffbutton") is not null));
        for (int i = 0; i < 30; i++)
            engine.RunFrame(TestWorld.Frame, default);
        // Nothing in play turns sound back on or stores the switch.
        Assert.Equal((volume, stored), (engine.Audio.MasterVolume, prefs.GetInt(PrefKeys.AudioMode)));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ThePlaySceneStartsWithTheStoredVibrationSwitchFromItsFirstFrame(int stored, bool on)
    {
        // A store from an earlier run of the game.
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.VibrationMode, stored);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        var controller = game.Object("GameController").GetComponent<GameController>()!;
        var (onButton, offButton) = (controller.VibrationOnbutton, controller.VirationOffbutton);
        // The counts add up, so the state is checked after the first frame and again after the
        // sixth.
        foreach (int frames in (ReadOnlySpan<int>)[1, 5])
        {
            game.Frames(frames);
            Assert.Equal((on, !on, on), (onButton.ActiveSelf, offButton.ActiveSelf, controller.VibrationFlag));
        }
        // Starting the scene only reads the switch: a 0 stays 0 and is not replaced by the 2 it
        // behaves like.
        Assert.Equal(stored, prefs.GetInt(PrefKeys.VibrationMode));
    }
}
