using System.Globalization;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk;

/// <summary>
/// Runs a validated script on a host. Input commands queue input for the coming frames and run none
/// themselves; checks read the scene between frames. A failed check is reported and the script goes on.
/// </summary>
internal sealed class ScriptRunner
{
    private readonly GameLoop host;
    private readonly IWindowBackend? window;
    private readonly TextWriter stdout;
    private readonly TextWriter stderr;
    private readonly Func<bool> interrupted;
    private bool toldEnded;

    /// <param name="interrupted">The user stopped the run (Ctrl+C, SIGTERM): no further command runs.</param>
    public ScriptRunner(GameLoop host, IWindowBackend? window, TextWriter stdout, TextWriter stderr, Func<bool>? interrupted = null)
    {
        this.host = host;
        this.interrupted = interrupted ?? (static () => false);
        this.window = window;
        this.stdout = stdout;
        this.stderr = stderr;
    }

    public int Failures { get; private set; }

    /// <summary>Commands refused while running (a call of something that is not a handler, a click after the game quit): bad input, exit 2.</summary>
    public int Refusals { get; private set; }

    private Engine Engine => host.Engine;

    public void Run(Script script)
    {
        foreach (var command in script.Commands)
        {
            if (interrupted())
                return;
            Execute(script.Source, command);
        }
        if (interrupted())
            return;

        // Input still queued at the end is delivered rather than dropped.
        if (host.QueuedInputFrames > 0)
            RunFrames(script.Source, script.Commands[^1], host.QueuedInputFrames);
    }

    private void Execute(string source, ScriptCommand command)
    {
        switch (command)
        {
            case FramesCommand c:
                RunFrames(source, c, c.Count);
                break;
            case SecondsCommand c:
                if (NoteIfEnded(source, c))
                    break;
                host.RunSeconds(c.Seconds);
                break;
            case InputCommand c:
                foreach (var frame in c.Frames)
                    host.QueueInput(frame);
                break;
            case ClickCommand c:
                if (!RefuseIfEnded(source, c))
                    Click(source, c);
                break;
            case CallCommand c:
                if (!RefuseIfEnded(source, c))
                    Call(source, c);
                break;
            case LoadCommand c:
                if (!RefuseIfEnded(source, c))
                    Engine.LoadSceneNow(c.Scene);
                break;
            case UntilCommand c:
                Until(source, c);
                break;
            case VolumeCommand c:
                Engine.Audio.MasterVolume = c.Volume;
                break;
            case PrefSetCommand c:
                Engine.Preferences.SetInt(c.Key, c.Value);
                break;
            case PrefGetCommand c:
                stdout.WriteLine(Engine.Preferences.GetInt(c.Key).ToString(CultureInfo.InvariantCulture));
                break;
            case PrefListCommand:
                stdout.WriteLine(PreferencesLine(Engine.Preferences));
                break;
            case TimeScaleCommand c:
                Engine.Time.TimeScale = c.Scale;
                break;
            case DumpCommand c:
                Dump(source, c);
                break;
            case ScreenshotCommand c:
                if (window is null)
                    stderr.WriteLine($"{source}:{c.Line}: note: screenshot skipped: a headless run has no window");
                else
                    Screenshots.Save(window, c.Path, stderr);
                break;
            case ExpectActiveCommand c:
                Report(source, c, Expectations.CheckActive(Engine, c.ObjectName, c.Active));
                break;
            case ExpectValueCommand c:
                Report(source, c, Expectations.CheckValue(Engine, c.Path, c.Op, c.Expected));
                break;
            default:
                throw new InvalidOperationException($"{source}:{command.Line}: no runner for {command.GetType().Name}");
        }
    }

    private void RunFrames(string source, ScriptCommand command, long count)
    {
        if (count > 0 && !NoteIfEnded(source, command))
            host.RunFrames(count);
    }

    /// <summary>
    /// Once the run has ended nothing may reach the game's components any more: a click, a call or a load would run
    /// handlers of a scene that no frame will ever run (and a loaded one would never get its first activations).
    /// </summary>
    private bool RefuseIfEnded(string source, ScriptCommand command)
    {
        if (!host.Ended)
            return false;
        Refuse(source, command, $"{host.EndReason} after frame {host.FramesRun}; nothing reaches the game after that");
        return true;
    }

    /// <summary>Frames one by one until the condition holds; not holding after the limit, or when the run ends, is a failed check.</summary>
    private void Until(string source, UntilCommand c)
    {
        string? problem = Check(c.Condition);
        int ran = 0;
        while (problem is not null && ran < c.Limit && host.RunFrame())
        {
            ran++;
            problem = Check(c.Condition);
        }
        if (problem is null)
            return;
        if (ran < c.Limit && host.Ended)
            Fail(source, c, $"{host.EndReason} after frame {host.FramesRun}, {ran} {(ran == 1 ? "frame" : "frames")} in, before it held: {problem}");
        else
            Fail(source, c, $"it did not hold within {c.Limit} {(c.Limit == 1 ? "frame" : "frames")}: {problem}");
    }

    private string? Check(ScriptCommand condition) => condition switch
    {
        ExpectActiveCommand e => Expectations.CheckActive(Engine, e.ObjectName, e.Active),
        ExpectValueCommand e => Expectations.CheckValue(Engine, e.Path, e.Op, e.Expected),
        _ => throw new InvalidOperationException($"no check for {condition.GetType().Name}"),
    };

    /// <summary>Calls a handler of a component between frames, as a control bound to it would; never before its first activation.</summary>
    private void Call(string source, CallCommand c)
    {
        var path = c.Path;
        var o = Expectations.FindAny(Engine, path.ObjectName);
        if (o is null)
        {
            Fail(source, c, "cannot call: " + Expectations.Missing(Engine, path.ObjectName));
            return;
        }
        if (Expectations.Part(o, path.Component) is not Component component)
        {
            Fail(source, c, $"cannot call: \"{o.Name}\" has no {path.Component} component");
            return;
        }
        string method = path.Members[0];
        var handlers = Members.Handlers(component);
        var handler = Array.Find(handlers, h => h.Name == method);
        if (handler is null)
        {
            var names = handlers.Select(h => h.Name).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
            Refuse(source, c, $"{component.GetType().Name} has no handler \"{method}\" ({(names.Length == 0 ? "it has none" : "its handlers: " + string.Join(", ", names))}; a handler takes nothing and returns nothing)");
            return;
        }
        // Live components have all had their first activation after this. A switched-off one on an active object is
        // called as the controls bound to it call it (the pause panel's sound switch is one); one on an object that
        // has never been active is out of reach of every control, and of scripts too.
        Engine.RunDueFirstActivations();
        if (!Engine.HasHadFirstActivation(component) && !o.ActiveInHierarchy)
        {
            Fail(source, c, $"cannot call: the {component.GetType().Name} of \"{o.Name}\" has not had its first activation (its object is inactive)");
            return;
        }
        try
        {
            handler.Invoke(component, null);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>Once the run has ended, frame commands run nothing; say so once.</summary>
    private bool NoteIfEnded(string source, ScriptCommand command)
    {
        if (!host.Ended)
            return false;
        if (!toldEnded)
        {
            toldEnded = true;
            stderr.WriteLine($"{source}:{command.Line}: note: {host.EndReason} after frame {host.FramesRun}; no more frames run");
        }
        return true;
    }

    private void Click(string source, ClickCommand c)
    {
        // A click between frames is still a click of the next frame's order: first activations due come first.
        Engine.RunDueFirstActivations();
        string? problem = null;
        Button? button = null;
        var o = Engine.Find(c.ObjectName);
        if (o is null && Expectations.FindAny(Engine, c.ObjectName) is null && SplitTagAndLabel(c.ObjectName) is var (tag, label))
        {
            o = FindByLabel(tag, label);
            if (o is null)
                problem = $"there is no active object tagged \"{tag}\" labelled \"{label}\"";
        }
        else if (o is null)
        {
            problem = Expectations.FindAny(Engine, c.ObjectName) is null
                ? $"there is no object named \"{c.ObjectName}\" in the scene"
                : $"\"{c.ObjectName}\" is inactive";
        }

        if (o is not null)
        {
            if ((button = o.GetComponent<Button>()) is null)
                problem = $"\"{c.ObjectName}\" has no Button";
            else if (!button.Enabled)
                problem = $"the Button of \"{c.ObjectName}\" is switched off";
            else if (!button.Interactable)
                problem = $"the Button of \"{c.ObjectName}\" is not interactable";
        }

        if (problem is not null)
            Fail(source, c, $"cannot click: {problem}");
        else
            button!.Click();
    }

    /// <summary>"TAG:LABEL" names the object by its tag and the text of its label; anything else is a plain name.</summary>
    private static (string Tag, string Label)? SplitTagAndLabel(string name)
    {
        int colon = name.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 ? (name[..colon], name[(colon + 1)..]) : null;
    }

    /// <summary>The first active object with the tag whose own label, or a label under it, reads exactly the text.</summary>
    private SceneObject? FindByLabel(string tag, string label)
    {
        foreach (var o in Engine.FindAllWithTag(tag))
        {
            if (HasLabel(o, label))
                return o;
        }
        return null;
    }

    private static bool HasLabel(SceneObject o, string label)
    {
        if (o.GetComponent<TextLabel>() is { } own && string.Equals(own.Text, label, StringComparison.Ordinal))
            return true;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            if (HasLabel(o.Transform.GetChild(i).SceneObject, label))
                return true;
        }
        return false;
    }

    /// <summary>What <c>pref list</c> prints: "prefs " and then the JSON object, so it can never be taken for a dump.</summary>
    internal const string PreferencesPrefix = "prefs ";

    internal static string PreferencesLine(PreferenceStore preferences) => PreferencesPrefix + PreferencesJson(preferences);

    /// <summary>Every stored preference as one JSON object, keys in ordinal order.</summary>
    internal static string PreferencesJson(PreferenceStore preferences)
    {
        var entries = preferences.Entries.OrderBy(p => p.Key, StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (key, value) in entries)
                json.WriteNumber(key, value);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Dump(string source, DumpCommand c)
    {
        SceneObject? only = null;
        if (c.ObjectName is not null)
        {
            only = Expectations.FindAny(Engine, c.ObjectName);
            if (only is null)
            {
                Fail(source, c, Expectations.Missing(Engine, c.ObjectName));
                return;
            }
        }
        stdout.WriteLine(SceneDump.Write(Engine, only));
    }

    private void Report(string source, ScriptCommand c, string? problem)
    {
        if (problem is not null)
            Fail(source, c, problem);
    }

    private void Refuse(string source, ScriptCommand c, string problem)
    {
        Refusals++;
        stderr.WriteLine($"{source}:{c.Line}: refused: {c.Text} (at frame {host.FramesRun}): {problem}");
    }

    private void Fail(string source, ScriptCommand c, string problem)
    {
        Failures++;
        stderr.WriteLine($"{source}:{c.Line}: failed: {c.Text} (at frame {host.FramesRun}): {problem}");
    }
}
