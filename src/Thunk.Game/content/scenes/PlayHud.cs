using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>The play scene's heads-up display, and the objects under it that the play components point at.</summary>
internal static class PlayHud
{
    private const float MessageSize = 56f;

    // Ten rows at most: a taller column would reach up beside the target, where the stuck knives sweep.
    private const int IconsPerColumn = 10;

    /// <summary>The restart button sits over the target (reference units above the canvas centre), above the loss's message.</summary>
    private const float RestartHeight = 163f;
    private static readonly Vector2 IconSize = new(16f, 44f);
    private const float IconSpacing = 4f;

    private static readonly Colour Ember = Colour.FromBytes(255, 110, 60);

    /// <summary>A block longer than this shows no stage marks: a row of them would no longer fit under the label.</summary>
    private const int MostStageMarks = 24;
    private const float StageMarkSpacing = 20f;

    public static readonly ObjectTemplate IconTemplate = new("Knife Icon", icon =>
    {
        icon.AddComponent(new UiRect { Size = IconSize });
        icon.AddComponent(new Image { Sprite = GameArt.KnifeIcon, Colour = Colour.White });
    });

    /// <summary>
    /// The play scene's canvas: the level's name and its block's stage marks, the countdown, the knife stock, the
    /// results card, the loss panels and buttons.
    /// </summary>
    public static Hud Build(Engine engine, IReadOnlyList<LevelDesign> designs, int currentIndex)
    {
        var current = designs[currentIndex];
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        // The level's name grows into place as the level opens.
        var header = Ui(engine, "LevelHeader", root, TopCentre, new Vector2(0f, -8f), new Vector2(300f, 44f));
        header.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        header.AddComponent(new RescaleObject { maxScale = Vector3.One, speed = 6f });
        Label(Ui(engine, "LevelWord", header.Transform, TopCentre, new Vector2(37f, 0f), new Vector2(120f, 44f), new Vector2(1f, 1f)),
            "LEVEL", 34f, Ink, TextAlignment.Right);
        var levelText = Label(Ui(engine, "LevelText", header.Transform, TopCentre, new Vector2(-35f, 0f), new Vector2(220f, 44f), new Vector2(0f, 1f)),
            "", 34f, Gold, TextAlignment.Left);

        StageMarks(engine, root, designs, currentIndex);

        var timerLabel = Label(Ui(engine, "Timer", root, TopRight, new Vector2(-24f, -24f), new Vector2(120f, 48f)),
            "", 40f, Ink, TextAlignment.Right);

        // Centred, "   YOU WIN!" would sit a space and a half right of centre: the label starts that much further left.
        Label(Ui(engine, "TextMessage", root, Centre, new Vector2(-1.5f * PlayMoments.SpaceWidthEm * MessageSize, -70f), new Vector2(520f, 80f)),
            "", MessageSize, Gold);

        var textKnifeCount = Ui(engine, "TextKnifeCount", root, BottomRight, new Vector2(-28f, 28f), new Vector2(100f, 56f));
        AddImage(Ui(engine, "Icon", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(18f, 50f)),
            GameArt.KnifeIcon, Ink);
        var knifeCountNo = Label(Ui(engine, "KnifeCountNo", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(72f, 56f)),
            "", 40f, Ink, TextAlignment.Right);
        textKnifeCount.SetActive(false);

        // The panel is as tall as this level's stock needs, so its icons end just above the bottom edge.
        int knives = LevelTable.TryGet(current.Level - 1, out var row) ? row.KnifeCount : 1;
        // The count shows the stock as soon as it shows, as it does once the first knife waits half a second later.
        knifeCountNo.Text = NumberText.Of(knives);
        int rows = Math.Clamp(knives, 1, IconsPerColumn);
        int columns = (knives + IconsPerColumn - 1) / IconsPerColumn;
        var panelSize = new Vector2(columns * (IconSize.X + IconSpacing), rows * (IconSize.Y + IconSpacing));
        var panel = Ui(engine, "PanelKnives", root, BottomLeft, new Vector2(28f, 28f), panelSize);
        panel.AddComponent(new UiLayoutGroup
        {
            Axis = UiLayoutAxis.Vertical,
            Columns = IconsPerColumn,
            CellSize = IconSize,
            Spacing = IconSpacing,
        });
        var clearIcons = panel.AddComponent<DestroyChildObject>();

        var results = ResultsCard(engine, root);

        var restartPanel = FullScreen(engine, "Restart", root);
        AddImage(restartPanel, null, Dim);
        Label(Ui(engine, "Oops", restartPanel.Transform, Centre, new Vector2(0f, 40f), new Vector2(500f, 80f)),
            "KNIFE ON KNIFE!", 44f, Gold);
        restartPanel.SetActive(false);
        var timeUpPanel = PlayMoments.TimeUpPanel(engine, root);

        // The loss's buttons stay out of the throwing area, where a player still tapping after a loss would press
        // them: the restart over the log, the skip in the top corner under the boss badge, and the skip asks before it skips.
        var restartButton = IconButton(engine, "RestartButton", root, Centre, new Vector2(0f, RestartHeight), new Vector2(132f, 132f),
            ButtonFill, "RestartIcon", GameArt.RestartIcon, new Vector2(84f, 84f), Ink);
        var skip = TextButton(engine, "SkipButton", root, TopRight, new Vector2(-20f, -124f), new Vector2(200f, 50f),
            QuietFill, "SKIP LEVEL", 24f, Ink);
        skip.SceneObject.SetActive(false);
        // Enter, Space and pad A restart after a loss.
        restartButton.IsDefault = true;
        // Shown on a loss, it grows in from small.
        restartButton.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        restartButton.SceneObject.AddComponent(new RescaleObject { maxScale = Vector3.One, speed = 15f });
        restartButton.SceneObject.SetActive(false);

        // Under the pause menu's pause button.
        MenuKit.HomeButton(engine, root, TopLeft, new Vector2(24f, -100f), new Vector2(60f, 52f));

        return new Hud(root, levelText, timerLabel, textKnifeCount, knifeCountNo, panel, clearIcons, restartButton, skip, restartPanel, timeUpPanel,
            results with { Level = current.Level, KnifeCount = knives });
    }

    /// <summary>
    /// Under the level label, one mark per level of the block the current level is in, up to and with its boss: gold
    /// for a level won, faint gold for one skipped, dim for one still to win, the current one larger, the boss a diamond.
    /// </summary>
    private static void StageMarks(Engine engine, Transform root, IReadOnlyList<LevelDesign> designs, int currentIndex)
    {
        int first = currentIndex;
        while (first > 0 && !designs[first - 1].Boss)
            first--;
        int last = currentIndex;
        while (last < designs.Count - 1 && !designs[last].Boss)
            last++;
        int count = last - first + 1;
        if (count < 2 || count > MostStageMarks)
            return;
        var progress = LevelProgress.For(engine);
        // Under the header knife and above where the handles of knives stuck at the top of the target reach (y 86).
        var row = Ui(engine, "StageMarks", root, TopCentre, new Vector2(0f, -73f), new Vector2(count * StageMarkSpacing, 18f));
        for (int i = 0; i < count; i++)
        {
            var design = designs[first + i];
            bool here = first + i == currentIndex;
            float size = (design.Boss ? 14f : 10f) * (here ? 1.3f : 1f);
            var mark = Ui(engine, "Stage " + design.Level, row.Transform, new Vector2(0f, 0.5f),
                new Vector2((i + 0.5f) * StageMarkSpacing, 0f), new Vector2(size, size));
            var ink = design.Boss ? Ember : progress.IsWon(design.Level) || progress.IsSkipped(design.Level) ? Gold : Ink;
            float alpha = progress.IsWon(design.Level) || here ? 1f : progress.IsSkipped(design.Level) ? 0.45f : design.Boss ? 0.75f : 0.3f;
            AddImage(mark, design.Boss ? ProgressArt.Diamond : ProgressArt.Dot, ink.WithAlpha(alpha));
        }
    }

    /// <summary>The results moment's card, hidden until a win; shown whole at once (the win's slow moment would hold back a grow) and taking no press.</summary>
    private static Results ResultsCard(Engine engine, Transform root)
    {
        var card = Ui(engine, "Results", root, Centre, new Vector2(0f, -185f), new Vector2(320f, 132f));
        AddImage(card, GameArt.PanelBackdrop, Colour.White);
        var knives = Label(Ui(engine, "ResultKnives", card.Transform, TopCentre, new Vector2(0f, -14f), new Vector2(300f, 40f)), "", 32f, Gold);
        var time = Label(Ui(engine, "ResultTime", card.Transform, Centre, new Vector2(0f, -4f), new Vector2(300f, 36f)), "", 28f, Ink);
        var best = Label(Ui(engine, "ResultBest", card.Transform, BottomCentre, new Vector2(0f, 12f), new Vector2(300f, 30f)), "", 24f, Ink.WithAlpha(0.7f));
        card.SetActive(false);
        return new Results(card, knives, time, best, 0, 0);
    }

    /// <summary>The results card and its labels, and what it reports on.</summary>
    public sealed record Results(SceneObject Card, TextLabel KnivesText, TextLabel TimeText, TextLabel BestText, int Level, int KnifeCount);

    /// <summary>The objects under the play scene's canvas that the play components point at.</summary>
    public sealed record Hud(Transform Root, TextLabel LevelText, TextLabel TimerLabel, SceneObject TextKnifeCount, TextLabel KnifeCountNo,
        SceneObject PanelKnives, DestroyChildObject DestroyChildObject, Button RestartButton, Button SkipButton, SceneObject RestartPanel,
        SceneObject TimeUpPanel, Results ResultsCard)
    {
        /// <summary>Puts the results moment on the card: the level's win, read off the controller and the current level's countdown.</summary>
        public void BindResults(GameController controller, Timer countdown) =>
            // On the canvas, not the card: the card stays switched off until the win.
            Root.SceneObject.AddComponent(new LevelResults
            {
                Controller = controller,
                Countdown = countdown,
                Level = ResultsCard.Level,
                Knives = ResultsCard.KnifeCount,
                Card = ResultsCard.Card,
                KnivesText = ResultsCard.KnivesText,
                TimeText = ResultsCard.TimeText,
                BestText = ResultsCard.BestText,
            });

        /// <summary>Connects the buttons to the controller's handlers once it exists.</summary>
        public void Bind(GameController controller)
        {
            RestartButton.AddClickHandler(controller.RestartGame);
            var relay = SkipButton.SceneObject.AddComponent(new ComingSoon { GameControllerScript = controller });
            var caption = SkipButton.SceneObject.GetComponentInChildren<TextLabel>()!;
            var skip = SkipButton.SceneObject.AddComponent(new SkipLevel { Relay = relay, Caption = caption });
            SkipButton.AddClickHandler(skip.Press);
        }
    }
}
