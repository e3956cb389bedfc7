using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Scenes;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>
/// What the screens show stays readable and out of the way: text at the smallest fitted window, the play's header
/// clear of the knives that turn with the target, the tutorial card clear of the target it asks the player to watch,
/// an answer to a click on a locked level, and a way back from the close-up.
/// </summary>
public sealed class ScreenFitTests
{
    /// <summary>The smallest window the game fits itself to: 388 × 691, the canvas drawn at this scale.</summary>
    private const float SmallestScale = 691f / 960f;

    /// <summary>Pixels a letter's font size must keep at that scale to be read without effort.</summary>
    private const float LegiblePixels = 17f;

    private const float PixelsPerUnit = 96f;

    /// <summary>Where the target's centre is drawn, in canvas units from the top.</summary>
    private static readonly Vector2 TargetOnCanvas = new(270f, 480f - PlayScene.TargetPosition.Y * PixelsPerUnit);

    private static MenuGame At(int levelIndex)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.CharacterSelected, levelIndex);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        game.Frames(90);
        return game;
    }

    private static IEnumerable<T> All<T>(MenuGame game) where T : Component
    {
        for (int i = 0; i < game.Engine.ObjectCount; i++)
        {
            if (game.Engine.ObjectAt(i).GetComponent<T>() is { } component)
                yield return component;
        }
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    [Theory]
    [InlineData(GameScenes.MainSceneName)]
    [InlineData(GameScenes.PlaySceneName)]
    public void EveryTextStaysLegibleAtTheSmallestFittedWindow(string scene)
    {
        var game = new MenuGame(scene);
        game.Frames(1);
        if (scene == GameScenes.MainSceneName)
            game.OpenLevelMenu();
        var small = All<TextLabel>(game).Where(l => l.FontSize * SmallestScale < LegiblePixels)
            .Select(l => $"{l.SceneObject.Name} \"{l.Text}\" {l.FontSize}").Distinct().ToList();
        Assert.Empty(small);
    }

    /// <summary>How far from the target's centre, in canvas units, the handle of a knife stuck in it reaches, with the hit's punch.</summary>
    private static float KnifeReach(MenuGame game)
    {
        var trunk = game.Object("Trunk");
        float reach = 0f;
        foreach (var art in All<SpriteRenderer>(game))
        {
            if (art.Sprite != GameArt.Knife || !Under(art.Transform, trunk.Transform))
                continue;
            var offset = art.Transform.Position - trunk.Transform.Position;
            reach = MathF.Max(reach, new Vector2(offset.X, offset.Y).Length() + art.Sprite.WorldSize.Y / 2f);
        }
        Assert.True(reach > 0f, "no knife stuck in the target");
        // The hit punches the target 0.12 up, and a knife's blade is about 0.1 either side of its line.
        return (reach + 0.12f + 0.1f) * PixelsPerUnit;
    }

    private static float DistanceToTarget((Vector2 TopLeft, Vector2 Size) rect)
    {
        var nearest = Vector2.Clamp(TargetOnCanvas, rect.TopLeft, rect.TopLeft + rect.Size);
        return Vector2.Distance(nearest, TargetOnCanvas);
    }

    [Fact]
    public void TheHeaderTheBossBadgeAndTheHeaderKnifeLieOutOfReachOfTheStuckKnives()
    {
        // The first boss: knives already stuck at the start.
        var game = At(11);
        float reach = KnifeReach(game);
        foreach (var name in new[] { "LevelHeader", "BossBadge", "Timer", "PauseButton", "HomeButton", "PanelKnives", "TextKnifeCount" })
        {
            var rect = game.Object(name).GetComponent<UiRect>()!.ScreenRect;
            Assert.True(DistanceToTarget(rect) > reach, $"{name} comes within {DistanceToTarget(rect):0} of the target's centre; its knives reach {reach:0}");
        }
        var knife = game.Object("HeaderKnife");
        var size = GameArt.Knife.WorldSize * knife.Transform.LocalScale.X * PixelsPerUnit;
        // Lying on its side: as long across as the sprite is tall.
        var centre = new Vector2(270f + knife.Transform.Position.X * PixelsPerUnit, 480f - knife.Transform.Position.Y * PixelsPerUnit);
        var lying = (centre - new Vector2(size.Y, size.X) / 2f, new Vector2(size.Y, size.X));
        Assert.True(DistanceToTarget(lying) > reach, $"the header knife comes within {DistanceToTarget(lying):0}; the knives reach {reach:0}");
    }

    [Fact]
    public void TheHeaderKnifeFliesInWithoutPassingUnderThePauseOrTheHomeButton()
    {
        var game = new MenuGame(GameScenes.PlaySceneName);
        game.Frames(1);
        var knife = game.Object("HeaderKnife");
        var buttons = new[] { game.Object("PauseButton"), game.Object("HomeButton") };
        for (int frame = 0; frame < 60; frame++)
        {
            game.Frames(1);
            var size = GameArt.Knife.WorldSize * knife.Transform.LocalScale.X * PixelsPerUnit;
            var centre = new Vector2(270f + knife.Transform.Position.X * PixelsPerUnit, 480f - knife.Transform.Position.Y * PixelsPerUnit);
            // Lying on its side: as long across as the sprite is tall.
            var half = new Vector2(size.Y, size.X) / 2f;
            foreach (var button in buttons)
            {
                var (topLeft, extent) = button.GetComponent<UiRect>()!.ScreenRect;
                bool overlaps = centre.X + half.X > topLeft.X && centre.X - half.X < topLeft.X + extent.X &&
                                centre.Y + half.Y > topLeft.Y && centre.Y - half.Y < topLeft.Y + extent.Y;
                Assert.False(overlaps, $"frame {frame + 2}: the header knife at {centre} lies under the {button.Name}");
            }
        }
        Assert.Equal(game.Object("HeaderKnifeLanding").Transform.Position, knife.Transform.Position);
    }

    [Fact]
    public void TheFocusRingOfALevelInTheLastColumnStaysClearOfTheScrollBar()
    {
        var game = new MenuGame();
        game.Frames(1);
        game.OpenLevelMenu();
        game.Frames(2);
        var (trackTop, _) = game.Object("ScrollTrack").GetComponent<UiRect>()!.ScreenRect;
        var (ringTop, ringSize, width) = UiLook.FocusRing(game.LevelButton("4").GetComponent<UiRect>()!);
        float ringRight = ringTop.X + ringSize.X + width / 2f;
        Assert.True(trackTop.X - ringRight >= 3f, $"the ring reaches x {ringRight}, the scroll bar starts at {trackTop.X}");
    }

    [Fact]
    public void TheTutorialCardLeavesTheTargetInSight()
    {
        // Level 5 asks the player to watch the turn.
        var game = At(4);
        var card = game.Object("CanvasUi1").Transform.GetChild(1).SceneObject;
        Assert.Equal("Card", card.Name);
        var rect = card.GetComponent<UiRect>()!.ScreenRect;
        float targetRadius = GameArt.TargetDiameter / 2f * PixelsPerUnit;
        Assert.True(rect.TopLeft.Y > TargetOnCanvas.Y + targetRadius, $"the card's top at {rect.TopLeft.Y} covers the target down to {TargetOnCanvas.Y + targetRadius}");
    }

    [Fact]
    public void AClickOnALockedLevelKnocksAndShakesItsLockAndStartsNothing()
    {
        var game = new MenuGame();
        game.Frames(1);
        game.OpenLevelMenu();
        var locked = game.LevelButton("2");
        var look = locked.GetComponent<LevelButtonLook>()!;
        var lockMark = locked.Transform.GetChild(locked.Transform.ChildCount - 1).SceneObject;
        Assert.Equal("Lock", lockMark.Name);
        var rest = lockMark.GetComponent<UiRect>()!.AnchoredPosition;
        game.Audio.Played.Clear();

        game.Press(MenuGame.CentreOf(locked));
        game.Frames(3);
        Assert.Equal(1, look.LockedAnswers);
        Assert.Contains(game.Audio.Played, p => p.Clip == "Hit");
        Assert.NotEqual(rest, lockMark.GetComponent<UiRect>()!.AnchoredPosition);
        game.Frames(30);
        Assert.Equal(rest, lockMark.GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal((GameScenes.MainSceneName, 0), (game.Scene, game.Prefs.GetInt(PrefKeys.CharacterSelected)));

        // A drag of the grid that starts on it is no click.
        var from = MenuGame.CentreOf(locked);
        game.Frames(1, new InputFrame { PrimaryDown = true, Pointer = from });
        game.Frames(1, new InputFrame { Pointer = from - new Vector2(0f, 40f) });
        game.Frames(1, new InputFrame { PrimaryUp = true, Pointer = from - new Vector2(0f, 40f) });
        Assert.Equal(1, look.LockedAnswers);
    }

    [Fact]
    public void CentreViewLeavesTheCloseUpWhole()
    {
        var game = At(0);
        var camera = game.Object("Main Camera");
        var start = camera.Transform.Position;
        game.Frames(1, new InputFrame { SecondaryDown = true });
        game.Frames(40);
        Assert.Equal(2f, camera.GetComponent<Camera>()!.OrthographicSize);

        game.Frames(1, new InputFrame { EscapeDown = true, EscapeUp = true });
        game.Frames(30);
        game.Press("CentreViewButton");
        game.Press("ResumeButton");
        game.Frames(40);
        Assert.Equal((start, PlayScene.CameraSize, false),
            (camera.Transform.Position, camera.GetComponent<Camera>()!.OrthographicSize, camera.GetComponent<zoo22>()!.Moving));
    }
}
