/*
 * Turns the state of a running engine into compact JSON, either for every live root object or for
 * one chosen subtree. Write puts the engine-wide figures first, then WriteObject recurses through
 * children and hands each component's members, found by Members, to WriteMember and WriteValue.
 * WriteValue decides the JSON form of a value and calls back into WriteMember for nested ones,
 * with a depth count that ends the walk. Describe uses the same path for a single value. No state
 * is kept between calls; everything goes through the Utf8JsonWriter passed along, so each helper
 * must leave it with exactly one finished value or property.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk;

/// <summary>
/// Writes the scene, or one object's subtree, as one line of JSON: each object's name, tag, active flag,
/// world position, z rotation, local scale, components and children; each component's type, enabled flag
/// and readable members. References to objects and components are written as the object's name.
/// </summary>
internal static class SceneDump
{
    /// <summary>
    /// The depth at which a value with no simple form or name is written as its ToString instead of
    /// being opened. It also ends the walk when values refer to each other in a circle.
    /// </summary>
    private const int MaxDepth = 4;

    /// <summary>
    /// Relaxed escaping leaves non-ASCII letters and signs such as &lt; readable. Validation stays
    /// on, so a value written without its property name, or an unbalanced end, throws instead of
    /// giving broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    public static string Write(Engine engine, SceneObject? only)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer holds back output until it is flushed, which its disposal does, so the buffer
        // may be read only after this block.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", engine.Time.FrameCount);
            json.WriteNumber("time", engine.Time.Time);
            json.WriteNumber("unscaledTime", engine.Time.UnscaledTime);
            json.WriteNumber("timeScale", engine.Time.TimeScale);
            json.WriteNumber("fixedStep", engine.Time.FixedStep);
            json.WriteString("scene", engine.Scenes.ActiveSceneName);
            json.WritePropertyName("masterVolume");
            WriteNumber(json, engine.Audio.MasterVolume);
            json.WritePropertyName("gravity");
            WriteValue(json, engine.Physics.Gravity, 0);
            json.WriteNumber("physicsSteps", engine.Physics.StepsRun);
            // Only the headless audio keeps a record of what played; with any other audio the
            // "sounds" property is absent.
            if (engine.Audio is HeadlessAudio audio)
                WriteSounds(json, audio, engine.Time.FrameCount);
            if (only is not null)
            {
                json.WritePropertyName("object");
                WriteObject(json, only);
            }
            else
            {
                json.WriteStartArray("objects");
                for (int i = 0; i < engine.ObjectCount; i++)
                {
                    var o = engine.ObjectAt(i);
                    // Only roots start here, because WriteObject reaches the children itself;
                    // without the parent test a child would appear both nested and at the top
                    // level.
                    if (o.Transform.Parent is null && !o.IsDestroyed)
                        WriteObject(json, o);
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>One value as compact JSON, for messages.</summary>
    public static string Describe(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, Options))
            WriteValue(json, value, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Recurses once for each level of children, with no depth limit of its own: MaxDepth bounds
    /// member values, not the object tree.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter json, SceneObject o)
    {
        var t = o.Transform;
        json.WriteStartObject();
        json.WriteString("name", o.Name);
        json.WriteString("tag", o.Tag);
        json.WriteBoolean("active", o.ActiveSelf);
        json.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        json.WritePropertyName("position");
        WriteValue(json, t.Position, 0);
        json.WritePropertyName("zRotation");
        WriteValue(json, t.ZRotation, 0);
        json.WritePropertyName("localScale");
        WriteValue(json, t.LocalScale, 0);

        json.WriteStartArray("components");
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var component = o.GetComponentAt(i);
            if (component.IsDestroyed)
                continue;
            json.WriteStartObject();
            json.WriteString("type", component.GetType().Name);
            json.WriteBoolean("enabled", component.Enabled);
            json.WriteStartObject("fields");
            foreach (var member in Members.ForDump(component.GetType()))
            {
                json.WritePropertyName(member.Name);
                // Members start at depth 1, so a list in a field is opened at 1, lists inside it
                // at 2 and 3, and one at 4 becomes text.
                WriteMember(json, member, component, 1);
            }
            json.WriteEndObject();
            // Private state goes in an object of its own, so it can't be mistaken for the readable
            // members. A component class from the engine's assembly yields none and gets no
            // "private" property.
            var state = Members.PrivateState(component.GetType());
            if (state.Length > 0)
            {
                json.WriteStartObject("private");
                foreach (var field in state)
                {
                    json.WritePropertyName(field.Name);
                    WriteMember(json, field, component, 1);
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();

        json.WriteStartArray("children");
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.IsDestroyed)
                WriteObject(json, child);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>What sounded in the frame just run, and how often each source, clip and volume sounded in the whole run.</summary>
    private static void WriteSounds(Utf8JsonWriter json, HeadlessAudio audio, long frame)
    {
        json.WriteStartObject("sounds");
        json.WriteStartArray("frame");
        foreach (var sound in audio.SoundsOf(frame))
            WriteSound(json, sound.Source, sound.Clip, sound.Volume, null);
        json.WriteEndArray();
        json.WriteNumber("count", audio.PlayCount);
        json.WriteStartArray("total");
        foreach (var ((source, clip, volume), count) in audio.Totals)
            WriteSound(json, source, clip, volume, count);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteSound(Utf8JsonWriter json, string source, string clip, float volume, int? count)
    {
        json.WriteStartObject();
        json.WriteString("source", source);
        json.WriteString("clip", clip);
        json.WritePropertyName("volume");
        WriteNumber(json, volume);
        // Entries for a single frame pass null and carry no count; only the run's totals have one.
        if (count is { } n)
            json.WriteNumber("count", n);
        json.WriteEndObject();
    }

    private static void WriteMember(Utf8JsonWriter json, MemberInfo member, object target, int depth)
    {
        object? value;
        try
        {
            // Reflection wraps an exception from a property getter in TargetInvocationException.
            // The caller has already written the property name, so the error text is written as
            // its value and the rest of the dump goes on.
            value = Members.Read(member, target);
        }
        catch (TargetInvocationException e)
        {
            json.WriteStringValue($"<{member.Name} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}>");
            return;
        }
        WriteValue(json, value, depth);
    }

    /// <summary>
    /// Writes exactly one JSON value on each path. The order of the tests matters: simple values
    /// and names come before the depth check, so they are written in full at any depth.
    /// </summary>
    internal static void WriteValue(Utf8JsonWriter json, object? value, int depth)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                return;
            case string s:
                json.WriteStringValue(s);
                return;
            case bool b:
                json.WriteBooleanValue(b);
                return;
            case float f:
                WriteNumber(json, f);
                return;
            case double d:
                WriteNumber(json, d);
                return;
            case int or long or short or byte or sbyte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            // Kept apart from the other integers because Convert.ToInt64 throws on a value above
            // long.MaxValue.
            case ulong u:
                json.WriteNumberValue(u);
                return;
            case Enum e:
                json.WriteStringValue(e.ToString());
                return;
            case Vector2 v:
                WriteFloats(json, v.X, v.Y);
                return;
            case Vector3 v:
                WriteFloats(json, v.X, v.Y, v.Z);
                return;
            case Vector4 v:
                WriteFloats(json, v.X, v.Y, v.Z, v.W);
                return;
            case Quaternion q:
                WriteFloats(json, q.X, q.Y, q.Z, q.W);
                return;
            case Colour c:
                WriteFloats(json, c.R, c.G, c.B, c.A);
                return;
        }
        // Writing a reference as a name keeps the walk from entering another object's members.
        // When the name is null, as for a component without a scene object, the value falls
        // through to the tests below.
        if (NameOf(value) is { } name)
        {
            json.WriteStringValue(name);
            return;
        }
        // ForDump leaves out members of delegate type, but a delegate can still arrive as a list
        // item or through a member typed as object.
        if (value is Delegate)
        {
            json.WriteNullValue();
            return;
        }
        if (depth >= MaxDepth)
        {
            json.WriteStringValue(value.ToString());
            return;
        }
        // Strings are enumerable too, but were returned above, so they don't turn into arrays of
        // characters.
        if (value is IEnumerable items)
        {
            json.WriteStartArray();
            foreach (var item in items)
                WriteValue(json, item, depth + 1);
            json.WriteEndArray();
            return;
        }
        json.WriteStartObject();
        // Uses the runtime type, not the declared one. The tuple (1, 2f) becomes
        // {"Item1":1,"Item2":2}.
        foreach (var member in Members.ForDump(Members.TypeOf(value)))
        {
            json.WritePropertyName(member.Name);
            WriteMember(json, member, value, depth + 1);
        }
        json.WriteEndObject();
    }

    /// <summary>Things written by name: scene objects, components (their object's name), sprites, clips, templates, routines.</summary>
    internal static string? NameOf(object value) => value switch
    {
        SceneObject o => o.Name,
        Transform t => t.SceneObject.Name,
        Component c => c.SceneObject?.Name,
        Sprite s => s.Name,
        AudioClip a => a.Name,
        ObjectTemplate template => template.Name,
        Routine r => r.Name ?? r.Owner.GetType().Name + " routine",
        _ => null,
    };

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they become strings such as
    /// "NaN".
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter json, double d)
    {
        if (double.IsFinite(d))
            json.WriteNumberValue(d);
        else
            json.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Separate from the double overload so that 0.1f is written as 0.1; widened to double it would
    /// read 0.10000000149011612.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter json, float f)
    {
        if (float.IsFinite(f))
            json.WriteNumberValue(f);
        else
            json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void WriteFloats(Utf8JsonWriter json, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray();
        // Each number is checked by itself, so (1, NaN) gives [1,"NaN"].
        foreach (float f in values)
            WriteNumber(json, f);
        json.WriteEndArray();
    }
}
