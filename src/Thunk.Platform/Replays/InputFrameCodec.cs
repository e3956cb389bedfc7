using System.Globalization;
using System.Numerics;

namespace Thunk.Platform.Replays;

/// <summary>
/// How each field of <see cref="InputFrame"/> is written in a replay's frame line: the one place to extend when the
/// frame gains a field. A field is a token, <c>NAME</c> for a flag that is set or <c>NAME=VALUE</c>, written only
/// when it carries something: edges and amounts when they are not zero, a held state (the pointer) when it changed
/// since the frame before, so a line that names nothing of it carries the value over.
/// </summary>
public static class InputFrameCodec
{
    private delegate bool FlagGetter(in InputFrame frame);

    private delegate void FlagSetter(ref InputFrame frame);

    private delegate float NumberGetter(in InputFrame frame);

    private delegate void NumberSetter(ref InputFrame frame, float value);

    private delegate int BitsGetter(in InputFrame frame);

    private delegate void BitsSetter(ref InputFrame frame, int value);

    private static readonly Field[] Fields =
    [
        new Flag("PD", nameof(InputFrame.PrimaryDown), static (in InputFrame f) => f.PrimaryDown, static (ref InputFrame f) => f.PrimaryDown = true),
        new Flag("PU", nameof(InputFrame.PrimaryUp), static (in InputFrame f) => f.PrimaryUp, static (ref InputFrame f) => f.PrimaryUp = true),
        new Flag("SD", nameof(InputFrame.SecondaryDown), static (in InputFrame f) => f.SecondaryDown, static (ref InputFrame f) => f.SecondaryDown = true),
        new Flag("ED", nameof(InputFrame.EscapeDown), static (in InputFrame f) => f.EscapeDown, static (ref InputFrame f) => f.EscapeDown = true),
        new Flag("EU", nameof(InputFrame.EscapeUp), static (in InputFrame f) => f.EscapeUp, static (ref InputFrame f) => f.EscapeUp = true),
        new Flag("FL", nameof(InputFrame.FocusLost), static (in InputFrame f) => f.FocusLost, static (ref InputFrame f) => f.FocusLost = true),
        new Number("W", nameof(InputFrame.WheelDelta), static (in InputFrame f) => f.WheelDelta, static (ref InputFrame f, float v) => f.WheelDelta = v),
        new Flag("SB", nameof(InputFrame.SubmitDown), static (in InputFrame f) => f.SubmitDown, static (ref InputFrame f) => f.SubmitDown = true),
        new Bits("K", nameof(InputFrame.KeysDown), static (in InputFrame f) => (int)f.KeysDown, static (ref InputFrame f, int v) => f.KeysDown = (NavigationKeys)v),
        new Pointer(),
    ];

    /// <summary>The names of the <see cref="InputFrame"/> fields a frame line carries.</summary>
    public static IEnumerable<string> RecordedFields
    {
        get
        {
            foreach (var recorded in Fields)
                yield return recorded.FieldName;
        }
    }

    /// <summary>Appends, each after a space, the tokens of what <paramref name="frame"/> carries beyond <paramref name="previous"/>.</summary>
    public static void Write(in InputFrame frame, in InputFrame previous, ReplayLine line)
    {
        foreach (var field in Fields)
            field.Write(frame, previous, line);
    }

    /// <summary>Starts a frame read from a line: the held states of the frame before, everything else empty.</summary>
    public static InputFrame CarryOver(in InputFrame previous)
    {
        var frame = default(InputFrame);
        foreach (var field in Fields)
            field.Carry(previous, ref frame);
        return frame;
    }

    /// <summary>Reads one token into <paramref name="frame"/>; returns what is wrong with it, or null.</summary>
    public static string? Read(ReadOnlySpan<char> name, ReadOnlySpan<char> value, bool hasValue, ref InputFrame frame)
    {
        foreach (var field in Fields)
        {
            if (name.SequenceEqual(field.Token))
                return field.Read(value, hasValue, ref frame);
        }
        return $"unknown input \"{name}\"";
    }

    private abstract class Field(string token, string fieldName)
    {
        public string Token { get; } = token;

        public string FieldName { get; } = fieldName;

        public abstract void Write(in InputFrame frame, in InputFrame previous, ReplayLine line);

        public abstract string? Read(ReadOnlySpan<char> value, bool hasValue, ref InputFrame frame);

        public virtual void Carry(in InputFrame previous, ref InputFrame frame)
        {
        }

        protected void Start(ReplayLine line)
        {
            line.Append(' ');
            line.Append(Token);
        }
    }

    /// <summary>An edge: the token alone when it happened.</summary>
    private sealed class Flag(string token, string fieldName, FlagGetter get, FlagSetter set) : Field(token, fieldName)
    {
        public override void Write(in InputFrame frame, in InputFrame previous, ReplayLine line)
        {
            if (get(frame))
                Start(line);
        }

        public override string? Read(ReadOnlySpan<char> value, bool hasValue, ref InputFrame frame)
        {
            if (hasValue)
                return $"\"{Token}\" takes no value";
            set(ref frame);
            return null;
        }
    }

    /// <summary>An amount of this frame, written when not zero.</summary>
    private sealed class Number(string token, string fieldName, NumberGetter get, NumberSetter set) : Field(token, fieldName)
    {
        public override void Write(in InputFrame frame, in InputFrame previous, ReplayLine line)
        {
            float value = get(frame);
            if (value == 0f)
                return;
            Start(line);
            line.Append('=');
            line.Append(value);
        }

        public override string? Read(ReadOnlySpan<char> value, bool hasValue, ref InputFrame frame)
        {
            if (!hasValue || !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number))
                return $"\"{Token}\" needs a number: {Token}=N";
            set(ref frame, number);
            return null;
        }
    }

    /// <summary>A set of keys of this frame, written as the whole number of its bits when not empty.</summary>
    private sealed class Bits(string token, string fieldName, BitsGetter get, BitsSetter set) : Field(token, fieldName)
    {
        public override void Write(in InputFrame frame, in InputFrame previous, ReplayLine line)
        {
            int value = get(frame);
            if (value == 0)
                return;
            Start(line);
            line.Append('=');
            line.Append(value);
        }

        public override string? Read(ReadOnlySpan<char> value, bool hasValue, ref InputFrame frame)
        {
            if (!hasValue || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int bits))
                return $"\"{Token}\" needs a whole number: {Token}=N";
            set(ref frame, bits);
            return null;
        }
    }

    /// <summary>The pointer, held from frame to frame: <c>P=X,Y</c> when it moved, <c>P=-</c> when it became unknown.</summary>
    private sealed class Pointer() : Field("P", nameof(InputFrame.Pointer))
    {
        public override void Write(in InputFrame frame, in InputFrame previous, ReplayLine line)
        {
            if (frame.Pointer == previous.Pointer)
                return;
            Start(line);
            line.Append('=');
            if (frame.Pointer is not { } p)
            {
                line.Append('-');
                return;
            }
            line.Append(p.X);
            line.Append(',');
            line.Append(p.Y);
        }

        public override void Carry(in InputFrame previous, ref InputFrame frame) => frame.Pointer = previous.Pointer;

        public override string? Read(ReadOnlySpan<char> value, bool hasValue, ref InputFrame frame)
        {
            if (hasValue && value.SequenceEqual("-"))
            {
                frame.Pointer = null;
                return null;
            }
            int comma = value.IndexOf(',');
            if (!hasValue || comma < 0
                || !float.TryParse(value[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(value[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
            {
                return "\"P\" needs a canvas position P=X,Y or P=-";
            }
            frame.Pointer = new Vector2(x, y);
            return null;
        }
    }
}
