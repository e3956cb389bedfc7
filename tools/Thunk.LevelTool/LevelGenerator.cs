using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Thunk.Game;
using Thunk.Game.Content.Levels;

namespace Thunk.LevelTool;

/// <summary>
/// Writes the tuned part of every level design by one rule, so the file can be regenerated after a merge: health
/// (the level's stock, one more on a spawner level), countdown, the speeds and durations of timed and tap patterns, obstacles, the boss flag and
/// the look. The turning mode of each level and every field this rule does not own are kept as they are.
/// </summary>
public static class LevelGenerator
{
    public const int BossEvery = 12;

    /// <summary>Physics steps in a second of game time at the game's fixed step.</summary>
    private const float StepsPerSecond = 1f / Thunk.Platform.GameTime.DefaultFixedStep;

    private static readonly string[] Woods = ["Oak", "Birch", "Cherry", "Walnut", "Pine", "Stone"];
    private static readonly string[] OwnFields = ["level", "look", "health", "countdown", "rotation", "obstacles", "boss"];

    /// <summary>
    /// How hard a level is meant to be, 0 to about 1: it rises over all 144 levels and within each block of twelve,
    /// which ends on a boss; the two levels after a boss and the middle of each block are breathers.
    /// </summary>
    public static float Difficulty(int level)
    {
        int position = (level - 1) % BossEvery;
        float d = 0.04f + 0.70f * (level - 1) / (LevelTable.Count - 1) + 0.14f * position / (BossEvery - 1);
        if (position is 0 or 1)
            d -= 0.08f;
        else if (position == 6)
            d -= 0.05f;
        if (IsBoss(level))
            d += 0.10f;
        return Math.Clamp(d, 0f, 1f);
    }

    public static bool IsBoss(int level) => level % BossEvery == 0;

    /// <summary>
    /// The fastest turn of a level, degrees per physics step. A big stock turns slower: every knife in the target
    /// sweeps its handle into the path of the next, the more so the faster it turns, so many knives need a slow log.
    /// </summary>
    public static float TopSpeed(int level, bool motor = false) => TopSpeed(level, Difficulty(level), motor);

    private static float TopSpeed(int level, float d, bool motor) => level <= FirstLevels
        ? MathF.Min(1.2f + 2.9f * d, CrowdedTop(level, motor))
        : MathF.Min((1.1f + 2.2f * d) * (motor ? 0.8f : 1f), CrowdedTop(level, motor));

    /// <summary>How much easier than the rule's curve a level is made when a person cannot win it often enough.</summary>
    public const float EaseStep = 0.85f;

    /// <summary>
    /// The difficulties brought back into the curve's shape after some levels were eased: no level is harder than the
    /// one in its place in the next block, within each block the
    /// levels up to the boss never get harder than a later one, each breather stays lighter than the levels either
    /// side, each boss stays the hardest of its block, and every boss is harder than the one before. A level is only
    /// ever eased by this, never made harder.
    /// </summary>
    public static float[] KeepShape(IReadOnlyList<float> eased)
    {
        var d = eased.ToArray();
        // Each rule only ever lowers a level, so a few passes bring every rule to hold at once.
        for (int pass = 0; pass < 64; pass++)
        {
            var before = d.ToArray();
            KeepShapeOnce(d);
            if (d.AsSpan().SequenceEqual(before))
                break;
        }
        return d;
    }

    private static void KeepShapeOnce(float[] d)
    {
        const float step = 0.005f;
        int count = d.Length;
        // Over the levels: no level harder than the one in its place in the next block.
        for (int i = count - 1 - BossEvery; i >= 0; i--)
            d[i] = MathF.Min(d[i], d[i + BossEvery]);
        for (int boss = count - 1 - BossEvery; boss >= BossEvery - 1; boss -= BossEvery)
            d[boss] = MathF.Min(d[boss], d[boss + BossEvery] - step);
        for (int first = 0; first < count; first += BossEvery)
        {
            int boss = Math.Min(first + BossEvery - 1, count - 1);
            float cap = d[boss] - step;
            for (int i = boss - 1; i >= first; i--)
            {
                if (IsBreather(i - first))
                    continue;
                d[i] = MathF.Min(d[i], cap);
                cap = d[i];
            }
            for (int i = first; i < boss; i++)
            {
                if (!IsBreather(i - first))
                    continue;
                float lighter = float.MaxValue;
                if (i > first && !IsBreather(i - first - 1))
                    lighter = d[i - 1];
                if (i + 1 <= boss && !IsBreather(i - first + 1))
                    lighter = MathF.Min(lighter, d[i + 1]);
                // The two after a boss: lighter than the boss before them too.
                if (i - first < 2 && first > 0)
                    lighter = MathF.Min(lighter, d[first - 1]);
                if (lighter < float.MaxValue)
                    d[i] = MathF.Min(d[i], lighter - step);
            }
        }
    }

    private static bool IsBreather(int position) => position is 0 or 1 or 6;

    /// <summary>The first levels, which teach the throw, keep the speeds they were first tuned to.</summary>
    public const int FirstLevels = 4;

    /// <summary>Levels kept as they are, not eased unless a person cannot win them: the first four and those the game's tests play.</summary>
    public static readonly int[] KeptLevels = [1, 2, 3, 4, 10, 20];

    // A person's tap lands off its moment by tens of milliseconds, which on a log turning at one degree a physics
    // step is this many degrees (one deviation); each knife of a big stock needs that much more room.
    private const float PersonJitterPerSpeed = 1.75f;

    /// <summary>Seconds the shortest step of a timed motor's pattern lasts.</summary>
    private const float MotorStepAtLeast = 2.5f;

    /// <summary>
    /// The fastest turn at which the level's stock still fits round the log, thrown one after another. A log on a
    /// motor is pushed round by every bite, so where a knife lands is less sure and each knife needs more room.
    /// </summary>
    private static float CrowdedTop(int level, bool motor)
    {
        LevelTable.TryGet(level - 1, out var row);
        float room = (motor ? 285f : 300f) / row.KnifeCount;
        float still = motor ? LeadingRoomStill + 3f : LeadingRoomStill, perSpeed = motor ? LeadingRoomPerSpeed + 1f : LeadingRoomPerSpeed;
        if (level > FirstLevels)
            perSpeed += PersonJitterPerSpeed;
        return MathF.Max(0.6f, (room - still) / perSpeed);
    }

    // A knife landing just ahead of a stuck one, where the stuck knife's handle sweeps into its flight, needs about
    // this much room: the knives of a stock thrown one after another land that far apart.
    private const float LeadingRoomStill = 9f;
    private const float LeadingRoomPerSpeed = 2.9f;

    private static float LeadingRoom(float speed) => LeadingRoomStill + LeadingRoomPerSpeed * MathF.Abs(speed);

    /// <summary>
    /// The designs file rewritten by the rule. It is read through the game's own parser, so the rule sees what the
    /// game plays; the file's own layout is kept, with every field the rule does not own written as it was.
    /// </summary>
    /// <exception cref="LevelDesignException">The file breaks a rule of the format.</exception>
    /// <param name="eased">Difficulties to use instead of the rule's curve (a person could not win the curve's level
    /// often enough), indexed by level from 0; none when null.</param>
    public static string Generate(string json, string source, IReadOnlyList<float>? eased = null)
    {
        var designs = LevelDesigns.Parse(json, source);
        var root = (JsonArray)JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var text = new StringBuilder("[\n");
        for (int i = 0; i < root.Count; i++)
            text.Append("  ").Append(Level(designs[i], (JsonObject)root[i]!, eased is null ? Difficulty(i + 1) : eased[i])).Append(i + 1 < root.Count ? ",\n" : "\n");
        return text.Append("]\n").ToString();
    }

    private static string Level(LevelDesign design, JsonObject entry, float d)
    {
        int level = design.Level;
        LevelTable.TryGet(level - 1, out var row);
        int stock = row.KnifeCount;
        // A level eased for a person turns a motor's pattern slower by as much as its difficulty was eased.
        // Never below a motor's slowest useful turn, where a gap comes round too seldom for the countdown.
        float ease = Math.Clamp(d / Difficulty(level), 0.4f, 1f);
        bool boss = IsBoss(level);
        string look = boss ? "Boss" : Woods[(level - 1) / 6 % Woods.Length];

        var mode = design.Rotation.Row;
        bool motor = mode.ByMotor;
        bool held = design.Rotation.HeldAtStart;
        float top = TopSpeed(level, d, motor);
        string rotation;
        if (motor)
        {
            // A log on a motor keeps the pattern its designer tuned to the joint, slowed where the stock needs room (a
            // timed one also evened out, so a person can follow it); its speeds are degrees per second, the rule's
            // degrees per physics step.
            // A person sees each change of the motor a reaction time late, so no step of a timed motor is shorter
            // than a person needs to see it, aim and throw.
            float designed = MaxSpeed(design.Rotation.Steps, top * StepsPerSecond) / StepsPerSecond;
            float scale = MathF.Min(1f, CrowdedTop(level, motor: true) / designed) * ease;
            // Always written in the rule's own layout, so a second run reads back what the first wrote.
            var speeds = mode.ByTap ? design.Rotation.Steps.Select(s => s.Speed).ToList() : Foreseeable(design.Rotation.Steps);
            rotation = Pattern(mode, design.Rotation.Start, design.Rotation.Steps.Select((s, i) => (MathF.Round(speeds[i] * scale, 1),
                mode.ByTap ? s.Duration : MathF.Round(MathF.Max(s.Duration, MotorStepAtLeast) / MathF.Sqrt(ease), 1))).ToList(), held);
            top = designed * scale;
        }
        else
        {
            // Eased for a person, the log turns slower too: on a big stock the speed, not the pattern, decides whether
            // the last knives still find room.
            if (level > FirstLevels)
                top *= MathF.Sqrt(ease);
            var random = Stream(level, "rotation");
            var steps = mode.ByTap ? TapPattern(level, top, boss, random) : TimedPattern(level, d, top, boss, row.KnifeCount, d / Difficulty(level), random);
            rotation = Pattern(mode, 0, steps, held);
        }

        // Stuck knives sweep coins up, so a level with coins starts with none in its log.
        var obstacles = design.Coins.Count > 0 ? [] : Obstacles(level, d, boss, stock, top, motor, ease < 0.99f, Stream(level, "obstacles"));
        // A motor's log takes a moment to settle after each change, so its knives get longer.
        // A person throws from what it has seen, so waits longer for its moment than a bot would.
        float perKnife = (level <= FirstLevels ? 2.5f - 1.25f * d : 2.8f - 1.0f * d) * (motor ? 2.5f : 1f);
        float countdown = MathF.Max(6f + 1.1f * stock, 3.5f + perKnife * stock + 0.6f * obstacles.Count);
        // A motor slowed for a person gives each knife longer.
        if (motor)
            countdown /= ease;
        countdown = MathF.Round(countdown * 2f) / 2f;
        // Never shorter than the file already gives: another designer may have tuned a level's time to its play.
        countdown = MathF.Max(countdown, design.Countdown);

        // The rule's own values, written where the file already has each field so a merge sees only values change.
        var own = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["level"] = level.ToString(CultureInfo.InvariantCulture),
            ["look"] = $"\"{look}\"",
            // A spawner gives a knife only while the target can take two more hits: its target is one hit stronger.
            ["health"] = (design.Spawner ? stock + 1 : stock).ToString(CultureInfo.InvariantCulture),
            ["countdown"] = Number(countdown),
            ["rotation"] = rotation,
        };
        if (obstacles.Count > 0)
            own["obstacles"] = "[ " + string.Join(", ", obstacles.Select(a => Number(a))) + " ]";
        if (boss)
            own["boss"] = "true";
        var line = new StringBuilder("{ ");
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, value) in entry)
        {
            string? text = Array.IndexOf(OwnFields, name) < 0 ? value?.ToJsonString() ?? "null" : own.GetValueOrDefault(name);
            if (text is null)
                continue;
            line.Append(written.Count > 0 ? ", " : "").Append('"').Append(name).Append("\": ").Append(text);
            written.Add(name);
        }
        foreach (string name in OwnFields)
        {
            if (!written.Contains(name) && own.TryGetValue(name, out string? text))
                line.Append(written.Count > 0 ? ", " : "").Append('"').Append(name).Append("\": ").Append(text);
        }
        return line.Append(" }").ToString();
    }

    /// <summary>The slowest a timed motor's step turns, as a share of its fastest.</summary>
    private const float MotorSlowestShare = 0.7f;

    /// <summary>The most a timed motor's step slows its log from the step before, as a share of that step's speed.</summary>
    private const float MotorSlowdownShare = 0.2f;

    /// <summary>
    /// A timed motor's speeds as a person can play them. A person throws on the speed it saw a reaction time ago and
    /// lands each knife just past the last, so a log that slows, stops or turns back while a knife is on its way brings
    /// that knife down on the one before: the log keeps one direction, never stops, and slows only a little at a time
    /// (round the pattern too, from its last step to its first). Speeding up only widens the room behind the last knife.
    /// </summary>
    private static List<float> Foreseeable(IReadOnlyList<RotationStep> steps)
    {
        float way = MathF.Sign(steps.FirstOrDefault(s => s.Speed != 0f)?.Speed ?? 1f);
        var speeds = steps.Select(s => MathF.Abs(s.Speed)).ToList();
        float top = speeds.Count > 0 ? speeds.Max() : 0f;
        for (int i = 0; i < speeds.Count; i++)
            speeds[i] = MathF.Max(speeds[i], MotorSlowestShare * top);
        // Twice round, so a raise carries on past the pattern's end into its first steps.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < speeds.Count; i++)
            {
                int next = (i + 1) % speeds.Count;
                speeds[next] = MathF.Max(speeds[next], (1f - MotorSlowdownShare) * speeds[i]);
            }
        }
        return speeds.Select(s => way * s).ToList();
    }

    /// <summary>A rotation object as the mode's row lists its fields and its steps' fields.</summary>
    private static string Pattern(RotationModeRow mode, int start, IReadOnlyList<(float Speed, float Duration)> steps, bool held)
    {
        var text = new StringBuilder("{ ");
        foreach (string field in mode.Fields)
        {
            if (field == "held" && !held)
                continue;
            if (text.Length > 2)
                text.Append(", ");
            text.Append('"').Append(field).Append("\": ");
            switch (field)
            {
                case "mode":
                    text.Append('"').Append(mode.Name).Append('"');
                    break;
                case "start":
                    text.Append(start.ToString(CultureInfo.InvariantCulture));
                    break;
                case "held":
                    text.Append("true");
                    break;
                case "steps":
                    text.Append("[ ");
                    for (int i = 0; i < steps.Count; i++)
                    {
                        text.Append(i > 0 ? ", { " : "{ ");
                        for (int f = 0; f < mode.StepFields.Length; f++)
                        {
                            string stepField = mode.StepFields[f];
                            float value = stepField switch
                            {
                                "speed" => steps[i].Speed,
                                "duration" => steps[i].Duration,
                                _ => throw new InvalidOperationException($"the rule writes no step field \"{stepField}\" (mode \"{mode.Name}\")"),
                            };
                            text.Append(f > 0 ? ", \"" : "\"").Append(stepField).Append("\": ").Append(Number(value));
                        }
                        text.Append(" }");
                    }
                    text.Append(" ]");
                    break;
                default:
                    throw new InvalidOperationException($"the rule writes no rotation field \"{field}\" (mode \"{mode.Name}\")");
            }
        }
        return text.Append(" }").ToString();
    }

    /// <summary>
    /// Levels 1 to 4 turn one way only (level 5's tutorial introduces changes of direction); from there on the
    /// patterns grow longer, change direction more often, and later stop dead now and then.
    /// </summary>
    private static List<(float Speed, float Duration)> TimedPattern(int level, float d, float top, bool boss, int stock, float ease, Dice random)
    {
        var steps = new List<(float Speed, float Duration)>();
        if (level <= 3)
        {
            // The first levels teach the throw at gentle, steady speeds.
            float[] gentle = [-1.2f, 1.3f, -1.5f];
            steps.Add((gentle[level - 1], 5f));
        }
        else if (level == 4)
        {
            steps.Add((-top, 3f));
            steps.Add((-top * 0.6f, 2.5f));
        }
        else if (level == LevelTable.FirstTutorialIndex + 1)
        {
            // Long steps, so a person sees the change of direction coming round before the log fills.
            steps.Add((-top, 4.5f));
            steps.Add((top * 0.9f, 4.5f));
        }
        else
        {
            // A person sees a change a reaction time late and cannot foresee it, so every change can cost a throw
            // thrown just before it: the steps stay long and change direction less often than a bot could bear.
            int count = Math.Clamp(2 + (int)(d * 4.5f) + (boss ? 1 : 0), 2, 6);
            float sign = random.Next() < 0.5f ? -1f : 1f;
            // The more knives the log holds, the likelier a surprise costs one, so big stocks turn back less often.
            float crowd = Math.Clamp(1f - (stock - 8) / 20f, 0.3f, 1f);
            float reverse = (boss ? 0.5f * ease : 0.2f + 0.3f * d) * crowd;
            // Eased at all, the log turns one way only and changes speed gently: the surprises are what a person loses to.
            bool gentle = ease < 0.99f;
            if (gentle)
                reverse = 0f;
            for (int i = 0; i < count; i++)
            {
                if (i > 0 && d > 0.35f && random.Next() < 0.25f * d && stock <= 12 && !gentle)
                {
                    steps.Add((0f, random.Range(0.4f, 0.7f)));
                    continue;
                }
                if (i > 0 && random.Next() < reverse)
                    sign = -sign;
                float speed = sign * top * random.Range(gentle ? 0.85f : 0.6f, 1f);
                if (i == 0)
                    speed = sign * top;
                float duration = random.Range(3.6f, 4.8f) - 1.2f * d + 0.1f * MathF.Max(0f, stock - 10);
                steps.Add((speed, MathF.Max(2.5f, duration)));
            }
        }
        return steps;
    }

    /// <summary>Each throw moves a tap pattern on, so it alternates direction and gets longer with the level.</summary>
    private static List<(float Speed, float Duration)> TapPattern(int level, float top, bool boss, Dice random)
    {
        int count = Math.Clamp(2 + (level - 1) / 40 + (boss ? 1 : 0), 2, 5);
        float sign = random.Next() < 0.5f ? -1f : 1f;
        var steps = new List<(float Speed, float Duration)>();
        for (int i = 0; i < count; i++)
        {
            steps.Add(((i == 0 ? 1f : random.Range(0.65f, 1f)) * top * sign, 0f));
            sign = -sign;
        }
        return steps;
    }

    /// <summary>
    /// Knives already stuck: none in the first six levels, then in a share of levels that rises to most of them, more
    /// of them as the levels go on, spread round the rim. Each layout keeps room for one knife more than the stock (three
    /// on a level eased for a person), thrown one after another.
    /// </summary>
    private static List<float> Obstacles(int level, float d, bool boss, int stock, float top, bool motor, bool eased, Dice random)
    {
        var angles = new List<float>();
        if (level <= 6)
            return angles;
        float share = Math.Clamp(0.15f + 0.75f * (level - 7) / 110f, 0f, 0.9f);
        if (!boss && random.Next() >= share)
            return angles;
        int count = 1 + (int)(d * 3.6f) + (boss ? 1 : 0);
        // A person's hand lands each knife less surely than a bot's, so the stock needs that much more room as well.
        float room = LeadingRoom(top) + (motor ? 3f + top : 0f) + (level > FirstLevels ? PersonJitterPerSpeed * top : 0f);
        float start = MathF.Round(random.Range(0f, 360f));
        float spacing = 360f / count;
        for (int i = 0; i < count; i++)
        {
            float jitter = random.Range(-0.25f, 0.25f) * spacing;
            float angle = MathF.Round(start + i * spacing + jitter);
            angles.Add((angle % 360f + 360f) % 360f);
        }
        // Eased for a person, the layout keeps room for two knives more besides: a person's knives never pack as tight as planned.
        int spare = eased ? 3 : 1;
        while (angles.Count > 0 && (KnifeRoom.Capacity(angles, room) < stock + spare || Crowded(angles)))
            angles.RemoveAt(angles.Count - 1);
        return angles;
    }

    private static bool Crowded(List<float> angles)
    {
        for (int i = 0; i < angles.Count; i++)
        {
            for (int j = i + 1; j < angles.Count; j++)
            {
                if (KnifeRoom.Separation(angles[i], angles[j]) < 2f * KnifeRoom.KnifeWidth)
                    return true;
            }
        }
        return false;
    }

    private static float MaxSpeed(IReadOnlyList<RotationStep> steps, float fallback)
    {
        float top = 0f;
        foreach (var step in steps)
            top = MathF.Max(top, MathF.Abs(step.Speed));
        return top > 0f ? top : fallback;
    }

    private static string Number(float value) => MathF.Round(value, 2).ToString("0.0#", CultureInfo.InvariantCulture);

    /// <summary>
    /// A level's own random stream for one field, so a field's draws never depend on another field's or another level's:
    /// a longer pattern leaves the obstacles as they were. The pattern's stream is seeded by the level alone.
    /// </summary>
    private static Dice Stream(int level, string field)
    {
        uint salt = 0;
        if (field != "rotation")
        {
            // FNV-1a of the field's name.
            salt = 2166136261u;
            foreach (char c in field)
                salt = (salt ^ c) * 16777619u;
        }
        return new Dice((uint)level * 2654435761u + 0x6D2B79F5u + salt);
    }

    /// <summary>A small generator of its own (xorshift).</summary>
    private sealed class Dice(uint seed)
    {
        private uint state = seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }

        public float Range(float min, float max) => min + (max - min) * Next();
    }
}
