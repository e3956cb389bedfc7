namespace Thunk.Platform;

/// <summary>Marks a non-public field whose value comes from the scene data, so tools (dump, expect) can see it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorSetAttribute : Attribute;
