using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A stored object hierarchy: a builder that fills a fresh root object with its components, their
/// settings and its children. Creation handlers run once the whole hierarchy is built.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> build;

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A copy with no parent, placed where the template's own builder puts it.</summary>
    public SceneObject Instantiate(Engine engine)
    {
        using var batch = engine.BeginBuild();
        var root = engine.CreateObject(Name);
        build(root);
        return root;
    }

    /// <summary>A copy at a world position and rotation, with no parent.</summary>
    public SceneObject Instantiate(Engine engine, Vector3 position, Quaternion rotation)
    {
        using var batch = engine.BeginBuild();
        var root = engine.CreateObject(Name);
        build(root);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        return root;
    }

    /// <summary>A copy as the last child of a parent, keeping the template's own local placement.</summary>
    public SceneObject Instantiate(Engine engine, Transform parent)
    {
        using var batch = engine.BeginBuild();
        var root = engine.CreateObject(Name);
        build(root);
        root.Transform.SetParent(parent, keepWorldPlacement: false);
        return root;
    }
}
