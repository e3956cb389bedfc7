namespace Thunk.EndToEnd.Tests;

/// <summary>
/// The pause menu in a real window (540 × 960, so window pixels are canvas pixels): Escape, the resume button,
/// the focus going elsewhere, and the panel sliding in real time while the rest of the picture stands still.
/// </summary>
public sealed class PauseWindowTests : IDisposable
{
    // The panel is 440 wide, centred: columns 50..490; once in, it spans rows 130..830 with RESUME at (270, 270).
    private const int PanelLeft = 50;
    private const int PanelRight = 490;

    private readonly TempFolder temp = new("thunk-e2e-pause-");

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    private string Script(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private GameProcess.Result RunWithPlayer(string gameScript, string player, bool? windowManager = null) =>
        GameProcess.RunWithPlayer($"--scene Tamsel --data-dir \"{Path.Combine(Folder, "data")}\" --script \"{gameScript}\" --window 540x960", player,
            windowManager: windowManager);

    [PointerFact]
    public void EscapeShowsThePanelAndAClickOnResumeGoesOn()
    {
        var paused = Path.Combine(Folder, "paused.png");
        var script = Script("pause.thunk", $"""
            seconds 2.5
            expect PauseMenu.PauseMenuScript.IsPaused == true
            screenshot {paused}
            seconds 2.5
            expect PauseMenu.PauseMenuScript.IsPaused == false
            expect GameController.GameController.knifeCount == 3
            expect Knife.Transform.Position.Y < -3
            """);
        // Each edge gets a moment of its own. Under load the pause may come before the first knife is
        // spawned, so the waiting knife is checked after the resume: the click on RESUME threw nothing.
        var run = RunWithPlayer(script, """
            sleep 1
            xdotool keydown --window "$window" Escape sleep 0.2 keyup --window "$window" Escape
            sleep 2.3
            xdotool mousemove --window "$window" 270 270 mousedown 1 sleep 0.2 mouseup 1
            """);
        Assert.True(run.ExitCode == 0 && File.Exists(paused), run.ToString());

        var image = PngImage.Load(paused);
        var (r, g, b, _) = image[200, 270];
        Assert.True(r > 180 && g is > 70 and < 170 && b < 120, $"RESUME at (200, 270) is ({r}, {g}, {b}), not the orange button");
        int gold = 0;
        for (int y = 165; y < 205; y++)
        {
            for (int x = 190; x < 350; x++)
            {
                var (tr, tg, tb, _) = image[x, y];
                if (tr > 200 && tg > 150 && tb < 140)
                    gold++;
            }
        }
        Assert.True(gold > 100, $"only {gold} gold pixels where the title PAUSED should be");
    }

    /// <summary>What a player does to leave the game and come back, with the window manager it needs (or none).</summary>
    public static TheoryData<string, bool, string> GoingAway => new()
    {
        // Without a window manager, unmapping the window is what minimising comes to.
        { "unmapped with no window manager", false, """
            xdotool windowunmap "$window"
            sleep 0.5
            xdotool windowmap "$window"
            """ },
        // The window goes iconic (WM_STATE Iconic, _NET_WM_STATE_HIDDEN) and is unmapped, then comes back.
        { "minimised", true, """
            xdotool windowminimize "$window"
            sleep 0.7
            wmctrl -i -a "$window"
            """ },
        // Another window takes the focus; the game stays in sight behind it.
        { "another window", true, """
            xmessage -geometry +600+100 -title Other "another window" &
            other=$(timeout 10 xdotool search --sync --onlyvisible --name '^Other$' | head -n 1)
            wmctrl -i -a "$other"
            sleep 0.7
            wmctrl -i -a "$window"
            """ },
        // Another workspace: the game's frame is hidden, and it comes back with the first.
        { "another workspace", true, """
            wmctrl -s 1
            sleep 0.7
            wmctrl -s 0
            wmctrl -i -a "$window"
            """ },
    };

    [PointerTheory]
    [MemberData(nameof(GoingAway))]
    public void LeavingTheGameAndComingBackFindsItPaused(string what, bool windowManager, string player)
    {
        var script = Script("focus.thunk", """
            seconds 1
            expect PauseMenu.PauseMenuScript.IsPaused == false
            seconds 5
            expect PauseMenu.PauseMenuScript.IsPaused == true
            expect CloseButton active
            expect NavigationBar inactive
            """);
        // The player waits well past the script's first check: on a loaded machine the first frames come late.
        // Under a window manager the game is given the focus first, as a player's click would.
        var run = RunWithPlayer(script, (windowManager ? "wmctrl -i -a \"$window\"\n" : "") + "sleep 2.5\n" + player, windowManager);
        Assert.True(run.ExitCode == 0, $"{what}: {run}");
    }

    [DisplayFact]
    public void WhilePausedOnlyThePanelMoves()
    {
        var early = Path.Combine(Folder, "early.png");
        var late = Path.Combine(Folder, "late.png");
        var script = Script("slide.thunk", $"""
            seconds 1.5
            escape
            seconds 0.1
            screenshot {early}
            seconds 0.4
            screenshot {late}
            expect PauseMenuPanel.UiRect.AnchoredPosition.Y == 0
            """);
        var run = GameProcess.RunInWindow(["--scene", "Tamsel", "--data-dir", Path.Combine(Folder, "data"), "--script", script, "--window", "540x960"]);
        Assert.True(run.ExitCode == 0 && File.Exists(early) && File.Exists(late), run.ToString());
        var a = PngImage.Load(early);
        var b = PngImage.Load(late);

        // Beside the panel's columns, and above it, the two pictures are the same.
        int outside = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                bool besidePanel = x < PanelLeft - 2 || x > PanelRight + 2 || y < 125;
                if (besidePanel && !Same(a[x, y], b[x, y]))
                    outside++;
            }
        }
        Assert.Equal(0, outside);

        // In the panel's columns the panel's top edge has moved up: where it is at the end, it was not yet.
        int top = TopEdge(b);
        int earlyTop = TopEdge(a);
        Assert.InRange(top, 120, 145);
        Assert.True(earlyTop > 400, $"the panel's top was already at {earlyTop} after 0.1 s");
    }

    /// <summary>The first row from the top where the panel's bright rim crosses its centre column.</summary>
    private static int TopEdge(PngImage image)
    {
        for (int y = 110; y < image.Height; y++)
        {
            var (r, g, _, _) = image[270, y];
            if (r > 170 && g > 110)
                return y;
        }
        return image.Height;
    }

    private static bool Same((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B, byte A) q) =>
        Math.Abs(p.R - q.R) <= 2 && Math.Abs(p.G - q.G) <= 2 && Math.Abs(p.B - q.B) <= 2;
}
