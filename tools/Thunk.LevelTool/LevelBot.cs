using System.Globalization;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;
using Timer = Thunk.Game.Timer;

namespace Thunk.LevelTool;

/// <summary>What the bot found playing one level.</summary>
/// <param name="SmallestGap">The narrowest clear stretch of rim a throw had to land in, degrees, between the knives already there.</param>
/// <param name="TimeUsed">Seconds of the countdown gone when the target broke (or when the level was lost).</param>
/// <param name="Failure">Why the level was not won; null when it was.</param>
/// <param name="Taps">The frames the bot tapped in, counted from the scene's load; replayed, they play the level again.</param>
public sealed record BotResult(int Level, int Throws, float SmallestGap, float TimeUsed, float Countdown, string? Failure, IReadOnlyList<int> Taps)
{
    public bool Won => Failure is null;

    public float TimeShare => Countdown > 0f ? TimeUsed / Countdown : 1f;

    public override string ToString() => Won
        ? $"level {Level,3}: won, {Throws} throws, smallest gap {SmallestGap,5:0.0} deg, {TimeUsed,5:0.0} of {Countdown:0.0} s"
        : $"level {Level,3}: NOT WON: {Failure}";
}

/// <summary>
/// A deterministic player for the shipped play scene, headless. It first watches the level turn without throwing (the
/// turn of a timed pattern does not depend on throws), then times one throw to learn how long a knife takes to land,
/// then plays: for each knife it looks up to two seconds ahead for the earliest throw that lands clear of every knife
/// in the target and still leaves room for the rest of the stock.
/// </summary>
public static class LevelBot
{
    private const double Frame = 1.0 / 60.0;

    private static readonly System.Reflection.MethodInfo InstanceSetter =
        typeof(GameController).GetProperty(nameof(GameController.Instance))!.GetSetMethod(nonPublic: true)!;
    private const float StepsPerFrame = 50f / 60f;
    private const int Lookahead = 120;
    private const int TutorialFrame = 5;
    private const int FirstChance = 35;

    // A thrown knife is lost when it lands within LeadingRoom of a stuck knife on the side the stuck knife turns
    // towards the flight, or within TrailingRoom on the other; measured in play (the knife-room test checks it).
    private const float TrailingRoom = 7f;
    private const float LeadingRoomStill = 7f;
    private const float LeadingRoomPerSpeed = 2.9f;
    private const float Margin = 2f;

    // How many steps of its turn further round a knife comes to rest in a log on a motor, until measured.
    private const float MotorLag = -1.3f;

    /// <summary>Where <see cref="Play"/> writes each throw it makes and where each knife landed; none when null.</summary>
    public static TextWriter? Trace { get; set; }

    /// <summary>
    /// Plays the level of this index as a person would, <paramref name="runs"/> times, each run with its own seed,
    /// and counts the wins. The turn is surveyed and the throw timed once, as a person learns them in a try or two.
    /// </summary>
    public static PeopleResult PlayAsPeople(IReadOnlyList<LevelDesign> designs, int index, int runs)
    {
        var design = designs[index];
        var start = Prepare(designs, index);
        var lost = new List<BotResult>();
        int wins = 0;
        for (int run = 0; run < runs; run++)
        {
            var result = start(Person.Seeded(design.Level, run)).Run();
            if (result.Won)
                wins++;
            else
                lost.Add(result);
        }
        return new PeopleResult(design.Level, wins, runs, lost.Count > 0 ? lost[0].Failure : null);
    }

    public static List<BotResult> PlayAll(IReadOnlyList<LevelDesign> designs)
    {
        var results = new List<BotResult>(designs.Count);
        for (int i = 0; i < designs.Count; i++)
            results.Add(Play(designs, i));
        return results;
    }

    /// <summary>Plays the level of this index in a play scene built from <paramref name="designs"/>.</summary>
    public static BotResult Play(IReadOnlyList<LevelDesign> designs, int index) => Prepare(designs, index)(null).Run();

    /// <summary>
    /// Surveys the level's turn and times the throw once; gives a new game of the level for a thrower (a person, or
    /// null for the frame-perfect bot) on what was learnt.
    /// </summary>
    private static Func<Person?, Game> Prepare(IReadOnlyList<LevelDesign> designs, int index)
    {
        var design = designs[index];
        var scenes = GameScenes.BuildList(designs);
        LevelTable.TryGet(index, out var row);
        int frames = (int)((design.Countdown + 3f) * 60f);
        var survey = Survey(scenes, index, frames);
        var stepped = StepFrames(survey.Length);
        var (flight, advance, lag) = Calibrate(scenes, index, design, survey, stepped);
        return person => new Game(scenes, index, design, row.KnifeCount, survey, stepped, flight, advance, lag, frames, person);
    }

    /// <summary>Which frames run a physics step: the engine's own accumulator, frame by frame from the scene's load.</summary>
    private static bool[] StepFrames(int count)
    {
        var stepped = new bool[count];
        double accumulator = 0;
        float delta = (float)Frame, step = GameTime.DefaultFixedStep;
        for (int f = 0; f < count; f++)
        {
            accumulator += delta;
            while (accumulator >= step)
            {
                stepped[f] = true;
                accumulator -= step;
            }
        }
        return stepped;
    }

    /// <summary>The target's turn in every frame of a level play without throws.</summary>
    private static float[] Survey(IReadOnlyList<SceneDefinition> scenes, int index, int frames)
    {
        var game = Start(scenes, index, out var trunk);
        var turn = new float[frames + Lookahead + 120];
        for (int f = 0; f < turn.Length; f++)
        {
            Advance(game, f, false);
            turn[f] = trunk.ZRotation;
        }
        return turn;
    }

    /// <summary>
    /// How a throw plays out in time, from throws well clear of the obstacles: the fewest frames from the tap to the
    /// frame whose physics step can meet the target (a frame without a step puts the meeting off to the next), and for
    /// a tap pattern the frames until its steps turn at the next speed.
    /// </summary>
    private static (int Flight, int Advance, float Lag) Calibrate(IReadOnlyList<SceneDefinition> scenes, int index, LevelDesign design, float[] survey, bool[] stepped)
    {
        const int guess = 16;
        int best = FirstChance;
        float bestClearance = -1f;
        for (int f = FirstChance; f < FirstChance + 150; f++)
        {
            float landing = Wrap(-survey[f + guess]);
            float clearance = 180f;
            foreach (float o in design.Obstacles)
                clearance = MathF.Min(clearance, KnifeRoom.Separation(landing, o));
            if (clearance > bestClearance + 5f)
            {
                bestClearance = clearance;
                best = f;
            }
        }
        int flight = int.MaxValue, advance = int.MaxValue;
        float lag = design.Rotation.ByMotor ? MotorLag : 0f;
        // Of two taps a frame apart, at least one meets the target in a frame that follows one with a step, and so
        // shows the flight exactly; the other shows at most one frame more.
        for (int tap = best; tap <= best + 1; tap++)
        {
            var game = Start(scenes, index, out var trunk);
            var turning = trunk.SceneObject.GetComponent<TrunkRotate2>();
            int before = trunk.ChildCount, startIndex = turning?.rotationIndex ?? 0;
            for (int f = 0; f < tap + 120 && game.Find("RestartButton") is null; f++)
            {
                Advance(game, f, f == tap);
                // The pattern moves on in a physics step too, the first one due after its delay.
                if (turning is not null && f > tap && turning.rotationIndex != startIndex)
                {
                    int seen = FirstStep(stepped, tap);
                    advance = Math.Min(advance, stepped[f - 1] ? f - seen : f - seen - 1);
                    startIndex = turning.rotationIndex;
                }
                if (trunk.ChildCount > before)
                {
                    flight = Math.Min(flight, stepped[f - 1] ? f - tap : f - tap - 1);
                    // A log on a motor is a body of its own that the knife's bite pushes on: the knife comes to rest
                    // a little further round than the turn the survey gives. Measured in steps of the log's turn.
                    int last = f - 1;
                    while (last > 0 && !stepped[last])
                        last--;
                    float speed = Towards(survey[last], survey[f]);
                    float landed = trunk.GetChild(trunk.ChildCount - 1).LocalEulerAngles.Z;
                    if (design.Rotation.ByMotor && MathF.Abs(speed) > 0.3f)
                        lag = Math.Clamp(Towards(Wrap(-survey[f]), landed) / speed, -3f, 3f);
                    break;
                }
            }
        }
        if (flight == int.MaxValue)
            flight = guess;
        if (advance == int.MaxValue)
            advance = 7;
        return (flight, advance, lag);
    }

    /// <summary>A fresh play scene at this level, as the bot plays it.</summary>
    public static Engine Start(IReadOnlyList<SceneDefinition> scenes, int index, out Transform trunk)
    {
        var preferences = new PreferenceStore();
        preferences.SetInt(PrefKeys.CharacterSelected, index);
        // The counters' log is the game's business, not the bot's report.
        var engine = new Engine(new EngineServices { Preferences = preferences, Log = new GameLog(TextWriter.Null) });
        foreach (var scene in scenes)
            engine.Scenes.Add(scene);
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        trunk = engine.Find("LevelSelect")!.Transform.GetChild(index).GetChild(0);
        return engine;
    }

    /// <summary>One frame, the same in every run of a level (pass the frame's number from the scene's load): the tutorial overlay is dismissed early, as a player would.</summary>
    public static void Advance(Engine game, int frame, bool tap)
    {
        if (frame == TutorialFrame)
        {
            foreach (string overlay in (string[])["CanvasUi1 Button", "CanvasUi2 Button"])
            {
                if (game.Find(overlay) is { ActiveInHierarchy: true } button)
                    button.GetComponent<Button>()!.Click();
            }
        }
        game.RunFrame(Frame, new InputFrame { PrimaryDown = tap });
    }

    private static SceneObject FindEvenInactive(Engine engine, string name)
    {
        for (int i = 0; i < engine.ObjectCount; i++)
        {
            if (engine.ObjectAt(i).Name == name)
                return engine.ObjectAt(i);
        }
        throw new InvalidOperationException($"the play scene has no object named \"{name}\"");
    }

    /// <summary>The first frame from <paramref name="frame"/> on that runs a physics step.</summary>
    private static int FirstStep(bool[] stepped, int frame)
    {
        while (frame + 1 < stepped.Length && !stepped[frame])
            frame++;
        return frame;
    }

    /// <summary>An angle in degrees brought to 0 up to 360.</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> the short way round, −180 to 180 degrees.</summary>
    public static float Towards(float from, float to)
    {
        float d = Wrap(to - from);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Whether a knife landing at <paramref name="landing"/> meets a knife stuck at <paramref name="stuck"/>.</summary>
    /// <param name="speed">The target's turn as the knife arrives, degrees per physics step, positive counter-clockwise.</param>
    /// <param name="turnedBack">The target changed direction as the knife came in, so either side may have swept into it.</param>
    /// <param name="extra">More room on both sides, for a log the model foretells less well.</param>
    public static bool Meets(float landing, float stuck, float speed, bool turnedBack = false, float extra = 0f)
    {
        float leading = LeadingRoomStill + LeadingRoomPerSpeed * MathF.Abs(speed) + Margin + extra;
        float trailing = turnedBack ? leading : TrailingRoom + Margin + extra;
        float d = Towards(stuck, landing);
        // Turning counter-clockwise, a stuck knife's handle sweeps towards landings clockwise of it (negative d).
        return speed >= 0f ? d > -leading && d < trailing : d > -trailing && d < leading;
    }

    /// <summary>Knives that still fit in a gap, thrown one after another so each lands just ahead of the last.</summary>
    private static int GapCapacity(float gap, float speed, float extra)
    {
        float leading = LeadingRoomStill + LeadingRoomPerSpeed * MathF.Abs(speed) + Margin + extra;
        float trailing = TrailingRoom + Margin + extra;
        float need = leading + trailing;
        return gap < need ? 0 : 1 + (int)((gap - need) / leading);
    }

    private sealed class Game(IReadOnlyList<SceneDefinition> scenes, int index, LevelDesign design, int stock, float[] survey, bool[] stepped, int flight, int advance, float measuredLag, int frames, Person? person = null)
    {
        // A person commits to a throw this many frames before the moment it aims for, and its tap lands off that
        // moment by its jitter.
        private const int Lead = 3;

        // A throw moves a motor's tap pattern on: a person waits to see the log settle at its new speed.
        private const int SettleAfterTap = 45;

        private readonly int[] stepsBefore = StepsBefore(stepped);
        private readonly Person.Hand? hand = person?.Start();

        private float lag = measuredLag;
        private float thrownAt = float.NaN, thrownSpeed;
        private readonly List<float> stuck = new();
        private readonly float topSpeed = TopSpeed(design);
        private Engine engine = null!;
        private Transform trunk = null!;
        private TrunkRotate2? tapTurn;

        // A log a motor turns on by taps and knives: its speed is read off its turn, once it has settled.
        private readonly bool byMotorTaps = design.Rotation.ByMotor && design.Rotation.ByTap;
        private readonly float[] turns = new float[frames + 1];
        private int lastTap = -1000;
        private readonly HashSet<int> rejected = new();
        private GameController liveController = null!;
        private TrunkHealth health = null!;
        private Timer timer = null!;
        private SceneObject bentLine = null!;

        public BotResult Run()
        {
            engine = Start(scenes, index, out trunk);
            liveController = GameController.Instance;
            tapTurn = trunk.SceneObject.GetComponent<TrunkRotate2>();
            health = trunk.SceneObject.GetComponent<TrunkHealth>()!;
            timer = trunk.SceneObject.GetComponent<Timer>()!;
            bentLine = FindEvenInactive(engine, "BentLine");

            int throws = 0, planned = -1, children = trunk.ChildCount;
            var taps = new List<int>();
            float smallestGap = 360f, pendingGap = 360f, lastLanding = design.Countdown;
            for (int f = 0; f < frames; f++)
            {
                if (person is not null)
                {
                    // A person throws from what it saw a reaction time ago, while the turn it sees is steady, and no
                    // faster than a hand taps; the throw it commits to is not tried first.
                    if (planned < 0 && f >= FirstChance && bentLine.ActiveSelf && throws < stock
                        && f - lastTap >= (byMotorTaps ? person.Reaction + SettleAfterTap : tapTurn is not null ? person.Reaction + flight : Person.TapInterval)
                        && SeenSteady(f - person.Reaction))
                    {
                        int aim = Plan(f, stock - throws, out pendingGap);
                        if (aim >= 0 && aim <= f + Lead)
                            planned = Math.Max(f, aim + hand!.Jitter());
                    }
                }
                else if (planned < 0 && f >= FirstChance && bentLine.ActiveSelf && throws < stock && (!byMotorTaps || Settled(f)))
                {
                    planned = Plan(f, stock - throws, out pendingGap);
                    // A log on a motor is a body the knives push on, so no survey foretells it exactly: each throw
                    // is first tried in a replay of the level so far, and another moment sought if it would fail.
                    for (int tries = 0; tries < 6 && planned >= 0 && design.Rotation.ByMotor && !Sticks(taps, planned, children); tries++)
                    {
                        for (int r = planned - 2; r <= planned + 2; r++)
                            rejected.Add(r);
                        planned = Plan(f, stock - throws, out pendingGap);
                    }
                    rejected.Clear();
                }
                bool tap = planned == f;
                if (tap)
                {
                    if (Trace is not null)
                    {
                        Predict(f, f, out float landing, out float speed, out bool back);
                        Trace.WriteLine($"frame {f}: throw {throws + 1}, to land at {landing:0.0} as the log turns {speed:0.00}{(back ? " and back" : "")}; "
                            + $"flight {flight} frames; in the log: {string.Join(" ", stuck.Select(a => a.ToString("0", CultureInfo.InvariantCulture)))}");
                    }
                    lastTap = f;
                    taps.Add(f);
                    Predict(f, f, out thrownAt, out thrownSpeed, out _);
                    planned = -1;
                    throws++;
                    smallestGap = MathF.Min(smallestGap, pendingGap);
                }
                Advance(engine, f, tap);
                turns[f] = trunk.ZRotation;

                // The target breaks as the last knife sticks, or on a spawner level (a target one hit stronger than the
                // stock) the win sequence stores the next level without a break.
                if ((health.health == 0 && timer.timeLeft > 0f) || engine.Preferences.GetInt(PrefKeys.CharacterSelected) != index)
                    return new BotResult(design.Level, throws, smallestGap, design.Countdown - lastLanding, design.Countdown, null, taps);
                if (engine.Find("RestartButton") is not null)
                {
                    string why = timer.timeLeft <= 0f ? "the countdown ran out" : $"knife {throws} met a knife in the target";
                    return new BotResult(design.Level, throws, smallestGap, design.Countdown - MathF.Max(0f, timer.timeLeft), design.Countdown,
                        $"{why} after {throws} of {stock} throws", taps);
                }
                if (trunk.ChildCount != children)
                {
                    children = trunk.ChildCount;
                    lastLanding = timer.timeLeft;
                    if (Trace is not null && children > 0)
                        Trace.WriteLine($"frame {f}: landed at {Wrap(trunk.GetChild(children - 1).LocalEulerAngles.Z):0.0}; the log at {Wrap(-turns[f]):0.0}, surveyed {Wrap(-survey[f]):0.0}, lag {lag:0.00}");
                    // How far round the bite carried this knife tunes the guess for the next.
                    if (design.Rotation.ByMotor && children > 0 && !float.IsNaN(thrownAt) && MathF.Abs(thrownSpeed) > 0.5f)
                        lag = Math.Clamp(lag + 0.5f * Towards(thrownAt, trunk.GetChild(children - 1).LocalEulerAngles.Z) / thrownSpeed, -3f, 3f);
                    thrownAt = float.NaN;
                    stuck.Clear();
                    for (int i = 0; i < trunk.ChildCount; i++)
                        stuck.Add(Wrap(trunk.GetChild(i).LocalEulerAngles.Z));
                }
            }
            return new BotResult(design.Level, throws, smallestGap, design.Countdown, design.Countdown, $"no win within {frames} frames", taps);
        }

        /// <summary>
        /// The frame to throw in. Of the throws in the next two seconds that land clear and leave room for the rest of
        /// the stock, the earliest that lands in a stretch of rim at least half as wide as the widest on offer, so the
        /// knives spread round the target instead of crowding one side; if no throw leaves room, the roomiest.
        /// </summary>
        private int Plan(int now, int left, out float gap)
        {
            if (stuck.Count == 0)
            {
                for (int i = 0; i < trunk.ChildCount; i++)
                    stuck.Add(Wrap(trunk.GetChild(i).LocalEulerAngles.Z));
            }
            // A person knows where the knife it has in flight will land.
            bool inFlight = person is not null && !float.IsNaN(thrownAt);
            if (inFlight)
                stuck.Add(thrownAt);
            var candidates = new List<(int Frame, int Capacity, float Window)>();
            for (int f = now; f < now + Lookahead && f + flight + 1 < survey.Length; f++)
            {
                if (rejected.Contains(f))
                    continue;
                Predict(now, f, out float landing, out float speed, out bool turnedBack);
                // A motor bringing its log up to a new speed turns it less evenly than the survey shows.
                if (person is null && design.Rotation.ByMotor && !Steady(f + flight))
                    continue;
                bool clear = true;
                foreach (float o in stuck)
                {
                    if (Meets(landing, o, speed, turnedBack, ExtraRoom(speed)))
                    {
                        clear = false;
                        break;
                    }
                }
                if (clear)
                    candidates.Add((f, CapacityWith(landing), Window(landing, speed)));
            }
            if (inFlight)
                stuck.RemoveAt(stuck.Count - 1);
            gap = 360f;
            if (candidates.Count == 0)
                return -1;
            float widest = 0f;
            int roomiest = 0;
            foreach (var c in candidates)
            {
                if (c.Capacity >= left - 1)
                    widest = MathF.Max(widest, c.Window);
                roomiest = Math.Max(roomiest, c.Capacity);
            }
            foreach (var c in candidates)
            {
                bool pick = widest > 0f ? c.Capacity >= left - 1 && c.Window >= 0.5f * widest : c.Capacity == roomiest;
                if (pick)
                {
                    gap = c.Window;
                    return c.Frame;
                }
            }
            return -1;
        }

        /// <summary>Where a knife thrown in frame <paramref name="tap"/> lands on the target, and how fast the target then turns.</summary>
        private void Predict(int now, int tap, out float landing, out float speed, out bool turnedBack)
        {
            // The last frames of the flight, while the knife passes the handles of the knives already stuck.
            const int approach = 8;
            int arrive = tap + flight;
            while (arrive + 1 < survey.Length && !stepped[arrive])
                arrive++;
            if (person is not null)
            {
                PredictAsPerson(now, tap, arrive, approach, out landing, out speed, out turnedBack);
                return;
            }
            if (byMotorTaps)
            {
                speed = MotorSpeed(now);
                float ahead = turns[now - 1];
                for (int f = now; f <= arrive; f++)
                    ahead += stepped[f] ? speed : 0f;
                landing = Wrap(-ahead + lag * speed);
                turnedBack = false;
                return;
            }
            if (tapTurn is null)
            {
                int before = arrive - 1;
                while (before > 0 && !stepped[before])
                    before--;
                speed = Towards(survey[before], survey[arrive]);
                // From where the log is now, as the survey turned on from the same moment: a log on a motor is
                // nudged by every knife that hits it, so its turn drifts from the survey's by a little each time.
                float drift = now > 0 ? Towards(survey[now - 1], turns[now - 1]) : 0f;
                landing = Wrap(-survey[arrive] - drift + lag * speed);
                float earlier = Towards(survey[arrive - approach], survey[arrive - approach / 2]);
                turnedBack = earlier * speed < 0f;
                return;
            }
            // A tap pattern holds its speed until a throw in a frame with a physics step moves it on.
            var pattern = design.Rotation.Steps;
            int at = tapTurn.rotationIndex;
            float current = pattern[at].Speed, next = pattern[(at + 1) % pattern.Count].Speed;
            // The tap is seen by the first physics step from its frame on; the pattern moves on a delay after that.
            int moves = FirstStep(stepped, tap) + advance;
            turnedBack = current * next < 0f && moves > arrive - approach;
            float turn = trunk.ZRotation;
            speed = current;
            for (int f = now; f <= arrive; f++)
            {
                if (!stepped[f])
                    continue;
                speed = f >= moves ? next : current;
                turn += speed;
            }
            landing = Wrap(-turn);
        }

        /// <summary>
        /// Where a person expects a knife thrown in frame <paramref name="tap"/> to land: the turn it saw a reaction time
        /// ago carried on at the speed it saw then. It cannot know when a timed pattern or a motor will change; it does
        /// know that its own throw moves a tap pattern on to the next speed, which every throw shows it.
        /// </summary>
        private void PredictAsPerson(int now, int tap, int arrive, int approach, out float landing, out float speed, out bool turnedBack)
        {
            int seen = now - person!.Reaction;
            float current = SeenSpeed(seen);
            float turn = turns[seen];
            if (tapTurn is null || byMotorTaps)
            {
                speed = current;
                turn += current * Steps(seen + 1, arrive);
                landing = Wrap(-turn + lag * speed);
                turnedBack = false;
                return;
            }
            var pattern = design.Rotation.Steps;
            float next = pattern[(tapTurn.rotationIndex + 1) % pattern.Count].Speed;
            int moves = FirstStep(stepped, tap) + advance;
            turn += current * Steps(seen + 1, Math.Min(moves - 1, arrive)) + next * Steps(moves, arrive);
            speed = moves <= arrive ? next : current;
            turnedBack = current * next < 0f && moves > arrive - approach;
            landing = Wrap(-turn);
        }

        /// <summary>Physics steps run in frames <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
        private int Steps(int from, int to) => to < from ? 0 : stepsBefore[Math.Min(to + 1, stepsBefore.Length - 1)] - stepsBefore[Math.Max(0, from)];

        private static int[] StepsBefore(bool[] stepped)
        {
            var before = new int[stepped.Length + 1];
            for (int f = 0; f < stepped.Length; f++)
                before[f + 1] = before[f] + (stepped[f] ? 1 : 0);
            return before;
        }

        /// <summary>Degrees per physics step the log turned over the tenth of a second up to frame <paramref name="seen"/>.</summary>
        private float SeenSpeed(int seen)
        {
            int steps = Steps(seen - 5, seen);
            return steps == 0 ? 0f : Towards(turns[seen - 6], turns[seen]) / steps;
        }

        /// <summary>Whether the log turned at one speed over the last fifth of a second up to frame <paramref name="seen"/>.</summary>
        private bool SeenSteady(int seen) => seen >= 12 && MathF.Abs(SeenSpeed(seen) - SeenSpeed(seen - 6)) < 0.1f;

        /// <summary>
        /// Whether the motor's log turns steadily: its last tap has moved the pattern on (half a second later) and the
        /// motor has brought it up to speed, so a throw now lands before anything changes its turn.
        /// </summary>
        private bool Settled(int now)
        {
            const int sinceTap = 45;
            if (now - lastTap < sinceTap || now < 20)
                return false;
            return MathF.Abs(MotorSpeed(now) - MotorSpeed(now - 6)) < 0.05f;
        }

        /// <summary>
        /// Room kept beyond the measured zone on a log a motor turns: its stuck knives follow it a physics step late and
        /// the knives' bites push it round, so where a knife lands is less sure.
        /// </summary>
        private float ExtraRoom(float speed) => (design.Rotation.ByMotor ? 3f + MathF.Abs(speed) : 0f)
            + (person is null ? 0f : person.Jitter * StepsPerFrame * MathF.Abs(speed));

        /// <summary>Whether a knife thrown in frame <paramref name="tap"/>, after the throws so far, sticks: played out afresh.</summary>
        private bool Sticks(List<int> taps, int tap, int children)
        {
            var game = Start(scenes, index, out var log);
            var health = log.SceneObject.GetComponent<TrunkHealth>()!;
            int t = 0;
            for (int f = 0; f <= tap + flight + 10; f++)
            {
                bool now = f == tap || (t < taps.Count && taps[t] == f);
                if (t < taps.Count && taps[t] == f)
                    t++;
                Advance(game, f, now);
                if (game.Find("RestartButton") is not null)
                    return Restored(false);
                // It stuck; or, the last knife, broke the log (which lets go of every knife) or won without a break.
                if (f > tap && (log.ChildCount > children || health.health == 0 || game.Preferences.GetInt(PrefKeys.CharacterSelected) != index))
                    return Restored(true);
            }
            return Restored(false);
        }

        /// <summary>
        /// The play controller is one per process and each new play scene claims it, so after a trial the live game's
        /// own is put back before its knives next ask for it.
        /// </summary>
        private bool Restored(bool result)
        {
            InstanceSetter.Invoke(null, [liveController]);
            return result;
        }

        /// <summary>Whether the survey turns the log at one speed over the approach to this frame.</summary>
        private bool Steady(int arrive)
        {
            if (arrive + 1 >= survey.Length || arrive < 12)
                return false;
            float late = Towards(survey[arrive - 6], survey[arrive]), early = Towards(survey[arrive - 12], survey[arrive - 6]);
            return MathF.Abs(late - early) < 0.6f;
        }

        /// <summary>Degrees per physics step the log turned over the last tenth of a second.</summary>
        private float MotorSpeed(int now)
        {
            int steps = 0;
            for (int f = now - 6; f < now; f++)
                steps += stepped[f] ? 1 : 0;
            return steps == 0 ? 0f : Towards(turns[now - 7], turns[now - 1]) / steps;
        }

        /// <summary>The width of the clear stretch of rim a landing lies in: how far either way it could have landed and stuck.</summary>
        private float Window(float landing, float speed) => Window(landing, speed, out _);

        /// <param name="clearance">How far the landing is from the nearer end of its stretch.</param>
        private float Window(float landing, float speed, out float clearance)
        {
            float leading = LeadingRoomStill + LeadingRoomPerSpeed * MathF.Abs(speed) + Margin + ExtraRoom(speed);
            float trailing = TrailingRoom + Margin + ExtraRoom(speed);
            // Around each stuck knife o, landings between o - below and o + above meet it.
            float below = speed >= 0f ? leading : trailing, above = speed >= 0f ? trailing : leading;
            float up = 360f, down = 360f;
            foreach (float o in stuck)
            {
                up = MathF.Min(up, Wrap(o - below - landing));
                down = MathF.Min(down, Wrap(landing - o - above));
            }
            clearance = MathF.Min(up, down);
            return MathF.Min(360f, up + down);
        }

        /// <summary>How many more knives the target holds once one lands at <paramref name="landing"/>.</summary>
        private int CapacityWith(float landing)
        {
            float below = 360f, above = 360f;
            foreach (float o in stuck)
            {
                above = MathF.Min(above, Wrap(o - landing));
                below = MathF.Min(below, Wrap(landing - o));
            }
            if (stuck.Count == 0)
                return GapCapacity(360f, topSpeed, ExtraRoom(topSpeed));
            int capacity = GapCapacity(below, topSpeed, ExtraRoom(topSpeed)) + GapCapacity(above, topSpeed, ExtraRoom(topSpeed));
            var sorted = new List<float>(stuck);
            sorted.Sort();
            for (int i = 0; i < sorted.Count; i++)
            {
                float a = sorted[i], b = i + 1 < sorted.Count ? sorted[i + 1] : sorted[0] + 360f;
                float into = Wrap(landing - a);
                if (into > 0f && into < b - a)
                    continue;
                capacity += GapCapacity(b - a, topSpeed, ExtraRoom(topSpeed));
            }
            return capacity;
        }

        private static float TopSpeed(LevelDesign design)
        {
            float top = 0f;
            foreach (var step in design.Rotation.Steps)
                top = MathF.Max(top, MathF.Abs(step.Speed));
            return top;
        }
    }
}
