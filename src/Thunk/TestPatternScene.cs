using System.Numerics;
using Thunk.Platform;

namespace Thunk;

/// <summary>
/// A scene of known shapes and colours for checking the drawing end to end ("--scene TestPattern").
/// The camera shows 9.6 world units of height, so one world unit is 100 canvas pixels and the world
/// origin is the canvas centre (270, 480), y up. Every colour and place below is what a screenshot test
/// looks for.
/// </summary>
public static class TestPatternScene
{
    public const string Name = "TestPattern";

    public const float CameraSize = 4.8f;

    public static readonly Colour Background = Colour.FromBytes(20, 40, 80);
    public static readonly Colour Red = Colour.FromBytes(230, 30, 40);
    public static readonly Colour Green = Colour.FromBytes(30, 200, 60);
    public static readonly Colour Blue = Colour.FromBytes(40, 80, 230);
    public static readonly Colour Yellow = Colour.FromBytes(250, 220, 30);
    public static readonly Colour Hidden = Colour.FromBytes(255, 128, 0);
    public static readonly Colour Magenta = Colour.FromBytes(220, 40, 200);
    public static readonly Colour PanelWhite = Colour.FromBytes(240, 240, 240);
    public static readonly Colour Cyan = Colour.FromBytes(30, 210, 220);
    public static readonly Colour ButtonIdle = Colour.FromBytes(128, 128, 128);
    public static readonly Colour ButtonClicked = Colour.FromBytes(255, 140, 0);

    /// <summary>The button's rectangle in canvas pixels, y from the top: a click turns it from idle grey to orange.</summary>
    public static readonly (int Left, int Top, int Width, int Height) ButtonRect = (400, 880, 120, 60);

    /// <summary>World centres of the one-unit squares.</summary>
    public static readonly Vector2 RedAt = new(-1.5f, 2f);
    public static readonly Vector2 GreenAt = new(1.5f, 2f);
    public static readonly Vector2 BlueAt = new(0f, 0f);

    /// <summary>Overlaps the right half of the blue square and draws over it by sorting order, though created first.</summary>
    public static readonly Vector2 YellowAt = new(0.5f, 0f);

    /// <summary>A square whose renderer is switched off: the background shows there.</summary>
    public static readonly Vector2 HiddenAt = new(0f, -2.5f);

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Engine engine)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.Background = Background;

        Square(engine, "Yellow", Yellow, YellowAt, sortingOrder: 1);
        Square(engine, "Red", Red, RedAt, sortingOrder: 0);
        Square(engine, "Green", Green, GreenAt, sortingOrder: 0);
        Square(engine, "Blue", Blue, BlueAt, sortingOrder: 0);
        Square(engine, "Hidden", Hidden, HiddenAt, sortingOrder: 5).Enabled = false;

        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        // Bottom-left corner: x 20..120, y 20..80 from the bottom.
        var corner = engine.CreateObject("Corner", canvasObject.Transform);
        var cornerRect = corner.AddComponent<UiRect>();
        cornerRect.Anchor = Vector2.Zero;
        cornerRect.Pivot = Vector2.Zero;
        cornerRect.AnchoredPosition = new Vector2(20f, 20f);
        cornerRect.Size = new Vector2(100f, 60f);
        corner.AddComponent<Image>().Colour = Magenta;

        // Top-right panel 200x100, 20 from both edges, with a 50x50 square centred in it.
        var panel = engine.CreateObject("Panel", canvasObject.Transform);
        var panelRect = panel.AddComponent<UiRect>();
        panelRect.Anchor = Vector2.One;
        panelRect.Pivot = Vector2.One;
        panelRect.AnchoredPosition = new Vector2(-20f, -20f);
        panelRect.Size = new Vector2(200f, 100f);
        panel.AddComponent<Image>().Colour = PanelWhite;

        var inner = engine.CreateObject("Inner", panel.Transform);
        var innerRect = inner.AddComponent<UiRect>();
        innerRect.Size = new Vector2(50f, 50f);
        inner.AddComponent<Image>().Colour = Cyan;

        // A label across the lower middle: x 70..470, y 200..280 from the bottom.
        var title = engine.CreateObject("Title", canvasObject.Transform);
        var titleRect = title.AddComponent<UiRect>();
        titleRect.Anchor = new Vector2(0.5f, 0f);
        titleRect.Pivot = new Vector2(0.5f, 0f);
        titleRect.AnchoredPosition = new Vector2(0f, 200f);
        titleRect.Size = new Vector2(400f, 80f);
        var label = title.AddComponent<TextLabel>();
        label.Text = "TEST PATTERN";
        label.FontSize = 48f;
        label.Colour = Colour.White;

        // Bottom-right button, 120x60, 20 from both edges.
        var buttonObject = engine.CreateObject("TapButton", canvasObject.Transform);
        var buttonRect = buttonObject.AddComponent<UiRect>();
        buttonRect.Anchor = new Vector2(1f, 0f);
        buttonRect.Pivot = new Vector2(1f, 0f);
        buttonRect.AnchoredPosition = new Vector2(-20f, 20f);
        buttonRect.Size = new Vector2(120f, 60f);
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Colour = ButtonIdle;
        buttonObject.AddComponent<Button>().AddClickHandler(() => buttonImage.Colour = ButtonClicked);

        // A short tone at start, so a run with a capturing sound device can check that sound comes out.
        var tone = engine.CreateObject("Tone");
        var source = tone.AddComponent<AudioSource>();
        source.Clip = ToneClip;
        tone.AddComponent<PlayOnStart>();
    }

    /// <summary>A quarter second of 440 Hz at half amplitude.</summary>
    public static AudioClip ToneClip { get; } = MakeTone();

    private static AudioClip MakeTone()
    {
        const int rate = 44100;
        var samples = new float[rate / 4];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.5f * PortableTrig.Sin(2f * MathF.PI * 440f * i / rate);
        return new AudioClip("Tone", samples, rate);
    }

    private sealed class PlayOnStart : Component
    {
        protected override void OnFirstActivation() => GetComponent<AudioSource>()?.Play();
    }

    private static SpriteRenderer Square(Engine engine, string name, Colour colour, Vector2 at, int sortingOrder)
    {
        var o = engine.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.SolidColour(name, 16, 16, Colour.White, pixelsPerUnit: 16f);
        renderer.Colour = colour;
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }
}
