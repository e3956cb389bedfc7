/*
 * Builds the level menu in a small engine and checks the buttons it makes, the state it stores and
 * the level a click starts. The fixture registers a menu scene and an empty play scene, loads the
 * first and runs a frame, after which the buttons can be looked up. Test and menu share one
 * PreferenceStore: values set before the fixture is built are the menu's input, and its writes are
 * read from the same store afterwards.
 */
using System.Numerics;
using Thunk.Platform;
using Thunk.Platform.Headless;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests;

/// <summary>The level menu on a small fixture: entries given by the test, a plain button template, a play scene that is empty.</summary>
public sealed class LevelMenuTests
{
    private static readonly AudioClip ClickClip = new("click", new float[10]);

    private static readonly Vector3 TemplatePosition = new(1f, 2f, 0f);
    private static readonly Vector3 TemplateScale = new(0.5f, 0.5f, 1f);

    /// <summary>
    /// Runs on the object being made. The label is created first, as a child, because
    /// LevelButtonNew is handed a reference to it; the tag is what the fixture later searches by.
    /// </summary>
    private static readonly ObjectTemplate ButtonTemplate = new("LevelButton", o =>
    {
        o.Tag = "LevelButton";
        o.Transform.LocalPosition = TemplatePosition;
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        o.Transform.LocalScale = TemplateScale;
        o.AddComponent<UiRect>();
        o.AddComponent<Button>();
        var label = o.Engine.CreateObject("Label", o.Transform).AddComponent<TextLabel>();
        o.AddComponent(new LevelButtonNew { LevelText = label });
    });

    private sealed class Fixture
    {
        /// <summary>
        /// Preferences a test wants the menu to find must be set before this runs, since the
        /// constructor loads the menu and plays its first frame.
        /// </summary>
        public Fixture(PreferenceStore prefs, params Level01Manager.Level[] entries)
        {
            Engine = new Engine(new EngineServices { Preferences = prefs });
            Engine.Scenes.Add(new SceneDefinition("Menu", engine =>
            {
                var canvas = engine.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                var menu = engine.CreateObject("LevelMenu", canvas.Transform);
                var spacer = engine.CreateObject("spacer", menu.Transform);
                // Moved and scaled away from the default, so a button placed in world space
                // instead of within the spacer would be noticed.
                spacer.Transform.LocalPosition = new Vector3(-3f, 4f, 0f);
                spacer.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                menu.AddComponent(new AudioSource { Clip = ClickClip });
                menu.AddComponent(new Level01Manager { LevelList = [.. entries], levelbutton = ButtonTemplate, spacer = spacer.Transform });
            }));
            // A click loads this scene by name; with nothing in it, the active scene's name is
            // enough to show that a level was started.
            Engine.Scenes.Add(new SceneDefinition("Tamsel", _ => { }));
            Engine.LoadSceneNow(0);
            Engine.RunFrame(1.0 / 60.0, default);
        }

        public Engine Engine { get; }

        public HeadlessAudio Audio => (HeadlessAudio)Engine.Audio;

        /// <summary>
        /// Matches the label's text at the time of the call, so a relabelled button is found under
        /// its new text. The first match wins, and a missing label throws instead of returning
        /// null.
        /// </summary>
        public Button Button(string label)
        {
            foreach (var o in Engine.FindAllWithTag("LevelButton"))
            {
                if (o.GetComponent<LevelButtonNew>()!.LevelText.Text == label)
                    return o.GetComponent<Button>()!;
            }
            throw new InvalidOperationException($"no button \"{label}\"");
        }

        /// <summary>Runs the button's click handlers, as a press on it would, and the frame after.</summary>
        public void Click(string label)
        {
            Button(label).Click();
            Engine.RunFrame(1.0 / 60.0, default);
        }
    }

    /// <summary>
    /// By default an entry is locked and takes no click, so "3", "4" and "5" below depend on what
    /// the preferences hold.
    /// </summary>
    private static Level01Manager.Level Entry(string label, int unlocked = 0, bool interactable = false) =>
        new() { LevelText = label, unlocked = unlocked, IsInteractable = interactable };

    [Fact]
    public void ButtonsAreBuiltUnderTheSpacerInListOrderWithTheirStateStored()
    {
        var prefs = new PreferenceStore();
        // The key is the button's label itself, and 1 is the value that opens a level.
        prefs.SetInt("3", 1);
        prefs.SetInt("4", 2);
        var f = new Fixture(prefs, Entry("1", 1, true), Entry("2", 1, false), Entry("3"), Entry("4"), Entry("5"));
        var spacer = f.Engine.Find("spacer")!.Transform;
        string[] labels = new string[spacer.ChildCount];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = spacer.GetChild(i).SceneObject.GetComponent<LevelButtonNew>()!.LevelText.Text;
        Assert.Equal(["1", "2", "3", "4", "5"], labels);
        // The placement the template gives a button becomes its placement within the spacer.
        var first = spacer.GetChild(0);
        Assert.Equal(TemplatePosition, first.LocalPosition);
        Assert.Equal(30f, first.LocalEulerAngles.Z, 3);
        Assert.Equal(TemplateScale, first.LocalScale);
        // The spacer's scale of 2 and offset of (-3, 4, 0) turn the template's (1, 2, 0) into (-1,
        // 8, 0), given parents left at the origin.
        Assert.Equal(spacer.TransformPoint(TemplatePosition), first.Position);

        // Unlocked but not interactable stores 1 and takes no click; a started level opens; 2 opens nothing and is overwritten.
        Assert.Equal([true, false, true, false, false], Array.ConvertAll(labels, l => f.Button(l).Interactable));
        // The fourth value proves a write: "4" held 2 before the menu was built and holds 0 now.
        Assert.Equal([1, 1, 1, 0, 0], Array.ConvertAll(labels, prefs.GetInt));
    }

    /// <summary>
    /// Label n stores index n - 1, up to 146. The null rows are numbers out of range and other
    /// spellings: an ordinary integer parse would take " 13", "013" and "+13" as 13, so the label
    /// has to match the plain decimal form.
    /// </summary>
    [Theory]
    [InlineData("1", 0)]
    [InlineData("13", 12)]
    [InlineData("144", 143)]
    [InlineData("146", 145)]
    [InlineData("147", null)]
    [InlineData("0", null)]
    [InlineData(" 13", null)]
    [InlineData("013", null)]
    [InlineData("13 ", null)]
    [InlineData("+13", null)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    public void AClickPlaysTheClickAndOnlyTheDecimalLabelOfOneTo146StartsALevel(string label, int? index)
    {
        var prefs = new PreferenceStore();
        var f = new Fixture(prefs, Entry(label, 1, true));
        f.Click(label);
        // The sound is checked before the branch, because a label that starts nothing must still
        // play it, and just once.
        Assert.Equal("click", Assert.Single(f.Audio.Played).Clip);
        if (index is { } expected)
        {
            Assert.Equal(expected, prefs.GetInt(PrefKeys.CharacterSelected));
            Assert.Equal("Tamsel", f.Engine.Scenes.ActiveSceneName);
        }
        else
        {
            // Checks for the key and not its value, since a stored 0 would mean level one.
            Assert.False(prefs.HasKey(PrefKeys.CharacterSelected));
            Assert.Equal("Menu", f.Engine.Scenes.ActiveSceneName);
        }
    }

    [Fact]
    public void TheClickReadsTheLabelAsItIsAtTheMomentOfTheClick()
    {
        var prefs = new PreferenceStore();
        var f = new Fixture(prefs, Entry("2", 1, true));
        // Changes the label after the menu was built from "2". A handler that had kept the old
        // text would store 1; reading it at the click gives 7 - 1 = 6.
        f.Engine.FindAllWithTag("LevelButton")[0].GetComponent<LevelButtonNew>()!.LevelText.Text = "7";
        f.Button("7").Click();
        Assert.Equal(6, prefs.GetInt(PrefKeys.CharacterSelected));
    }
}
