namespace Thunk.EndToEnd.Tests;

/// <summary>
/// The play scene in a real window: level 1 on a fresh data folder. The camera shows 10 world units over the
/// 960-pixel canvas (96 pixels a unit, origin at (270, 480)); the target turns about (0, 1.7).
/// </summary>
public sealed class PlaySceneWindowTests : IDisposable
{
    private readonly TempFolder temp = new("thunk-e2e-play-");

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void LevelOneShowsTheTargetTheWaitingKnifeAndFourIcons()
    {
        var shot = Path.Combine(Folder, "level1.png");
        var script = Path.Combine(Folder, "wait.thunk");
        File.WriteAllText(script, "seconds 1.2\nexpect GameController.GameController.knifeCount == 3\n");
        var run = GameProcess.RunInWindow(["--scene", "Tamsel", "--data-dir", Path.Combine(Folder, "data"), "--script", script, "--screenshot", shot, "--window", "540x960"]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        var image = PngImage.Load(shot);

        // The target's face is warm wood, between its heart and its rim.
        foreach (var (x, y) in new[] { (270, 260), (225, 300), (315, 345) })
        {
            var (r, g, b, _) = image[x, y];
            Assert.True(r > 140 && r > g && g > b, $"target at ({x}, {y}) is ({r}, {g}, {b}), not wood");
        }

        // The waiting knife: its bright steel blade on the dark background, centred below the target.
        int blade = 0;
        for (int x = 260; x <= 280; x++)
            blade = Math.Max(blade, Brightness(image, x, 770));
        Assert.True(blade > 150, "no blade where the waiting knife should be");
        Assert.True(Brightness(image, 200, 770) < 60, "background expected beside the knife");

        // Four stock icons in the bottom-left column, each a bright mark with dark gaps between.
        int marks = 0;
        bool inMark = false;
        for (int y = 700; y < 935; y++)
        {
            bool bright = Brightness(image, 36, y) > 150;
            if (bright && !inMark)
                marks++;
            inMark = bright;
        }
        Assert.Equal(4, marks);
    }

    [DisplayFact]
    public void ThrownKnivesStickAndTurnWithTheTarget()
    {
        var shot = Path.Combine(Folder, "thrown.png");
        var script = Path.Combine(Folder, "throw.thunk");
        File.WriteAllText(script, """
            seconds 1
            tap
            seconds 0.8
            tap
            seconds 0.8
            tap
            seconds 0.8
            expect Trunk.Transform.ChildCount == 3
            expect RestartButton inactive
            expect KnifeCountNo.TextLabel.Text == "1"
            """);
        var run = GameProcess.RunInWindow(["--scene", "Tamsel", "--data-dir", Path.Combine(Folder, "data"), "--script", script, "--screenshot", shot, "--window", "540x960"]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());

        // Knife handles stand out of the target's rim: more knife pixels in the ring just outside it than the
        // bare background would give.
        var image = PngImage.Load(shot);
        int marked = 0;
        // Every degree: a handle is about three degrees wide there, and on a loaded machine the window's frames (and so
        // where the knives land) vary, so two knives may sit close together.
        for (int angle = 0; angle < 360; angle++)
        {
            double a = angle * Math.PI / 180;
            int x = (int)(270 + 150 * Math.Cos(a));
            int y = (int)(317 + 150 * Math.Sin(a));
            if (Brightness(image, x, y) > 70)
                marked++;
        }
        Assert.InRange(marked, 4, 120);
    }

    [DisplayFact]
    public void OnACoinLevelAStuckKnifeTakesTheCoinItSweepsInto()
    {
        // Level 8 turns clockwise with coins at 20, 200 and 320 degrees around the log; the one knife, stuck at the
        // bottom, reaches the coin at 200 degrees about 0.75 s later and the coin is gone 0.5 s after that.
        var shot = Path.Combine(Folder, "coins.png");
        var script = Path.Combine(Folder, "coins.thunk");
        File.WriteAllText(script, """
            pref set CharacterSelected 7
            load Tamsel
            seconds 0.8
            tap
            seconds 2
            expect Trunk.Transform.ChildCount == 1
            expect "Coin Label 1".TextLabel.Text == "0"
            expect "Coin Label 3".TextLabel.Text == "0"
            expect "Level 8".Transform.ChildCount == 3
            expect RestartButton inactive
            """);
        var run = GameProcess.RunInWindow(["--data-dir", Path.Combine(Folder, "data"), "--script", script, "--screenshot", shot, "--window", "540x960"]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());

        // Gold where the two coins left stand (beside their stars), the dark background where the taken one stood.
        var image = PngImage.Load(shot);
        foreach (var (x, y) in new[] { (421, 254), (386, 431) })
        {
            var (r, g, b, _) = image[x, y];
            Assert.True(r > 190 && g > 120 && b < 110, $"coin at ({x}, {y}) is ({r}, {g}, {b}), not gold");
        }
        Assert.True(Brightness(image, 108, 376) < 70, "the taken coin still shows");
    }

    [DisplayFact]
    public void CoinCountsStayWithTheirCoinsWhenTheCameraMovesIn()
    {
        // Level 8's coins at rest have their counts just under them; moved in, the camera shows the log at close range
        // and the coins and their counts are off to the sides, so no count shows over the wood.
        var atRest = Path.Combine(Folder, "rest.png");
        var closer = Path.Combine(Folder, "closer.png");
        var script = Path.Combine(Folder, "closer.thunk");
        File.WriteAllText(script, $"""
            pref set CharacterSelected 7
            load Tamsel
            seconds 0.5
            screenshot {atRest}
            secondary
            seconds 1
            expect "Main Camera".Camera.OrthographicSize == 2
            """);
        var run = GameProcess.RunInWindow(["--data-dir", Path.Combine(Folder, "data"), "--script", script, "--screenshot", closer, "--window", "540x960"]);
        Assert.True(run.ExitCode == 0 && File.Exists(atRest) && File.Exists(closer), run.ToString());

        // Where the counts stand at rest (under the coins at 20, 200 and 320 degrees).
        var places = new[] { (441, 294), (108, 416), (406, 471) };
        var rest = PngImage.Load(atRest);
        foreach (var (x, y) in places)
            Assert.True(GoldIn(rest, x, y) > 10, $"no count under the coin at ({x}, {y}) at rest");
        var zoomed = PngImage.Load(closer);
        foreach (var (x, y) in places)
        {
            // Most of the box, not one pixel: the log's cracks turn through these places.
            int wood = Count(zoomed, x, y, static (r, g, b) => r > 180 && g > 150 && b > 120);
            Assert.True(wood > 60 * 20 / 2, $"only {wood} of 1200 pixels around ({x}, {y}) are wood at close range");
            Assert.Equal(0, GoldIn(zoomed, x, y));
        }
    }

    /// <summary>Pixels of the counts' gold in the 60 × 20 box centred at (x, y).</summary>
    private static int GoldIn(PngImage image, int x, int y) =>
        Count(image, x, y, static (r, g, b) => r > 200 && g is > 150 and < 225 && b < 120);

    /// <summary>Pixels of the 60 × 20 box centred at (x, y) whose colour passes the test.</summary>
    private static int Count(PngImage image, int x, int y, Func<int, int, int, bool> colour)
    {
        int found = 0;
        for (int j = y - 10; j < y + 10; j++)
        {
            for (int i = x - 30; i < x + 30; i++)
            {
                var (r, g, b, _) = image[i, j];
                if (colour(r, g, b))
                    found++;
            }
        }
        return found;
    }

    private static int Brightness(PngImage image, int x, int y)
    {
        var (r, g, b, _) = image[x, y];
        return (r + g + b) / 3;
    }
}
