using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Thunk.Game.Content.Art;
using Thunk.Platform;

namespace Thunk.Game.Content.Levels;

/// <summary>
/// The level designs, one entry per level in level order, read from the game's embedded levels.json and checked
/// in full: a bad entry is refused with a message naming the level and the field, never half-loaded.
/// </summary>
public static class LevelDesigns
{
    public const int LevelCount = 144;

    /// <summary>A coin's radius in world units.</summary>
    public const float CoinRadius = 0.3f;

    /// <summary>
    /// Coins sit where the handles of stuck knives sweep, from the target's centre: nearer, a coin would touch the
    /// target; farther, no knife reaches it.
    /// </summary>
    public const float MinCoinDistance = 1.5f;

    public const float MaxCoinDistance = 2.2f;

    /// <summary>
    /// No coin's centre below the target's centre comes nearer than this to the line a flying knife rises on: a knife
    /// whose first contact is a coin flies on out of play and the level could not go on.
    /// </summary>
    public const float FlightPathClearance = 0.55f;

    public const int MaxCoins = 6;

    public const string FileName = "levels.json";

    private const string ResourceName = "Thunk.Game.content.levels.levels.json";

    private static readonly string[] EntryFields = ["level", "look", "health", "countdown", "rotation", "knife", "spawner", "coins", "gate", "obstacles", "boss"];
    private static readonly string[] CoinFields = ["angle", "radius"];
    private static readonly string[] GateFields = ["required"];

    /// <summary>The game's own level designs.</summary>
    /// <exception cref="LevelDesignException">The embedded file is missing or invalid.</exception>
    public static IReadOnlyList<LevelDesign> Load() => Parse(BuiltInText(), FileName);

    /// <summary>The SHA-256 of the game's own levels.json, in lower-case hex, worked out when the game was built.</summary>
    public static string BuiltInHash { get; } = typeof(LevelDesigns).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "LevelsSha256")?.Value
        ?? throw new LevelDesignException($"{FileName}: its hash is missing from the game's build");

    /// <summary>The text of the game's own levels.json.</summary>
    /// <exception cref="LevelDesignException">The embedded file is missing.</exception>
    public static string BuiltInText()
    {
        using var stream = typeof(LevelDesigns).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new LevelDesignException($"{FileName}: not found among the game's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads and checks level designs; <paramref name="source"/> names the file in error messages.</summary>
    /// <exception cref="LevelDesignException">The text is not JSON or breaks a rule of the format.</exception>
    public static IReadOnlyList<LevelDesign> Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, position = (e.BytePositionInLine ?? 0) + 1;
            throw new LevelDesignException($"{source}: not valid JSON at line {line}, position {position}: {Reason(e.Message)}", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
                throw new LevelDesignException($"{source}: must be an array of {LevelCount} levels, found {Describe(root)}");
            int count = root.GetArrayLength();
            if (count != LevelCount)
                throw new LevelDesignException($"{source}: must hold {LevelCount} levels, found {count}");

            var designs = new LevelDesign[LevelCount];
            int index = 0;
            foreach (var entry in root.EnumerateArray())
            {
                designs[index] = ParseLevel(entry, new Where(source, index + 1));
                index++;
            }
            return designs;
        }
    }

    private static LevelDesign ParseLevel(JsonElement entry, Where at)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw at.Error($"must be an object, found {Describe(entry)}");
        CheckFields(entry, EntryFields, "", at);

        int level = Integer(entry, "level", "", at);
        if (level != at.Level)
            throw at.Field("level", $"must be {at.Level} (levels are listed in order from 1), found {level}");

        var lookElement = Required(entry, "look", "", at);
        if (lookElement.ValueKind != JsonValueKind.String || !TryLook(lookElement.GetString()!, out var look))
            throw at.Field("look", $"must be one of {string.Join(", ", Enum.GetNames<TargetLook>())}, found {Describe(lookElement)}");

        int health = Integer(entry, "health", "", at);
        if (health < 1)
            throw at.Field("health", $"must be a whole number of at least 1, found {health}");

        float countdown = Number(entry, "countdown", "", at);
        if (!(countdown > 0f))
            throw at.Field("countdown", $"must be a number above 0, found {Format(countdown)}");

        var rotation = Required(entry, "rotation", "", at);
        if (rotation.ValueKind != JsonValueKind.Object)
            throw at.Field("rotation", $"must be an object, found {Describe(rotation)}");
        var pattern = ParseRotation(rotation, at);
        CheckTutorialMode(pattern.Mode, at);

        var knife = KnifeKind.Straight;
        if (entry.TryGetProperty("knife", out var knifeElement))
        {
            string? name = knifeElement.ValueKind == JsonValueKind.String ? knifeElement.GetString() : null;
            if (!KnifeKinds.TryNamed(name, out var kind))
                throw at.Field("knife", $"must be one of {KnifeKinds.QuotedNames}, found {Describe(knifeElement)}");
            knife = kind.Kind;
        }

        bool spawner = false;
        if (entry.TryGetProperty("spawner", out var spawnerElement))
        {
            if (spawnerElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw at.Field("spawner", $"must be true or false, found {Describe(spawnerElement)}");
            spawner = spawnerElement.GetBoolean();
        }
        CheckStock(health, spawner, at);

        bool boss = false;
        if (entry.TryGetProperty("boss", out var bossElement))
        {
            if (bossElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw at.Field("boss", $"must be true or false, found {Describe(bossElement)}");
            boss = bossElement.GetBoolean();
        }
        var obstacles = ParseObstacles(entry, at);
        CheckRoom(obstacles, health, pattern, at);
        var coins = entry.TryGetProperty("coins", out var coinsElement) ? ParseCoins(coinsElement, at) : [];
        int? gate = entry.TryGetProperty("gate", out var gateElement) ? ParseGate(gateElement, at) : null;
        return new LevelDesign(level, look, health, countdown, pattern, knife, spawner)
        {
            Obstacles = obstacles,
            Boss = boss,
            Coins = coins,
            GateCount = gate,
        };
    }

    /// <summary>
    /// The target breaks on the hit that takes its health to exactly 0, so its health must be the stock: a stronger
    /// target never breaks and a weaker one breaks early. A spawner gives a knife only while the target can take two
    /// more hits, so there the last knife of the stock needs the target one hit stronger than the stock.
    /// </summary>
    private static void CheckStock(int health, bool spawner, Where at)
    {
        if (!LevelTable.TryGet(at.Level - 1, out var row))
            return;
        if (spawner && health != row.KnifeCount + 1)
            throw at.Field("health", $"must be {row.KnifeCount + 1} (the knife stock + 1) on a spawner level, found {health}");
        if (!spawner && health != row.KnifeCount)
            throw at.Field("health", $"must equal the level's knife stock of {row.KnifeCount}, found {health}");
    }

    private static float[] ParseObstacles(JsonElement entry, Where at)
    {
        if (!entry.TryGetProperty("obstacles", out var list))
            return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw at.Field("obstacles", $"must be an array of angles in degrees, found {Describe(list)}");
        var angles = new float[list.GetArrayLength()];
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double value) || !double.IsFinite(value) || value < 0 || value >= 360)
                throw at.Field($"obstacles[{i}]", $"must be an angle in degrees from 0 up to 360, found {Describe(item)}");
            angles[i++] = (float)value;
        }
        return angles;
    }

    /// <summary>Refuses obstacles that overlap, and obstacles that leave too little of the rim for the stock.</summary>
    private static void CheckRoom(float[] obstacles, int stock, RotationDesign pattern, Where at)
    {
        for (int i = 0; i < obstacles.Length; i++)
        {
            for (int j = i + 1; j < obstacles.Length; j++)
            {
                if (KnifeRoom.Separation(obstacles[i], obstacles[j]) < KnifeRoom.KnifeWidth)
                    throw at.Field($"obstacles[{j}]", $"({Format(obstacles[j])}) overlaps obstacles[{i}] ({Format(obstacles[i])}): "
                        + $"knives in the target must be at least {Format(KnifeRoom.KnifeWidth)} degrees apart");
            }
        }
        // A motor's speeds are degrees per second; the room a knife needs goes by the turn in one physics step.
        float perStep = pattern.ByMotor ? GameTime.DefaultFixedStep : 1f;
        float fastest = 0f;
        foreach (var step in pattern.Steps)
            fastest = MathF.Max(fastest, MathF.Abs(step.Speed) * perStep);
        float room = KnifeRoom.Needed(fastest);
        int capacity = KnifeRoom.Capacity(obstacles, room);
        if (capacity < stock)
            throw at.Field("obstacles", $"leave room for {capacity} knives, the level's stock is {stock} "
                + $"(each knife needs {Format(room)} degrees of the rim at this level's fastest turn of {Format(fastest)})");
    }

    private static CoinDesign[] ParseCoins(JsonElement coins, Where at)
    {
        if (coins.ValueKind != JsonValueKind.Array || coins.GetArrayLength() > MaxCoins)
            throw at.Field("coins", $"must be an array of at most {MaxCoins} coins, found {Describe(coins)}");
        var result = new CoinDesign[coins.GetArrayLength()];
        int i = 0;
        foreach (var coin in coins.EnumerateArray())
        {
            string path = $"coins[{i}]";
            if (coin.ValueKind != JsonValueKind.Object)
                throw at.Field(path, $"must be an object, found {Describe(coin)}");
            CheckFields(coin, CoinFields, path + ".", at);
            float angle = Number(coin, "angle", path + ".", at);
            float radius = Number(coin, "radius", path + ".", at);
            if (!(radius >= MinCoinDistance && radius <= MaxCoinDistance))
                throw at.Field(path + ".radius", $"must be from {Format(MinCoinDistance)} to {Format(MaxCoinDistance)} (where stuck knives reach), found {Format(radius)}");
            var offset = CoinOffset(angle, radius);
            if (offset.Y < 0f && MathF.Abs(offset.X) < FlightPathClearance)
                throw at.Field(path, $"is in the flying knives' path: below the target a coin must be at least {Format(FlightPathClearance)} to the side, found {Format(MathF.Round(MathF.Abs(offset.X), 2))} (angle {Format(angle)})");
            for (int j = 0; j < i; j++)
            {
                if (Vector2.Distance(offset, CoinOffset(result[j].Angle, result[j].Radius)) < 2f * CoinRadius)
                    throw at.Field(path, $"overlaps coins[{j}]");
            }
            result[i++] = new CoinDesign(angle, radius);
        }
        return result;
    }

    /// <summary>Where a coin sits from its target's centre, in world units.</summary>
    public static Vector2 CoinOffset(float angle, float radius)
    {
        float a = angle * MathF.PI / 180f;
        return new Vector2(PortableTrig.Cos(a), PortableTrig.Sin(a)) * radius;
    }

    private static int ParseGate(JsonElement gate, Where at)
    {
        if (gate.ValueKind != JsonValueKind.Object)
            throw at.Field("gate", $"must be an object, found {Describe(gate)}");
        CheckFields(gate, GateFields, "gate.", at);
        int required = Integer(gate, "required", "gate.", at);
        if (required < 0)
            throw at.Field("gate.required", $"must be a whole number of at least 0, found {required}");
        return required;
    }

    /// <summary>The two tutorial overlays each switch on one kind of pattern, so those levels must turn that way.</summary>
    private static void CheckTutorialMode(RotationMode mode, Where at)
    {
        RotationMode needed;
        if (at.Level - 1 == LevelTable.FirstTutorialIndex)
            needed = RotationMode.Timed;
        else if (at.Level - 1 == LevelTable.SecondTutorialIndex)
            needed = RotationMode.Tap;
        else
            return;
        if (mode != needed)
            throw at.Field("rotation.mode", $"must be \"{RotationModes.Of(needed).Name}\" on this tutorial level, found \"{RotationModes.Of(mode).Name}\"");
    }

    private static RotationDesign ParseRotation(JsonElement rotation, Where at)
    {
        var modeElement = Required(rotation, "mode", "rotation.", at);
        string? modeName = modeElement.ValueKind == JsonValueKind.String ? modeElement.GetString() : null;
        if (!RotationModes.TryNamed(modeName, out var mode))
            throw at.Field("rotation.mode", $"must be one of {RotationModes.QuotedNames}, found {Describe(modeElement)}");
        CheckFields(rotation, mode.Fields, "rotation.", at);
        bool timed = mode.StepHas("duration");

        var stepsElement = Required(rotation, "steps", "rotation.", at);
        if (stepsElement.ValueKind != JsonValueKind.Array || stepsElement.GetArrayLength() == 0)
            throw at.Field("rotation.steps", $"must be an array of at least one step, found {Describe(stepsElement)}");

        var steps = new RotationStep[stepsElement.GetArrayLength()];
        int i = 0;
        foreach (var step in stepsElement.EnumerateArray())
        {
            string path = $"rotation.steps[{i}]";
            if (step.ValueKind != JsonValueKind.Object)
                throw at.Field(path, $"must be an object, found {Describe(step)}");
            CheckFields(step, mode.StepFields, path + ".", at);
            float speed = Number(step, "speed", path + ".", at);
            if (!(MathF.Abs(speed) <= mode.MaxSpeed))
                throw at.Field(path + ".speed", $"must be a number from {-mode.MaxSpeed} to {mode.MaxSpeed} ({mode.Unit}), found {Format(speed)}");
            float duration = 0f;
            if (timed)
            {
                duration = Number(step, "duration", path + ".", at);
                if (!(duration > 0f))
                    throw at.Field(path + ".duration", $"must be a number above 0, found {Format(duration)}");
            }
            steps[i++] = new RotationStep(speed, duration);
        }

        int start = 0;
        if (mode.Has("start"))
        {
            start = Integer(rotation, "start", "rotation.", at);
            if (start < 0 || start >= steps.Length)
                throw at.Field("rotation.start", $"must be a step of the pattern, 0 to {steps.Length - 1}, found {start}");
        }
        bool held = false;
        if (mode.Has("held") && rotation.TryGetProperty("held", out var heldElement))
        {
            if (heldElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw at.Field("rotation.held", $"must be true or false, found {Describe(heldElement)}");
            held = heldElement.GetBoolean();
        }
        return new RotationDesign(mode.Mode, start, steps, held);
    }

    /// <summary>Refuses fields the format does not know, and fields given twice.</summary>
    private static void CheckFields(JsonElement element, string[] known, string prefix, Where at)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
                throw at.Error($"unknown field \"{prefix}{property.Name}\" (expected {string.Join(", ", known)})");
            if (!seen.Add(property.Name))
                throw at.Field(prefix + property.Name, "is given twice");
        }
    }

    private static JsonElement Required(JsonElement element, string name, string prefix, Where at) =>
        element.TryGetProperty(name, out var value) ? value : throw at.Field(prefix + name, "is missing");

    private static int Integer(JsonElement element, string name, string prefix, Where at)
    {
        var value = Required(element, name, prefix, at);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
            throw at.Field(prefix + name, $"must be a whole number, found {Describe(value)}");
        return result;
    }

    private static float Number(JsonElement element, string name, string prefix, Where at)
    {
        var value = Required(element, name, prefix, at);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double result) || !double.IsFinite((float)result))
            throw at.Field(prefix + name, $"must be a number, found {Describe(value)}");
        return (float)result;
    }

    private static bool TryLook(string name, out TargetLook look)
    {
        foreach (var candidate in Enum.GetValues<TargetLook>())
        {
            if (string.Equals(candidate.ToString(), name, StringComparison.Ordinal))
            {
                look = candidate;
                return true;
            }
        }
        look = default;
        return false;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => value.GetArrayLength() == 0 ? "an empty array" : "an array",
        JsonValueKind.String => $"\"{Prefix(value.GetString()!)}\"",
        JsonValueKind.Number => Prefix(value.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    // A message quotes the start of a bad value: a value of megabytes would otherwise be a line of megabytes.
    private static string Prefix(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 37), "...");

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    // System.Text.Json ends its messages with the position, which the error already gives in a friendlier form.
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd();
    }

    /// <summary>The file and level an error is about.</summary>
    private readonly record struct Where(string Source, int Level)
    {
        public LevelDesignException Error(string message) => new($"{Source}: level {Level}: {message}");

        public LevelDesignException Field(string field, string message) => Error($"\"{field}\" {message}");
    }
}
