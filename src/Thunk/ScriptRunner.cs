using System.Globalization;
using Thunk.Platform;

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
                Click(source, c);
                break;
            case LoadCommand c:
                Engine.LoadSceneNow(c.Scene);
                break;
            case PrefSetCommand c:
                Engine.Preferences.SetInt(c.Key, c.Value);
                break;
            case PrefGetCommand c:
                stdout.WriteLine(Engine.Preferences.GetInt(c.Key).ToString(CultureInfo.InvariantCulture));
                break;
            case PrefListCommand:
                stdout.WriteLine(PreferencesJson(Engine.Preferences));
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
                Fail(source, c, $"there is no object named \"{c.ObjectName}\" in the scene");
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

    private void Fail(string source, ScriptCommand c, string problem)
    {
        Failures++;
        stderr.WriteLine($"{source}:{c.Line}: failed: {c.Text} (at frame {host.FramesRun}): {problem}");
    }
}
