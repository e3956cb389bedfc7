using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Thunk.Platform.Replays;

/// <summary>
/// The first line of a replay, one JSON object: what a run needs to start as the recorded one did (the seed, the start
/// scene, the stored preferences at the start) and what it must match to play it back the same (the format, the game's
/// version, the identity of the level designs). The recorded-in and recorded-at fields are for people only.
/// </summary>
public sealed record ReplayHeader
{
    public const string FormatName = "thunk-replay";

    /// <summary>The format version this game writes and reads; raise it when a line means something else.</summary>
    public const int CurrentVersion = 1;

    public int Version { get; init; } = CurrentVersion;

    public required string GameVersion { get; init; }

    public required ulong Seed { get; init; }

    /// <summary>The level designs played, as a hash of their file ("sha256:…").</summary>
    public required string Designs { get; init; }

    /// <summary>Where the designs came from (the built-in file's name or the path given), for messages.</summary>
    public required string DesignsSource { get; init; }

    public required string Scene { get; init; }

    public required IReadOnlyList<KeyValuePair<string, int>> Preferences { get; init; }

    /// <summary>
    /// The player's own settings that change what a run does (reduced motion, the volume), as whole numbers by name;
    /// a replay plays on these, not on the settings of the machine it plays on. Empty in recordings made before them.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, int>> Settings { get; init; } = [];

    /// <summary>"window" or "headless".</summary>
    public string RecordedIn { get; init; } = "";

    public string RecordedAt { get; init; } = "";

    // The default encoder escapes everything beyond ASCII, so the whole file stays ASCII.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.Default };

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteString("game", GameVersion);
            json.WriteNumber("seed", Seed);
            json.WriteString("designs", Designs);
            json.WriteString("designsSource", DesignsSource);
            json.WriteString("scene", Scene);
            json.WriteString("recordedIn", RecordedIn);
            json.WriteString("recordedAt", RecordedAt);
            json.WriteStartObject("preferences");
            foreach (var (key, value) in Preferences)
                json.WriteNumber(key, value);
            json.WriteEndObject();
            if (Settings.Count > 0)
            {
                json.WriteStartObject("settings");
                foreach (var (key, value) in Settings)
                    json.WriteNumber(key, value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a header line; <paramref name="where"/> ("FILE:1") starts each message.</summary>
    /// <exception cref="ReplayFormatException">The line is not a header of a format this game reads.</exception>
    public static ReplayHeader Parse(string line, string where)
    {
        try
        {
            return Read(line, where);
        }
        catch (InvalidOperationException e)
        {
            // A text that JSON allows but a .NET string cannot hold, such as a lone surrogate escape.
            throw new ReplayFormatException($"{where}: the replay's first line holds a text that cannot be read ({e.Message})");
        }
    }

    private static ReplayHeader Read(string line, string where)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(line);
        }
        catch (JsonException e)
        {
            throw new ReplayFormatException($"{where}: not a Thunk replay: the first line is not a JSON object ({e.Message})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            {
                throw new ReplayFormatException($"{where}: not a Thunk replay: the first line has no \"format\": \"{FormatName}\"");
            }
            if (!root.TryGetProperty("version", out var version))
                throw new ReplayFormatException($"{where}: the replay has no format version");
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
                throw new ReplayFormatException($"{where}: the replay's \"version\" is {Kind(version)}, not a whole number");
            if (v != CurrentVersion)
                throw new ReplayFormatException($"{where}: the replay is in format version {v}; this game reads version {CurrentVersion}");

            var preferences = new List<KeyValuePair<string, int>>();
            if (!root.TryGetProperty("preferences", out var stored) || stored.ValueKind != JsonValueKind.Object)
                throw new ReplayFormatException($"{where}: the replay's \"preferences\" is {(stored.ValueKind == JsonValueKind.Undefined ? "missing" : Kind(stored))}, not an object");
            foreach (var p in stored.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int value))
                    throw new ReplayFormatException($"{where}: the stored preference \"{Prefix(p.Name)}\" in \"preferences\" is {Kind(p.Value)}, not a 32-bit integer");
                preferences.Add(new(p.Name, value));
            }
            var settings = new List<KeyValuePair<string, int>>();
            if (root.TryGetProperty("settings", out var own))
            {
                if (own.ValueKind != JsonValueKind.Object)
                    throw new ReplayFormatException($"{where}: the replay's \"settings\" is {Kind(own)}, not an object");
                foreach (var p in own.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int value))
                        throw new ReplayFormatException($"{where}: the setting \"{Prefix(p.Name)}\" in \"settings\" is {Kind(p.Value)}, not a 32-bit integer");
                    settings.Add(new(p.Name, value));
                }
            }
            if (!root.TryGetProperty("seed", out var seed) || seed.ValueKind != JsonValueKind.Number || !seed.TryGetUInt64(out ulong s))
                throw new ReplayFormatException($"{where}: the replay's \"seed\" is {Kind(seed)}, not a whole number 0 or more");

            return new ReplayHeader
            {
                Version = v,
                GameVersion = Text(root, "game", where),
                Seed = s,
                Designs = Text(root, "designs", where),
                DesignsSource = Text(root, "designsSource", where),
                Scene = Text(root, "scene", where),
                RecordedIn = OptionalText(root, "recordedIn", where),
                RecordedAt = OptionalText(root, "recordedAt", where),
                Preferences = preferences,
                Settings = settings,
            };
        }
    }

    private static string Text(JsonElement root, string name, string where) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new ReplayFormatException($"{where}: the replay's \"{name}\" is {Kind(value)}, not a text");

    /// <summary>A field for people only: missing is fine, of the wrong kind is said.</summary>
    private static string OptionalText(JsonElement root, string name, string where)
    {
        if (!root.TryGetProperty(name, out var value))
            return "";
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : Text(root, name, where);
    }

    /// <summary>What a value is, in words, its start quoted.</summary>
    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Undefined => "missing",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{Prefix(value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {Prefix(value.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => $"{value.GetRawText()}",
        _ => "null",
    };

    /// <summary>A message quotes only the start of a value: one of megabytes would be a line of megabytes.</summary>
    public static string Prefix(string text) => text.Length <= 80 ? text : string.Concat(text.AsSpan(0, 77), "...");
}
