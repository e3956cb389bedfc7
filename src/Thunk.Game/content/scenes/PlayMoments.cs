using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Sound;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// The moments of a level play beyond the rules: the time-up panel, the win (the chunks of the break burst, the win
/// sound), the throw's sound, the first level's hint, the boss badge and the card after the last level. Built into
/// the play scene for the level it plays.
/// </summary>
internal static class PlayMoments
{
    private static readonly Colour Ember = Colour.FromBytes(255, 110, 60);

    private const float ChunkSpeed = 5f;

    /// <summary>"   YOU WIN!" begins with three spaces; a space is about 0.3 of the font size in the fonts the game uses.</summary>
    public const float SpaceWidthEm = 0.3f;

    /// <summary>The panel that says the time is up, dim over the scene like the knife-on-knife panel; hidden until then.</summary>
    public static SceneObject TimeUpPanel(Engine engine, Transform root)
    {
        var panel = FullScreen(engine, "TimeUp", root);
        AddImage(panel, null, Dim);
        Label(Ui(engine, "TimeUpText", panel.Transform, Centre, new Vector2(0f, 40f), new Vector2(500f, 80f)),
            "TIME'S UP!", 52f, Gold);
        return panel;
    }

    /// <summary>Wires the moments to the level being played through one watcher of its controller, target and countdown.</summary>
    public static void Build(Engine engine, Transform root, LevelDesign current, GameController controller, SceneObject trunk, Lines lines,
        SceneObject timeUpPanel, bool finishedGame)
    {
        var health = trunk.GetComponent<TrunkHealth>()!;
        var timer = trunk.GetComponent<Timer>()!;
        var moments = engine.CreateObject("Moments");
        // First on its object, so the moments after it read this frame's edges.
        var watch = moments.AddComponent(new PlayWatch { Controller = controller, Target = health, Countdown = timer });
        var failSource = moments.AddComponent(new AudioSource { Clip = GameSounds.Fail });
        moments.AddComponent(new TimeUpMessage { Watch = watch, Panel = timeUpPanel, FailSound = failSource });

        var winSource = engine.CreateObject("WinSound", moments.Transform).AddComponent(new AudioSource { Clip = GameSounds.Win });
        moments.AddComponent(new WinBurst
        {
            Watch = watch,
            Target = health,
            TargetArt = trunk.GetComponent<SpriteRenderer>()!,
            StraightLine = lines.Straight,
            BentLine = lines.Bent,
            WinSound = winSource,
            WinMoment = PlayAnimations.WinMomentTemplate(current.Look),
            Message = engine.Find("TextMessage")!.GetComponent<TextLabel>()!,
            LastLevel = current.Level == LevelDesigns.LevelCount,
        });

        var throwSource = engine.CreateObject("ThrowSound", moments.Transform).AddComponent(new AudioSource { Clip = GameSounds.Throw });
        moments.AddComponent(new ThrowSound { Watch = watch, Source = throwSource });

        if (current.Level == 1)
        {
            var hint = Ui(engine, "ThrowHint", root, BottomCentre, new Vector2(0f, 400f), new Vector2(400f, 50f));
            Label(hint, "TAP TO THROW", 34f, Gold);
            moments.AddComponent(new ThrowHint { Watch = watch, Hint = hint });
        }

        if (current.Boss)
        {
            // Under the countdown, out of reach of the knives stuck at the top of the target.
            var badge = Ui(engine, "BossBadge", root, TopRight, new Vector2(-24f, -74f), new Vector2(110f, 40f));
            Label(badge, "BOSS", 30f, Ember, TextAlignment.Right);
        }

        if (finishedGame)
            EndingCardOverlay(engine);
    }

    /// <summary>The two aim indicators of the play scene.</summary>
    public sealed record Lines(SceneObject Straight, SceneObject Bent);

    private static void EndingCardOverlay(Engine engine)
    {
        var overlay = engine.CreateObject("EndingCard");
        overlay.AddComponent(new Canvas { SortingOrder = 20 });
        overlay.AddComponent<EndingCard>();
        var card = Ui(engine, "Card", overlay.Transform, Centre, new Vector2(0f, 120f), new Vector2(460f, 250f));
        AddImage(card, GameArt.PanelBackdrop, Colour.White);
        Label(Ui(engine, "Title", card.Transform, TopCentre, new Vector2(0f, -36f), new Vector2(420f, 56f)),
            "ALL 144 DONE!", 44f, Gold);
        Label(Ui(engine, "Text", card.Transform, Centre, new Vector2(0f, -30f), new Vector2(420f, 110f)),
            "You have beaten every level.\nThe logs start again from level 1.", 24f, Ink);
    }

    /// <summary>The chunks of a burst target, each flying out from where it sat on the unturned target.</summary>
    public static void AddChunks(SceneObject burst, TargetLook look)
    {
        var engine = burst.Engine;
        var chunks = BurstArt.Chunks(look);
        for (int i = 0; i < chunks.Count; i++)
        {
            var piece = engine.CreateObject("Chunk", burst.Transform);
            var offset = chunks[i].Offset;
            piece.Transform.LocalPosition = new Vector3(offset, 0f);
            Sprite(piece, chunks[i].Sprite, 0);
            var outward = offset.LengthSquared() > 1e-6f ? Vector2.Normalize(offset) : Vector2.UnitY;
            piece.AddComponent(new ChunkFlight
            {
                Velocity = outward * ChunkSpeed * (0.8f + 0.08f * (i % 4)),
                Spin = (i % 2 == 0 ? 1f : -1f) * (140f + 35f * (i % 3)),
            });
        }
    }
}
