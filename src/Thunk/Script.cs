/*
 * Turns the text of an automation script into a list of typed commands, or into one exception that
 * carries the messages for its bad lines. Parse splits the text into lines, Tokenize cuts a line
 * into words, and ParseCommand picks a branch by the first word and builds the matching record.
 * The helpers reject input by throwing FormatException, which Parse catches line by line so that
 * later lines are still checked. ScriptRunner then executes the records in order and relies on
 * what was checked here, such as a call path having one member. The parser holds no state, so
 * tokens and argument counts travel as parameters.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Thunk.Platform;

namespace Thunk;

/// <summary>A parsed automation script: its commands in order, and where it came from for messages.</summary>
internal sealed record Script(string Source, IReadOnlyList<ScriptCommand> Commands)
{
    /// <summary>The portrait reference canvas that tap positions are given in (y from the top).</summary>
    public const float CanvasWidth = Presentation.CanvasWidth;
    /// <summary>
    /// Both canvas sizes are inclusive upper bounds for tap and drag points: 0 and the full size
    /// are accepted.
    /// </summary>
    public const float CanvasHeight = Presentation.CanvasHeight;
}

/// <summary>One script line: its number and text for messages.</summary>
internal abstract record ScriptCommand(int Line, string Text);

/// <summary>
/// Count may be 0, in which case the runner runs nothing.
/// </summary>
internal sealed record FramesCommand(int Line, string Text, int Count) : ScriptCommand(Line, Text);

/// <summary>
/// Seconds is finite and not negative, as NonNegative checked it.
/// </summary>
internal sealed record SecondsCommand(int Line, string Text, double Seconds) : ScriptCommand(Line, Text);

/// <summary>Input for the coming frames, one entry a frame.</summary>
internal sealed record InputCommand(int Line, string Text, InputFrame[] Frames) : ScriptCommand(Line, Text);

/// <summary>
/// ObjectName is the word with its quotes removed. If no object bears that name, the runner tries
/// it as TAG:LABEL, split at the first colon.
/// </summary>
internal sealed record ClickCommand(int Line, string Text, string ObjectName) : ScriptCommand(Line, Text);

/// <summary>
/// Scene was found in the build list while parsing, so the runner loads it without looking it up
/// first.
/// </summary>
internal sealed record LoadCommand(int Line, string Text, string Scene) : ScriptCommand(Line, Text);

internal sealed record PrefSetCommand(int Line, string Text, string Key, int Value) : ScriptCommand(Line, Text);

internal sealed record PrefGetCommand(int Line, string Text, string Key) : ScriptCommand(Line, Text);

internal sealed record PrefListCommand(int Line, string Text) : ScriptCommand(Line, Text);

/// <summary>
/// Scale lies between 0 and GameTime.MaxTimeScale, both included.
/// </summary>
internal sealed record TimeScaleCommand(int Line, string Text, float Scale) : ScriptCommand(Line, Text);

/// <summary>
/// ObjectName is null when the line names no object. A name that the runner cannot find is a failed
/// check, and nothing is printed for it.
/// </summary>
internal sealed record DumpCommand(int Line, string Text, string? ObjectName) : ScriptCommand(Line, Text);

/// <summary>
/// Without a window the runner skips this with a note on stderr and does not count a failure.
/// </summary>
internal sealed record ScreenshotCommand(int Line, string Text, string Path) : ScriptCommand(Line, Text);

/// <summary>
/// Active is the state the object should have: true for "active", false for "inactive".
/// </summary>
internal sealed record ExpectActiveCommand(int Line, string Text, string ObjectName, bool Active) : ScriptCommand(Line, Text);

/// <summary>
/// For the four ordering operators, Expected is a number; Expect in the parser rejects other kinds.
/// Equal and NotEqual take any kind.
/// </summary>
internal sealed record ExpectValueCommand(int Line, string Text, MemberPath Path, CompareOp Op, ExpectedValue Expected) : ScriptCommand(Line, Text);

/// <summary>A handler of a component, called between frames: Path's one member is the method.</summary>
internal sealed record CallCommand(int Line, string Text, MemberPath Path) : ScriptCommand(Line, Text);

/// <summary>
/// Volume lies between 0 and 1, both included.
/// </summary>
internal sealed record VolumeCommand(int Line, string Text, float Volume) : ScriptCommand(Line, Text);

/// <summary>Frames run one by one until the condition (an expect command) holds, at most Limit of them.</summary>
internal sealed record UntilCommand(int Line, string Text, ScriptCommand Condition, int Limit) : ScriptCommand(Line, Text);

/// <summary>NAME.Component.member[.member…]: an object by name, a component by its type's short name, a chain of members.</summary>
internal sealed record MemberPath(string ObjectName, string Component, string[] Members)
{
    /// <summary>
    /// Quotes the object name when it holds a space or a dot, as ParsePath needs: Main Camera
    /// prints as "Main Camera".Camera.OrthographicSize, while Player stays bare. Without the quotes
    /// a dot in the name would read as the start of the component.
    /// </summary>
    public override string ToString()
    {
        string name = ObjectName.Contains(' ', StringComparison.Ordinal) || ObjectName.Contains('.', StringComparison.Ordinal)
            ? $"\"{ObjectName}\""
            : ObjectName;
        return $"{name}.{Component}.{string.Join('.', Members)}";
    }
}

/// <summary>
/// The operators that a script writes as == != &lt; &lt;= &gt; &gt;=. A new one needs an arm in the
/// switch of Expect and, if it orders values, must stay under the numbers-only check there.
/// </summary>
internal enum CompareOp
{
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
}

/// <summary>
/// Says which field of ExpectedValue counts. Null has no field of its own.
/// </summary>
internal enum ValueKind
{
    Number,
    Boolean,
    Text,
    Null,
}

/// <summary>
/// Read the field that Kind names; the others keep their defaults. A Boolean false and a Null both
/// hold Number 0 and Boolean false, so Kind is what tells them apart.
/// </summary>
internal sealed record ExpectedValue(ValueKind Kind, double Number = 0, bool Boolean = false, string? Text = null)
{
    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine, the same form that
    /// ParseValue reads.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ValueKind.Number => Number.ToString("R", CultureInfo.InvariantCulture),
        ValueKind.Boolean => Boolean ? "true" : "false",
        ValueKind.Text => $"\"{Text}\"",
        _ => "null",
    };
}

/// <summary>A word of a script line. Double quotes group spaces into a word; \" and \\ escape inside them.</summary>
internal readonly record struct Token(string Text, bool Quoted, int LeadingQuotedLength);

/// <summary>Reads and validates a whole script before anything runs; bad lines are reported, the first twenty one by one and the rest counted.</summary>
internal static class ScriptParser
{
    /// <summary>Bad lines reported one by one; past these a script is not worth reading line by line.</summary>
    public const int MaxReportedErrors = 20;

    /// <summary>
    /// Returns a script only if no line was bad; otherwise it throws once, after the last line has
    /// been read. A text with no commands gives a script with an empty list.
    /// </summary>
    public static Script Parse(string source, string text, SceneLoader buildList)
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<string>();
        int unreported = 0;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting at \n leaves the \r of a Windows line ending in place, and it is dropped
            // here.
            string line = lines[i].TrimEnd('\r');
            int number = i + 1;
            try
            {
                var tokens = Tokenize(line);
                // Blank lines and lines with just a # comment give no tokens. They add no command
                // but still count in the line numbers.
                if (tokens.Count == 0)
                    continue;
                // The trimmed line, any trailing comment included, is kept as the command's text
                // for the runner's messages.
                commands.Add(ParseCommand(number, line.Trim(), tokens, buildList));
            }
            catch (FormatException e)
            {
                // With 25 bad lines, 20 get their own message and unreported ends at 5, which
                // gives one closing line "… and 5 more bad lines".
                if (errors.Count < MaxReportedErrors)
                    errors.Add($"{source}:{number}: {e.Message}");
                else
                    unreported++;
            }
        }
        if (unreported > 0)
            errors.Add($"{source}: … and {unreported} more bad {(unreported == 1 ? "line" : "lines")}");
        // One bad line is enough to withhold the whole script, so a run never stops halfway at a
        // typing mistake.
        if (errors.Count > 0)
            throw new BadInputException(errors, located: true);
        return new Script(source, commands);
    }

    /// <summary>
    /// Cuts a line into words at white space, up to a # outside quotes. A word may mix quoted and
    /// bare stretches: a"b c"d is the one word ab cd. Besides the text, it records whether the
    /// whole word was quoted and how long its opening quoted stretch was, since the quotes
    /// themselves are gone from the text.
    /// </summary>
    internal static List<Token> Tokenize(string line)
    {
        var tokens = new List<Token>();
        var word = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '#')
                break;
            word.Clear();
            bool allQuoted = true;
            // -1 means the word did not open with a quote. That differs from 0, which is an
            // opening "" with nothing inside.
            int leadingQuoted = -1;
            bool first = true;
            // A # also ends a word it touches: foo#bar gives foo, and the outer loop then stops at
            // the #. Inside quotes it is an ordinary character.
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#')
            {
                if (line[i] == '"')
                {
                    i++;
                    int start = word.Length;
                    bool closed = false;
                    while (i < line.Length)
                    {
                        char q = line[i++];
                        if (q == '"')
                        {
                            closed = true;
                            break;
                        }
                        // A backslash is dropped only before a quote or another backslash, so
                        // "shots\a.png" keeps its backslash, while "a\"b" gives a"b.
                        if (q == '\\' && i < line.Length && line[i] is '"' or '\\')
                            q = line[i++];
                        word.Append(q);
                    }
                    if (!closed)
                        throw new FormatException("a double quote is not closed");
                    // Taken for the first stretch alone, because ParsePath needs to know where a
                    // quoted object name ends. For "Main Camera".Camera.Size this is 11.
                    if (first)
                        leadingQuoted = word.Length - start;
                }
                else
                {
                    allQuoted = false;
                    word.Append(line[i++]);
                }
                first = false;
            }
            tokens.Add(new Token(word.ToString(), allQuoted, leadingQuoted));
        }
        return tokens;
    }

    /// <summary>
    /// Builds the record for one line; t holds at least the command word. The branches check the
    /// argument count before they index into t, and a failed check throws FormatException for Parse
    /// to collect.
    /// </summary>
    private static ScriptCommand ParseCommand(int line, string text, List<Token> t, SceneLoader buildList)
    {
        // A quoted first word is never a command: it becomes the empty string and falls through to
        // the unknown command message, which still shows the word as written.
        string command = t[0].Quoted ? "" : t[0].Text;
        int args = t.Count - 1;
        switch (command)
        {
            case "frames":
                Arity("frames N", args, 1);
                return new FramesCommand(line, text, WholeNumber("frames", t[1]));
            case "seconds":
                Arity("seconds S", args, 1);
                return new SecondsCommand(line, text, NonNegative("seconds", t[1], double.MaxValue));
            case "tap":
                return new InputCommand(line, text, Tap(t, args));
            case "secondary":
                Arity("secondary", args, 0);
                // The press lasts one frame; the default frame after it has nothing set.
                return new InputCommand(line, text, [new InputFrame { SecondaryDown = true }, default]);
            case "escape":
                return new InputCommand(line, text, Escape(t, args));
            case "unfocus":
                Arity("unfocus", args, 0);
                return new InputCommand(line, text, [new InputFrame { FocusLost = true }]);
            case "wheel":
                Arity("wheel N", args, 1);
                return new InputCommand(line, text, [new InputFrame { WheelDelta = (float)Number("wheel", t[1]) }]);
            case "key":
                Arity("key " + KeyNames, args, 1);
                return new InputCommand(line, text, [Key(t[1])]);
            case "drag":
                return new InputCommand(line, text, Drag(t, args));
            case "click":
                Arity("click NAME", args, 1);
                return new ClickCommand(line, text, t[1].Text);
            case "load":
                Arity("load NAME", args, 1);
                // Checked while parsing, so a mistyped scene name stops the script before its
                // first frame.
                if (buildList.IndexOf(t[1].Text) < 0)
                    throw new FormatException($"load: no scene named \"{t[1].Text}\" in the build list ({SceneNames(buildList)})");
                return new LoadCommand(line, text, t[1].Text);
            case "pref":
                return Pref(line, text, t, args);
            case "timescale":
                Arity("timescale X", args, 1);
                return new TimeScaleCommand(line, text, (float)NonNegative("timescale", t[1], GameTime.MaxTimeScale));
            case "call":
                Arity("call NAME.Component.Method", args, 1);
                return Call(line, text, t[1]);
            case "volume":
                Arity("volume X", args, 1);
                return new VolumeCommand(line, text, (float)NonNegative("volume", t[1], 1));
            case "until":
                return Until(line, text, t, args);
            case "dump":
                if (args > 1)
                    throw new FormatException("dump takes at most one object name: dump [NAME]");
                return new DumpCommand(line, text, args == 1 ? t[1].Text : null);
            case "screenshot":
                Arity("screenshot FILE", args, 1);
                return new ScreenshotCommand(line, text, t[1].Text);
            case "expect":
                return Expect(line, text, t, args);
            default:
                throw new FormatException($"unknown command \"{t[0].Text}\" (commands: frames, seconds, until, tap, secondary, escape, unfocus, wheel, key, drag, click, call, load, pref, timescale, volume, dump, expect, screenshot)");
        }
    }

    /// <summary>
    /// Lists the scenes for the load message above, or says that the list is empty.
    /// </summary>
    internal static string SceneNames(SceneLoader buildList)
    {
        var names = new string[buildList.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = $"\"{buildList[i].Name}\"";
        return names.Length == 0 ? "it is empty" : "scenes: " + string.Join(", ", names);
    }

    /// <summary>
    /// Args does not count the command word. The usage text becomes the message, so it should show
    /// the full form of the line.
    /// </summary>
    private static void Arity(string usage, int args, int expected)
    {
        if (args != expected)
            throw new FormatException($"expected {usage}");
    }

    /// <summary>
    /// NumberStyles.None allows digits alone: no sign, space or decimal point. A number too large
    /// for an int fails with the same message.
    /// </summary>
    private static int WholeNumber(string what, Token token)
    {
        if (token.Quoted || !int.TryParse(token.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new FormatException($"{what}: \"{token.Text}\" is not a whole number 0 or more");
        return n;
    }

    /// <summary>
    /// Accepts a sign, a decimal point and an exponent, such as -1.5e2, but no thousands
    /// separators. IsFinite is needed because TryParse also accepts NaN and infinity.
    /// </summary>
    private static double Number(string what, Token token)
    {
        if (token.Quoted
            || !double.TryParse(token.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double x)
            || !double.IsFinite(x))
        {
            throw new FormatException($"{what}: \"{token.Text}\" is not a number");
        }
        return x;
    }

    /// <summary>
    /// Both ends of the range are allowed. Passing double.MaxValue as max means no upper limit, and
    /// the message then speaks only of the sign.
    /// </summary>
    private static double NonNegative(string what, Token token, double max)
    {
        double x = Number(what, token);
        if (x < 0 || x > max)
            throw new FormatException(max == double.MaxValue ? $"{what}: {token.Text} is negative" : $"{what}: {token.Text} is not from 0 to {max.ToString(CultureInfo.InvariantCulture)}");
        return x;
    }

    /// <summary>
    /// With no arguments the tap lands in the middle of the canvas. It gives two frames, press then
    /// release, both at the same point.
    /// </summary>
    private static InputFrame[] Tap(List<Token> t, int args)
    {
        var position = new Vector2(Script.CanvasWidth / 2f, Script.CanvasHeight / 2f);
        if (args == 2)
        {
            double x = Number("tap X", t[1]);
            double y = Number("tap Y", t[2]);
            // Compared as double, before the narrowing to float, so rounding cannot bring an
            // outside point onto the edge.
            if (x < 0 || x > Script.CanvasWidth || y < 0 || y > Script.CanvasHeight)
                throw new FormatException($"tap: ({t[1].Text}, {t[2].Text}) is outside the {Script.CanvasWidth}x{Script.CanvasHeight} canvas");
            position = new Vector2((float)x, (float)y);
        }
        else if (args != 0)
        {
            throw new FormatException("expected tap or tap X Y");
        }
        // Scripts give y from the top like screen pixels, as the engine's input does.
        var pointer = position;
        return [new InputFrame { PrimaryDown = true, Pointer = pointer }, new InputFrame { PrimaryUp = true, Pointer = pointer }];
    }

    /// <summary>
    /// Used in both the usage text and the error message of key. Keep it in step with the arms of
    /// the switch below, or the messages will list the wrong names.
    /// </summary>
    private const string KeyNames = "up|down|left|right|tab|backtab|pageup|pagedown|home|end|enter";

    /// <summary>One key going down: a navigation key, or Enter (as Space and pad A), which presses the focused button or taps.</summary>
    private static InputFrame Key(Token token) => (token.Quoted ? "" : token.Text) switch
    {
        "up" => new InputFrame { KeysDown = NavigationKeys.Up },
        "down" => new InputFrame { KeysDown = NavigationKeys.Down },
        "left" => new InputFrame { KeysDown = NavigationKeys.Left },
        "right" => new InputFrame { KeysDown = NavigationKeys.Right },
        "tab" => new InputFrame { KeysDown = NavigationKeys.Next },
        "backtab" => new InputFrame { KeysDown = NavigationKeys.Previous },
        "pageup" => new InputFrame { KeysDown = NavigationKeys.PageUp },
        "pagedown" => new InputFrame { KeysDown = NavigationKeys.PageDown },
        "home" => new InputFrame { KeysDown = NavigationKeys.Home },
        "end" => new InputFrame { KeysDown = NavigationKeys.End },
        "enter" => new InputFrame { SubmitDown = true },
        _ => throw new FormatException($"key: \"{token.Text}\" is not one of {KeyNames.Replace("|", ", ", StringComparison.Ordinal)}"),
    };

    /// <summary>Frames a drag takes: the press, the moves between, and the release at the end point.</summary>
    public const int DragFrames = 10;

    /// <summary>
    /// Makes DragFrames entries: press at the start point, eight moves, release at the end point.
    /// </summary>
    private static InputFrame[] Drag(List<Token> t, int args)
    {
        if (args != 4)
            throw new FormatException("expected drag X1 Y1 X2 Y2");
        var from = CanvasPoint("drag", t[1], t[2]);
        var to = CanvasPoint("drag", t[3], t[4]);
        var frames = new InputFrame[DragFrames];
        frames[0] = new InputFrame { PrimaryDown = true, Pointer = from };
        // The moves divide the way into eight equal steps, so the last one already reaches the end
        // before the release. From x 0 to x 80, frames 1 to 8 stand at 10, 20, up to 80, and frame
        // 9 releases at 80.
        for (int i = 1; i < DragFrames - 1; i++)
            frames[i] = new InputFrame { Pointer = Vector2.Lerp(from, to, i / (float)(DragFrames - 2)) };
        frames[^1] = new InputFrame { PrimaryUp = true, Pointer = to };
        return frames;
    }

    /// <summary>
    /// Reads one end of a drag and refuses a point off the canvas. The prefix in what leads the
    /// message, as in "drag X".
    /// </summary>
    private static Vector2 CanvasPoint(string what, Token xToken, Token yToken)
    {
        double x = Number(what + " X", xToken);
        double y = Number(what + " Y", yToken);
        if (x < 0 || x > Script.CanvasWidth || y < 0 || y > Script.CanvasHeight)
            throw new FormatException($"{what}: ({xToken.Text}, {yToken.Text}) is outside the {Script.CanvasWidth}x{Script.CanvasHeight} canvas");
        return new Vector2((float)x, (float)y);
    }

    /// <summary>
    /// Plain escape is a press and a release on two consecutive frames. The down and up forms queue
    /// one half each, so a script can run frames between them to hold the key.
    /// </summary>
    private static InputFrame[] Escape(List<Token> t, int args)
    {
        if (args == 0)
            return [new InputFrame { EscapeDown = true }, new InputFrame { EscapeUp = true }];
        if (args == 1 && !t[1].Quoted && t[1].Text == "down")
            return [new InputFrame { EscapeDown = true }];
        if (args == 1 && !t[1].Quoted && t[1].Text == "up")
            return [new InputFrame { EscapeUp = true }];
        throw new FormatException("expected escape, escape down or escape up");
    }

    /// <summary>
    /// The number of arguments and the word after pref together choose the form. A mismatch in
    /// either, such as pref get with no key, ends at the usage message.
    /// </summary>
    private static ScriptCommand Pref(int line, string text, List<Token> t, int args)
    {
        if (args == 3 && t[1].Text == "set")
        {
            // A leading sign is allowed, so -5 is valid, but 2147483648 overflows an int and is
            // refused. A quoted number is refused too.
            if (!int.TryParse(t[3].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || t[3].Quoted)
                throw new FormatException($"pref set: \"{t[3].Text}\" is not a 32-bit whole number");
            return new PrefSetCommand(line, text, t[2].Text, value);
        }
        if (args == 2 && t[1].Text == "get")
            return new PrefGetCommand(line, text, t[2].Text);
        if (args == 1 && t[1].Text == "list")
            return new PrefListCommand(line, text);
        throw new FormatException("expected pref set KEY VALUE, pref get KEY or pref list");
    }

    /// <summary>Frames an <c>until</c> runs at most when the line gives no <c>within N</c>: a minute at 60 frames a second.</summary>
    public const int DefaultUntilLimit = 3600;

    /// <summary>
    /// Strips an optional "within N" from the end and hands the rest to Expect. For "until
    /// Player.Mover.Speed &gt; 3 within 120", args goes from 5 to 3 and limit becomes 120. With a
    /// limit of 0 the runner checks the condition once and runs no frame.
    /// </summary>
    private static ScriptCommand Until(int line, string text, List<Token> t, int args)
    {
        int limit = DefaultUntilLimit;
        if (args >= 2 && !t[^2].Quoted && t[^2].Text == "within")
        {
            // Args must shrink along with t, because Expect picks its form by args.
            limit = WholeNumber("until … within", t[^1]);
            t = t[..^2];
            args -= 2;
        }
        if (args is not (2 or 3))
            throw new FormatException("expected until NAME.Component.field OP VALUE [within N], or until NAME active|inactive [within N]");
        return new UntilCommand(line, text, Expect(line, text, t, args, "until"), limit);
    }

    /// <summary>
    /// ParsePath guarantees at least one member, so this refuses longer chains:
    /// Menu.Panel.Sound.Toggle has two. The runner reads Members[0] and would silently ignore the
    /// rest.
    /// </summary>
    private static ScriptCommand Call(int line, string text, Token token)
    {
        var path = ParsePath(token, "call");
        if (path.Members.Length != 1)
            throw new FormatException($"call: \"{token.Text}\" is not NAME.Component.Method (one method name after the component)");
        return new CallCommand(line, text, path);
    }

    /// <summary>
    /// Shared by expect and until; what names the caller in the messages. Two arguments check
    /// whether an object is active, three compare a member with a value.
    /// </summary>
    private static ScriptCommand Expect(int line, string text, List<Token> t, int args, string what = "expect")
    {
        // Here the object name is the whole word, so a name with dots needs no quotes, unlike in a
        // path.
        if (args == 2 && !t[2].Quoted && t[2].Text is "active" or "inactive")
            return new ExpectActiveCommand(line, text, t[1].Text, t[2].Text == "active");
        if (args != 3)
            throw new FormatException($"expected {what} NAME.Component.field OP VALUE, or {what} NAME active|inactive");
        var path = ParsePath(t[1], what);
        var op = t[2].Text switch
        {
            "==" => CompareOp.Equal,
            "!=" => CompareOp.NotEqual,
            "<" => CompareOp.Less,
            "<=" => CompareOp.LessOrEqual,
            ">" => CompareOp.Greater,
            ">=" => CompareOp.GreaterOrEqual,
            _ => throw new FormatException($"{what}: \"{t[2].Text}\" is not one of == != < <= > >="),
        };
        var value = ParseValue(t[3], what);
        // Text, true, false and null have no order here, so < true is refused while == true
        // passes.
        if (op is not (CompareOp.Equal or CompareOp.NotEqual) && value.Kind != ValueKind.Number)
            throw new FormatException($"{what}: {t[2].Text} compares numbers only, and {t[3].Text} is not one");
        return new ExpectValueCommand(line, text, path, op, value);
    }

    /// <summary>
    /// Splits a path into object name, component and members. An opening quoted stretch is the
    /// name, dots and all; otherwise the name ends at the first dot. "Main Camera".Camera.Size
    /// gives Main Camera, Camera and the one member Size. This checks the shape alone; whether the
    /// object and component exist is found out at run time.
    /// </summary>
    internal static MemberPath ParsePath(Token token, string what = "expect")
    {
        string name;
        string rest;
        if (token.LeadingQuotedLength >= 0)
        {
            name = token.Text[..token.LeadingQuotedLength];
            rest = token.Text[token.LeadingQuotedLength..];
            if (!rest.StartsWith('.'))
                throw new FormatException($"{what}: after the quoted name \"{name}\" comes .Component.{(what == "call" ? "Method" : "field")}");
            rest = rest[1..];
        }
        else
        {
            int dot = token.Text.IndexOf('.', StringComparison.Ordinal);
            name = dot < 0 ? token.Text : token.Text[..dot];
            rest = dot < 0 ? "" : token.Text[(dot + 1)..];
        }
        var parts = rest.Split('.');
        // Splitting an empty rest still gives one empty part, so a bare Player fails here, as does
        // Player.Mover with no member.
        if (name.Length == 0 || parts.Length < 2)
            throw new FormatException($"{what}: \"{token.Text}\" is not NAME.Component.{(what == "call" ? "Method" : "field")} (quote a name with spaces or dots: \"Main Camera\".Camera.OrthographicSize)");
        foreach (var part in parts)
        {
            // Also catches doubled or trailing dots, which leave an empty part: Player..Speed
            // gives "" and Speed.
            if (!IsIdentifier(part))
                throw new FormatException($"{what}: \"{part}\" in \"{token.Text}\" is not a component or {(what == "call" ? "method" : "field")} name");
        }
        return new MemberPath(name, parts[0], parts[1..]);
    }

    /// <summary>
    /// A letter or underscore first, then letters, digits or underscores. Letters are Unicode
    /// letters, not just a to z.
    /// </summary>
    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_'))
            return false;
        foreach (char c in s)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_'))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Quotes decide first: "5" and "true" in quotes are texts, while bare 5 is a number and bare
    /// true a Boolean. The bare words are case-sensitive, so True is refused.
    /// </summary>
    private static ExpectedValue ParseValue(Token token, string what)
    {
        if (token.Quoted)
            return new ExpectedValue(ValueKind.Text, Text: token.Text);
        switch (token.Text)
        {
            case "true":
                return new ExpectedValue(ValueKind.Boolean, Boolean: true);
            case "false":
                return new ExpectedValue(ValueKind.Boolean, Boolean: false);
            case "null":
                return new ExpectedValue(ValueKind.Null);
        }
        // NaN and infinity parse as doubles, so IsFinite turns them away, and they end at the
        // error below.
        if (double.TryParse(token.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) && double.IsFinite(x))
            return new ExpectedValue(ValueKind.Number, Number: x);
        throw new FormatException($"{what}: {token.Text} is not a number, true, false, null or a text in double quotes");
    }
}
