using Thunk.Platform;

namespace Thunk.Game.Content.Levels;

/// <summary>How a target turns and how its rotation pattern moves from one step to the next; see <see cref="RotationModes"/>.</summary>
public enum RotationMode
{
    /// <summary>The target's transform is turned; each step holds for its duration in real seconds, then the next follows.</summary>
    Timed,

    /// <summary>The target's transform is turned; each tap moves the pattern on by one step.</summary>
    Tap,

    /// <summary>A wheel joint's motor turns the target; each step holds for its duration in real seconds.</summary>
    Motor,

    /// <summary>A wheel joint's motor turns the target; each tap, and each knife that meets it, moves the pattern on.</summary>
    MotorTap,
}

/// <summary>How a target is held while it turns.</summary>
public enum TargetMount
{
    /// <summary>A kinematic body whose transform the mode's component turns.</summary>
    Transform,

    /// <summary>A dynamic body on a wheel joint at its centre, turned by the joint's motor.</summary>
    Joint,
}

/// <summary>
/// One rotation mode: its name in the designs file, the fields of its <c>"rotation"</c> object and of each step
/// (a <c>"start"</c> field makes the parser read a first step, <c>"held"</c> a hold at the start, a step's
/// <c>"duration"</c> its seconds), the unit and largest size of a step's speed, how the target is mounted, whether
/// taps move the pattern on, and the component that turns the target.
/// </summary>
public sealed record RotationModeRow(RotationMode Mode, string Name, TargetMount Mount, bool ByTap, string[] Fields, string[] StepFields,
    string Unit, float MaxSpeed, Func<RotationDesign, Component> Turner) : IFeatureRow<RotationMode>
{
    RotationMode IFeatureRow<RotationMode>.Key => Mode;

    public bool ByMotor => Mount == TargetMount.Joint;

    public bool Has(string field) => Array.IndexOf(Fields, field) >= 0;

    public bool StepHas(string field) => Array.IndexOf(StepFields, field) >= 0;
}

/// <summary>
/// The table of rotation modes that the parser, the scene builder, the level tool and the bot all read: a new mode
/// is a row here and the component it names.
/// </summary>
public static class RotationModes
{
    /// <summary>The largest turning speed of a transform mode, in degrees per physics step either way.</summary>
    public const float MaxTransformSpeed = 10f;

    /// <summary>The largest motor speed, in degrees per second either way (as fast as the fastest transform turn).</summary>
    public const float MaxMotorSpeed = 500f;

    private const string PerStep = "degrees per physics step";
    private const string PerSecond = "degrees per second";

    public static IReadOnlyList<RotationModeRow> All { get; } =
    [
        new(RotationMode.Timed, "timed", TargetMount.Transform, ByTap: false, ["mode", "steps"], ["speed", "duration"], PerStep, MaxTransformSpeed,
            static r => new TrunkRotate { rotationPattern = Pattern(r.Steps, static s => new TrunkRotate.RotationElement { Speed = s.Speed, Duration = s.Duration }) }),
        new(RotationMode.Tap, "tap", TargetMount.Transform, ByTap: true, ["mode", "start", "steps"], ["speed"], PerStep, MaxTransformSpeed,
            static r => new TrunkRotate2 { rotationPattern = Pattern(r.Steps, static s => new TrunkRotate2.RotationElement { Speed = s.Speed }), rotationIndex = r.Start }),
        new(RotationMode.Motor, "motor", TargetMount.Joint, ByTap: false, ["mode", "steps", "held"], ["speed", "duration"], PerSecond, MaxMotorSpeed,
            static r => new LogRotation { rotationPattern = Pattern(r.Steps, static s => new LogRotation.RotationElement { Speed = s.Speed, Duration = s.Duration }) }),
        new(RotationMode.MotorTap, "motor-tap", TargetMount.Joint, ByTap: true, ["mode", "start", "steps", "held"], ["speed"], PerSecond, MaxMotorSpeed,
            static r => new LogRotation2 { rotationPattern = Pattern(r.Steps, static s => new LogRotation2.RotationElement { Speed = s.Speed }), rotationIndex = r.Start }),
    ];

    /// <summary>The row of a mode.</summary>
    public static RotationModeRow Of(RotationMode mode) => FeatureTable.Of(All, mode);

    /// <summary>The row of the mode the designs file names <paramref name="name"/>, if any.</summary>
    public static bool TryNamed(string? name, out RotationModeRow row) => FeatureTable.TryNamed(All, name, out row);

    /// <summary>Every mode's name, quoted, as an error lists them.</summary>
    public static string QuotedNames => FeatureTable.QuotedNames(All);

    /// <summary>A turning component's pattern: one element per step.</summary>
    public static T[] Pattern<T>(IReadOnlyList<RotationStep> steps, Func<RotationStep, T> element)
    {
        var pattern = new T[steps.Count];
        for (int i = 0; i < pattern.Length; i++)
            pattern[i] = element(steps[i]);
        return pattern;
    }
}
