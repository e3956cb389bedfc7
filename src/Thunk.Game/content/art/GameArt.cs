using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;
using static Thunk.Game.Content.Art.ArtNoise;

namespace Thunk.Game.Content.Art;

/// <summary>
/// The game's sprites, drawn by our own rasteriser the first time each is asked for and cached from then on.
/// Every sprite is the same on every run. Pixels are straight-alpha RGBA, rows top to bottom; every pivot is the centre.
/// </summary>
public static class GameArt
{
    /// <summary>The diameter of a target's disc in world units (its collider's size).</summary>
    public const float TargetDiameter = 2.4f;

    /// <summary>Where the knife's tip is, in the knife's local units at scale 1 (y up, pivot at the origin).</summary>
    public static readonly Vector2 KnifeTip = new(0f, 0.69f);

    /// <summary>Where the bottom of the knife's handle is, in local units at scale 1.</summary>
    public static readonly Vector2 KnifeHandleBottom = new(0f, -0.69f);

    /// <summary>The width of the knife's blade at its widest, in local units at scale 1.</summary>
    public const float KnifeBladeWidth = 0.17f;

    /// <summary>Where the blade meets the guard, in local units at scale 1.</summary>
    public const float KnifeBladeBase = -0.06f;

    private const int TargetPixels = 304;
    private const float TargetPixelsPerUnit = 120f;
    private const int KnifeWidth = 48;
    private const int KnifeHeight = 224;
    private const float KnifePixelsPerUnit = 160f;
    private const int IconPixels = 64;

    private static readonly Sprite?[] targets = new Sprite?[Enum.GetValues<TargetLook>().Length];
    private static Sprite? knife;
    private static Sprite? knifeIcon;
    private static Sprite? background;
    private static Sprite? dreamcatcher;
    private static Sprite? straightLine;
    private static Sprite? bentLine;
    private static Sprite? buttonPanel;
    private static Sprite? restartIcon;
    private static Sprite? panelBackdrop;
    private static Sprite? particle;
    private static Sprite? woodChip;
    private static Sprite? coin;
    private static Sprite? windowIcon;
    private static Sprite? gate;

    /// <summary>
    /// A round slice of a log seen end-on (or a round stone slab): 304 px at 120 px per unit, so the disc is
    /// <see cref="TargetDiameter"/> units across inside a sprite of about 2.53 units. The shading is round, never from
    /// one side, so it still reads right while the target turns.
    /// </summary>
    public static Sprite Target(TargetLook look)
    {
        int i = (int)look;
        if ((uint)i >= (uint)targets.Length)
            throw new ArgumentOutOfRangeException(nameof(look), look, "No such target look.");
        return targets[i] ??= TargetArt.Draw(look, TargetPixels, TargetPixelsPerUnit);
    }

    /// <summary>
    /// A knife pointing up: 0.3 × 1.4 units at scale 1 (48 × 224 px, 160 px per unit), pivot at the centre.
    /// The tip is at <see cref="KnifeTip"/> (0, 0.69), the handle's bottom at <see cref="KnifeHandleBottom"/> (0, −0.69);
    /// the blade runs from the tip down to <see cref="KnifeBladeBase"/>, the guard from there to −0.13, the handle below.
    /// </summary>
    public static Sprite Knife => knife ??= KnifeArt.DrawKnife(KnifeWidth, KnifeHeight, KnifePixelsPerUnit);

    /// <summary>A 24 × 64 px knife for the stock panel, drawn near white so an image colour tints it.</summary>
    public static Sprite KnifeIcon => knifeIcon ??= KnifeArt.DrawIcon();

    /// <summary>
    /// A tall dark gradient with a warm glow in the upper middle and a soft vignette: 270 × 480 px at 48 px per unit,
    /// half the 540 × 960 canvas (stretched to fill it), or the 5.625 × 10 units an orthographic camera of size 5 sees.
    /// </summary>
    public static Sprite Background => background ??= UiArt.DrawBackground();

    /// <summary>
    /// A dreamcatcher on a soft starburst, on a transparent ground: 320 px square at 80 px per unit (4 units across).
    /// Its ring is 2.5 units across, centred on the pivot, about the target's size at scale 1; feathers hang below it.
    /// </summary>
    public static Sprite Dreamcatcher => dreamcatcher ??= DecorArt.DrawDreamcatcher();

    /// <summary>A straight dotted line up (a knife in flight): 16 × 128 px at 100 px per unit, white.</summary>
    public static Sprite StraightLine => straightLine ??= DecorArt.DrawStraightLine();

    /// <summary>Two bent chevrons pointing up (tap to throw): 96 × 72 px at 100 px per unit, white.</summary>
    public static Sprite BentLine => bentLine ??= DecorArt.DrawBentLine();

    /// <summary>A rounded button, 256 × 96 px at 100 px per unit, white with a shaded lip so an image colour tints it.</summary>
    public static Sprite ButtonPanel => buttonPanel ??= UiArt.DrawButtonPanel();

    /// <summary>A circular arrow, 128 px square, white.</summary>
    public static Sprite RestartIcon => restartIcon ??= UiArt.DrawRestartIcon();

    /// <summary>A dark rounded panel with a warm border for menus and messages, 360 × 480 px.</summary>
    public static Sprite PanelBackdrop => panelBackdrop ??= UiArt.DrawPanelBackdrop();

    /// <summary>A soft round dot, 32 px square at 100 px per unit, white.</summary>
    public static Sprite Particle => particle ??= UiArt.DrawParticle();

    /// <summary>A small wood chip, 24 × 16 px at 100 px per unit, pale so a particle colour (<see cref="ChipTint"/>) tints it.</summary>
    public static Sprite WoodChip => woodChip ??= DecorArt.DrawWoodChip();

    /// <summary>A gold coin, 64 px square at 100 px per unit.</summary>
    public static Sprite Coin => coin ??= UiArt.DrawCoin();

    /// <summary>The window's icon: an oak target, 64 px square, the disc filling it.</summary>
    public static Sprite WindowIcon => windowIcon ??= TargetArt.Draw(TargetLook.Oak, IconPixels, IconPixels / TargetDiameter);
    /// <summary>The hoop of a knife gate, 128 × 48 px at 100 px per unit.</summary>
    public static Sprite Gate => gate ??= DecorArt.DrawGate();

    /// <summary>The colour that tints <see cref="WoodChip"/> for chips knocked out of a target of this look.</summary>
    public static Colour ChipTint(TargetLook look) => ToColour(TargetArt.Palette(look).Sapwood);
}
