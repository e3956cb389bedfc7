using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;
using static Thunk.Game.Content.Art.ArtNoise;

namespace Thunk.Game.Content.Art;

/// <summary>
/// The game's sprites, drawn by our own rasteriser the first time each is drawn (or ahead, by <see cref="DrawAhead"/>) and cached from then on.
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
        return targets[i] ?? Once(ref targets[i], DrawTarget(look));
    }

    private static Func<Sprite> DrawTarget(TargetLook look) => () => TargetArt.Draw(look, TargetPixels, TargetPixelsPerUnit);

    /// <summary>
    /// The sprite kept in <paramref name="slot"/>, made deferred the first time: its picture is drawn only when
    /// something asks for it (the backend drawing it, or <see cref="DrawAhead"/>). Safe from any thread: all get the same sprite.
    /// </summary>
    internal static Sprite Once(ref Sprite? slot, Func<Sprite> draw)
    {
        var kept = Volatile.Read(ref slot);
        if (kept is not null)
            return kept;
        Interlocked.CompareExchange(ref slot, Sprite.Deferred(draw), null);
        return slot!;
    }

    /// <summary>
    /// Draws the art on a worker thread, the main menu's first and then the rest, so the window can open meanwhile;
    /// whatever the first frame needs and the worker has not reached yet is drawn when it is first drawn.
    /// </summary>
    public static Task DrawAhead() => Task.Run(static () =>
    {
        Sprite[] menu = [WindowIcon, Background, MenuArt.Title, Target(TargetLook.Oak), Knife, ButtonPanel, Coin, MenuArt.SoundOn, MenuArt.SoundOff,
            MenuArt.Power, MenuArt.Back, MenuArt.Home, MenuArt.Glow, MenuArt.Lock, PanelBackdrop];
        foreach (var sprite in menu)
            sprite.Draw();
        Sprite[] play = [KnifeIcon, RestartIcon, Dreamcatcher, StraightLine, BentLine, Particle, WoodChip, Gate];
        foreach (var sprite in play)
            sprite.Draw();
        foreach (var look in Enum.GetValues<TargetLook>())
            Target(look).Draw();
    });

    /// <summary>
    /// A knife pointing up: 0.3 × 1.4 units at scale 1 (48 × 224 px, 160 px per unit), pivot at the centre.
    /// The tip is at <see cref="KnifeTip"/> (0, 0.69), the handle's bottom at <see cref="KnifeHandleBottom"/> (0, −0.69);
    /// the blade runs from the tip down to <see cref="KnifeBladeBase"/>, the guard from there to −0.13, the handle below.
    /// </summary>
    public static Sprite Knife => Once(ref knife, static () => KnifeArt.DrawKnife(KnifeWidth, KnifeHeight, KnifePixelsPerUnit));

    /// <summary>A 24 × 64 px knife for the stock panel, drawn near white so an image colour tints it.</summary>
    public static Sprite KnifeIcon => Once(ref knifeIcon, static () => KnifeArt.DrawIcon());

    /// <summary>
    /// A tall dark gradient with a warm glow in the upper middle and a soft vignette: 270 × 480 px at 48 px per unit,
    /// half the 540 × 960 canvas (stretched to fill it), or the 5.625 × 10 units an orthographic camera of size 5 sees.
    /// </summary>
    public static Sprite Background => Once(ref background, static () => UiArt.DrawBackground());

    /// <summary>
    /// A dreamcatcher on a soft starburst, on a transparent ground: 320 px square at 80 px per unit (4 units across).
    /// Its ring is 2.5 units across, centred on the pivot, about the target's size at scale 1; feathers hang below it.
    /// </summary>
    public static Sprite Dreamcatcher => Once(ref dreamcatcher, static () => DecorArt.DrawDreamcatcher());

    /// <summary>A straight dotted line up (a knife in flight): 16 × 128 px at 100 px per unit, white.</summary>
    public static Sprite StraightLine => Once(ref straightLine, static () => DecorArt.DrawStraightLine());

    /// <summary>Two bent chevrons pointing up (tap to throw): 96 × 72 px at 100 px per unit, white.</summary>
    public static Sprite BentLine => Once(ref bentLine, static () => DecorArt.DrawBentLine());

    /// <summary>A rounded button, 256 × 96 px at 100 px per unit, white with a shaded lip so an image colour tints it.</summary>
    public static Sprite ButtonPanel => Once(ref buttonPanel, static () => UiArt.DrawButtonPanel());

    /// <summary>A circular arrow, 128 px square, white.</summary>
    public static Sprite RestartIcon => Once(ref restartIcon, static () => UiArt.DrawRestartIcon());

    /// <summary>A dark rounded panel with a warm border for menus and messages, 360 × 480 px.</summary>
    public static Sprite PanelBackdrop => Once(ref panelBackdrop, static () => UiArt.DrawPanelBackdrop());

    /// <summary>A soft round dot, 32 px square at 100 px per unit, white.</summary>
    public static Sprite Particle => Once(ref particle, static () => UiArt.DrawParticle());

    /// <summary>A small wood chip, 24 × 16 px at 100 px per unit, pale so a particle colour (<see cref="ChipTint"/>) tints it.</summary>
    public static Sprite WoodChip => Once(ref woodChip, static () => DecorArt.DrawWoodChip());

    /// <summary>A gold coin, 64 px square at 100 px per unit.</summary>
    public static Sprite Coin => Once(ref coin, static () => UiArt.DrawCoin());

    /// <summary>The window's icon: an oak target, 64 px square, the disc filling it.</summary>
    public static Sprite WindowIcon => Once(ref windowIcon, static () => Icon(IconPixels));

    /// <summary>The game's icon at any size, as the window shows it: an oak target, the disc filling the square.</summary>
    public static Sprite Icon(int pixels) => TargetArt.Draw(TargetLook.Oak, pixels, pixels / TargetDiameter);

    /// <summary>The hoop of a knife gate, 128 × 48 px at 100 px per unit.</summary>
    public static Sprite Gate => Once(ref gate, static () => DecorArt.DrawGate());

    /// <summary>The colour that tints <see cref="WoodChip"/> for chips knocked out of a target of this look.</summary>
    public static Colour ChipTint(TargetLook look) => ToColour(TargetArt.Palette(look).Sapwood);
}
