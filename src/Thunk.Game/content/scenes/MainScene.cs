using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Sound;
using Thunk.Platform;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// The main-menu scene "MainScene", built top to bottom like its hierarchy: a turning target with knives in it
/// behind the title, the play button, the coin total, the sound switch and a quit button; the play button swaps
/// in the level screen, whose grid of level buttons (the level menu) shows half a second later.
/// </summary>
internal static class MainScene
{
    public const string Name = MainScreen.MainSceneName;

    /// <summary>Entries of the level menu: one per row of the level table.</summary>
    public const int LevelCount = LevelTable.Count;

    public const int Columns = 4;
    public static readonly Vector2 CellSize = new(100f, 100f);
    // Narrow enough that the focus ring of a level in the last column stays clear of the scroll bar.
    public const float CellSpacing = 12f;
    public const float GridPadding = 14f;

    /// <summary>The scrolled window of the level menu, in reference units; its top is this far below the canvas top.</summary>
    public static readonly Vector2 ViewportSize = new(480f, 770f);
    public const float ViewportTop = 150f;

    private static readonly Vector2 SwitchSize = new(96f, 80f);
    private static readonly Vector2 IconSize = new(50f, 50f);

    private static readonly Colour Ink = SceneKit.Ink;
    private static readonly Colour Gold = SceneKit.Gold;
    private static readonly Colour Shadow = Colour.FromBytes(12, 8, 16, 200);
    private static readonly Colour LockedInk = Colour.FromBytes(246, 238, 224, 110);
    private static readonly Colour BossInk = Colour.FromBytes(255, 110, 60);
    private static readonly Colour LockedTint = new(0.42f, 0.4f, 0.46f, 0.85f);

    public static void Build(Engine engine, IReadOnlyList<LevelDesign> designs)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = PlayScene.CameraSize;
        camera.Background = Colour.FromBytes(20, 14, 24);
        engine.CreateObject("Background").AddComponent(new SpriteRenderer { Sprite = GameArt.Background, SortingOrder = -100 });
        Showpiece(engine);

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var mainPanel = SceneKit.FullScreen(engine, "MainPanel", canvas.Transform);

        var levelScreen = engine.CreateObject("LevelScreen");
        levelScreen.AddComponent(new Canvas { SortingOrder = 5 });
        levelScreen.SetActive(false);
        var levelMenu = LevelScreen(engine, levelScreen, mainPanel, designs);

        var screenObject = engine.CreateObject("MainScreen");
        var click = screenObject.AddComponent(new AudioSource { Clip = GameSounds.Click });
        var mainScreen = screenObject.AddComponent(new MainScreen { audioSource = click, LevelMenu = levelMenu });
        var swap = screenObject.AddComponent(new GameManager { MainScreen = mainPanel, GameControllerObject = levelScreen });

        PlayerSettings.For(engine).Apply(engine);
        var settings = SettingsPanel.Build(engine);
        mainScreen.SettingsPanel = settings.SceneObject;
        MainPanel(engine, mainPanel.Transform, mainScreen, swap, settings);
    }

    /// <summary>The wooden target of the play scene turning slowly behind the title, three knives in it.</summary>
    private static void Showpiece(Engine engine)
    {
        var target = engine.CreateObject("Showpiece");
        target.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);
        // Small enough that the knives clear the coin total above and the play button below as they turn.
        target.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        SceneKit.Sprite(target, GameArt.Target(TargetLook.Oak), 0);
        target.AddComponent(new TrunkRotate { rotationPattern = [new TrunkRotate.RotationElement { Speed = 0.6f, Duration = 1f }] });
        // Tips point at the centre and sink into the wood as far as in play.
        float reach = GameArt.TargetDiameter / 2f + GameArt.KnifeTip.Y - 0.3f;
        foreach (float angle in (ReadOnlySpan<float>)[215f, 330f, 145f])
        {
            var knife = engine.CreateObject("Showpiece Knife", target.Transform);
            float radians = angle * MathF.PI / 180f;
            knife.Transform.LocalPosition = new Vector3(PortableTrig.Cos(radians) * reach, PortableTrig.Sin(radians) * reach, 0f);
            knife.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle + 90f);
            SceneKit.Sprite(knife, GameArt.Knife, -1);
        }
    }

    private static void MainPanel(Engine engine, Transform panel, MainScreen mainScreen, GameManager swap, SettingsMenu settings)
    {
        var title = SceneKit.Ui(engine, "Title", panel, SceneKit.TopCentre, new Vector2(0f, -40f), new Vector2(480f, 150f));
        SceneKit.AddImage(title, MenuArt.Title, Colour.White);
        SceneKit.Label(SceneKit.Ui(engine, "TitleShadow", title.Transform, SceneKit.Centre, new Vector2(2f, -2f), new Vector2(400f, 100f)), "THUNK", 88f, Shadow);
        SceneKit.Label(SceneKit.Ui(engine, "TitleText", title.Transform, SceneKit.Centre, new Vector2(0f, 2f), new Vector2(400f, 100f)), "THUNK", 88f, Ink);

        var coins = SceneKit.Ui(engine, "Coins", panel, SceneKit.TopCentre, new Vector2(0f, -200f), new Vector2(200f, 48f));
        SceneKit.AddImage(coins, GameArt.ButtonPanel, Colour.FromBytes(0, 0, 0, 90));
        SceneKit.AddImage(SceneKit.Ui(engine, "CoinIcon", coins.Transform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(36f, 36f), new Vector2(0f, 0.5f)),
            GameArt.Coin, Colour.White);
        var total = SceneKit.Label(SceneKit.Ui(engine, "TotalCoin", coins.Transform, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(130f, 44f), new Vector2(1f, 0.5f)),
            "0", 30f, Gold, TextAlignment.Right);
        coins.AddComponent(new CoinTotalLabel { Label = total });

        var playButton = SceneKit.TextButton(engine, "PlayButton", panel, SceneKit.BottomCentre, new Vector2(0f, 200f), new Vector2(280f, 100f),
            SceneKit.ButtonFill, "PLAY", 50f, Ink);
        playButton.IsDefault = true;
        playButton.AddClickHandler(mainScreen.PlayButton);
        playButton.AddClickHandler(swap.PlayButton);

        var soundOn = SceneKit.IconButton(engine, "audioOnbutton", panel, SceneKit.BottomCentre, new Vector2(-124f, 90f), SwitchSize,
            SceneKit.QuietFill, "SoundOnIcon", MenuArt.SoundOn, IconSize, Ink);
        var soundOff = SceneKit.IconButton(engine, "audioOffbutton", panel, SceneKit.BottomCentre, new Vector2(-124f, 90f), SwitchSize,
            SceneKit.QuietFill, "SoundOffIcon", MenuArt.SoundOff, IconSize, Ink.WithAlpha(0.6f));
        soundOff.SceneObject.SetActive(false);
        var sound = panel.SceneObject.AddComponent(new SoundController { audioOnbutton = soundOn.SceneObject, audioOffbutton = soundOff.SceneObject });
        // The button shown while sound is on switches it off, and the other way round.
        soundOn.AddClickHandler(sound.AudioOff);
        soundOff.AddClickHandler(sound.AudioOn);

        settings.Opener = SceneKit.TextButton(engine, "SettingsButton", panel, SceneKit.BottomCentre, new Vector2(0f, 90f), new Vector2(136f, 80f),
            SceneKit.QuietFill, "SETTINGS", 24f, Ink, settings.Open);
        SceneKit.IconButton(engine, "QuitButton", panel, SceneKit.BottomCentre, new Vector2(124f, 90f), SwitchSize,
            SceneKit.QuietFill, "QuitIcon", MenuArt.Power, IconSize, Ink, engine.Quit);
        SceneKit.Label(SceneKit.Ui(engine, "Hint", panel, SceneKit.BottomCentre, new Vector2(0f, 28f), new Vector2(500f, 40f)),
            "Enter plays, arrows move, Esc quits", 24f, Ink.WithAlpha(0.7f));
    }

    /// <summary>The level screen: backdrop, heading, the way back, and the level menu in its scroll view; returns the level menu.</summary>
    private static SceneObject LevelScreen(Engine engine, SceneObject screen, SceneObject mainPanel, IReadOnlyList<LevelDesign> designs)
    {
        var root = screen.Transform;
        // The level screen covers the main menu: its backdrop takes the presses that miss its controls.
        var backdrop = SceneKit.FullScreen(engine, "Backdrop", root);
        SceneKit.AddImage(backdrop, GameArt.Background, Colour.White);
        backdrop.GetComponent<UiRect>()!.BlocksPointer = true;
        SceneKit.Label(SceneKit.Ui(engine, "Heading", root, SceneKit.TopCentre, new Vector2(0f, -52f), new Vector2(340f, 64f)), "LEVELS", 52f, Gold);

        var back = SceneKit.IconButton(engine, "BackButton", root, SceneKit.TopLeft, new Vector2(24f, -46f), new Vector2(84f, 72f),
            SceneKit.QuietFill, "BackIcon", MenuArt.Back, new Vector2(44f, 44f), Ink);
        var backSwap = back.SceneObject.AddComponent(new GameManager { MainScreen = screen, GameControllerObject = mainPanel });
        back.AddClickHandler(backSwap.PlayButton);

        var levelMenu = SceneKit.Ui(engine, "LevelMenu", root, SceneKit.TopCentre, new Vector2(0f, -ViewportTop), ViewportSize);
        var view = levelMenu.AddComponent<ScrollView>();
        var spacer = SceneKit.Ui(engine, "spacer", levelMenu.Transform, SceneKit.TopCentre, Vector2.Zero, new Vector2(ViewportSize.X, ContentHeight(LevelCount)));
        spacer.AddComponent(new UiLayoutGroup
        {
            Axis = UiLayoutAxis.Horizontal,
            Columns = Columns,
            CellSize = CellSize,
            Spacing = CellSpacing,
            Padding = GridPadding,
            Centred = true,
        });
        var track = SceneKit.Ui(engine, "ScrollTrack", levelMenu.Transform, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(6f, ViewportSize.Y - 16f), new Vector2(1f, 0.5f));
        SceneKit.AddImage(track, null, Colour.FromBytes(255, 255, 255, 28));
        var thumb = SceneKit.Ui(engine, "ScrollThumb", track.Transform, SceneKit.TopCentre, Vector2.Zero, new Vector2(6f, 60f));
        SceneKit.AddImage(thumb, null, Gold.WithAlpha(0.8f));
        view.Content = spacer.GetComponent<UiRect>()!;
        view.Track = track.GetComponent<UiRect>();
        view.Thumb = thumb.GetComponent<UiRect>();

        levelMenu.AddComponent(new AudioSource { Clip = GameSounds.Click });
        // A locked level answers a click with a soft knock on wood.
        var knock = engine.CreateObject("LockedKnock", levelMenu.Transform).AddComponent(new AudioSource { Clip = GameSounds.Hit, Volume = 0.5f });
        var entries = new List<Level01Manager.Level>(LevelCount);
        for (int i = 0; i < LevelCount; i++)
        {
            // Level 1 is open from the start; the others open once their level has been played.
            entries.Add(new Level01Manager.Level { LevelText = PrefKeys.LevelKey(i), unlocked = i == 0 ? 1 : 0, IsInteractable = i == 0 });
        }
        levelMenu.AddComponent(new Level01Manager
        {
            LevelList = entries,
            levelbutton = LevelButtonTemplate(view, knock, designs.Select(d => d.Boss).ToArray()),
            spacer = spacer.Transform,
            ButtonPressed = GameSounds.Click,
        });
        // The way back hides the grid as well, so that each press of play reveals it after the same short wait.
        back.AddClickHandler(() => levelMenu.SetActive(false));
        return levelMenu;
    }

    /// <summary>The height of the grid of this many level buttons, padding included.</summary>
    public static float ContentHeight(int buttons)
    {
        int rows = (buttons + Columns - 1) / Columns;
        return GridPadding * 2f + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing;
    }

    private static ObjectTemplate LevelButtonTemplate(ScrollView view, AudioSource knock, bool[] bosses) => new("LevelButton", o =>
    {
        var engine = o.Engine;
        o.Tag = Level01Manager.LevelButtonTag;
        o.AddComponent(new UiRect { Size = CellSize });
        SceneKit.AddImage(o, GameArt.Target(TargetLook.Oak), Colour.White);
        var button = o.AddComponent(new Button { DisabledTint = LockedTint });
        var glow = SceneKit.Ui(engine, "NextGlow", o.Transform, SceneKit.Centre, Vector2.Zero, CellSize * 1.12f);
        SceneKit.AddImage(glow, MenuArt.Glow, Colour.White);
        glow.SetActive(false);
        var shadow = SceneKit.Label(SceneKit.Ui(engine, "Shadow", o.Transform, SceneKit.Centre, new Vector2(1f, 4f), new Vector2(90f, 50f)), "", 40f, Shadow);
        var label = SceneKit.Label(SceneKit.Ui(engine, "Label", o.Transform, SceneKit.Centre, new Vector2(0f, 6f), new Vector2(90f, 50f)), "", 40f, Ink);
        // The marks come before the lock, which stays on top.
        var marks = ProgressMarks(o, bosses);
        var lockMark = SceneKit.Ui(engine, "Lock", o.Transform, SceneKit.Centre, new Vector2(0f, -26f), new Vector2(30f, 30f));
        SceneKit.AddImage(lockMark, MenuArt.Lock, Ink.WithAlpha(0.85f));
        var levelButton = o.AddComponent(new LevelButtonNew { LevelText = label });
        o.AddComponent(new LevelButtonLook
        {
            Button = button,
            LevelButton = levelButton,
            Shadow = shadow,
            LockMark = lockMark,
            NextMark = glow,
            OpenInk = Ink,
            LockedInk = LockedInk,
            View = view,
            Knock = knock,
        });
        marks.LevelButton = levelButton;
        o.AddComponent(marks);
    });

    /// <summary>What the player has done with the level, at the button's top corners: won or skipped at the right, a boss at the left; its component is added once the button's label exists.</summary>
    private static LevelButtonMarks ProgressMarks(SceneObject o, bool[] bosses)
    {
        var won = Badge(o, "WonMark", SceneKit.TopRight, new Vector2(-4f, -4f), ProgressArt.Tick, Gold);
        var skipped = Badge(o, "SkippedMark", SceneKit.TopRight, new Vector2(-4f, -4f), ProgressArt.Skipped, Ink);
        var boss = Badge(o, "BossMark", SceneKit.TopLeft, new Vector2(4f, -4f), ProgressArt.Diamond, BossInk);
        return new LevelButtonMarks { WonMark = won, SkippedMark = skipped, BossMark = boss, Bosses = bosses };
    }

    /// <summary>A mark on a dark disc, so that it reads over the light wood of the button.</summary>
    private static SceneObject Badge(SceneObject o, string name, Vector2 corner, Vector2 offset, Sprite mark, Colour ink)
    {
        var engine = o.Engine;
        var disc = SceneKit.Ui(engine, name, o.Transform, corner, offset, new Vector2(34f, 34f), corner);
        SceneKit.AddImage(disc, ProgressArt.Dot, Shadow);
        SceneKit.AddImage(SceneKit.Ui(engine, "Mark", disc.Transform, SceneKit.Centre, Vector2.Zero, new Vector2(22f, 22f)), mark, ink);
        return disc;
    }
}
