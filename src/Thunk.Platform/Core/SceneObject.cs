/*
 * Ties a transform and a list of components to the engine that runs them. The active state is
 * cached per object and pushed down the tree: SetActive and a change of parent both end in
 * RefreshActiveInHierarchy, which tells the engine about enabled components and then visits the
 * children. Destruction also walks the tree, but from the bottom up, and leaves the components
 * listed with their destroyed flag set.
 */
namespace Thunk.Platform;

/// <summary>An object of the loaded scene: name, tag, active flag, transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly FastList<Component> components = new(4);
    private bool activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active; kept up to date on every change.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>The object's UI rectangle and canvas, kept when attached so the UI layout looks nothing up.</summary>
    internal UiRect? UiRect { get; set; }

    internal Canvas? Canvas { get; set; }

    /// <summary>The first scroll view attached to the object; the layout reads it for every rectangle.</summary>
    internal ScrollView? ScrollView { get; set; }

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (handy for components with constructor settings).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'.");
        if (component.SceneObject is not null)
            throw new InvalidOperationException($"{component} is already attached.");
        Engine.EnsureNotDrawing("add a component");
        // The owner is set and the component listed before OnAttached runs, so that hook can
        // already reach its object and find itself through GetComponent. The engine is told last,
        // once attaching is complete.
        component.SceneObject = this;
        components.Add(component);
        Engine.HierarchyChanged();
        component.OnAttached();
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            // Destroyed components can still be in the list, so they are skipped here;
            // ComponentCount and GetComponentAt do include them. T may also be an interface.
            if (components[i] is T match && !components[i].IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>Depth first: this object first, then its children in order.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        // The search ignores active flags, so a component on an inactive object is found too.
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        Engine.EnsureNotDrawing(value ? "activate an object" : "deactivate an object");
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        // Uses the parent's cached value, so a parent must be refreshed before its children. A
        // root counts its missing parent as active. A child with its own flag on under an inactive
        // parent gets true && false = false, and returns to true with the parent, its own flag
        // untouched.
        bool now = activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        // Children depend only on this value and their own flags, so when it is unchanged the
        // whole subtree is already right and the walk stops.
        if (now == ActiveInHierarchy)
            return;
        // Stored before the engine is notified, so code run by the notification reads the new
        // state.
        ActiveInHierarchy = now;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && component.Enabled)
                Engine.OnComponentLiveChanged(component, now);
        }
        if (!now)
            Engine.Routines.StopOwnedByObject(this);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.RefreshActiveInHierarchy();
    }

    internal void MarkDestroyed()
    {
        // Children go first, so their hooks run while this object is not yet marked destroyed. The
        // descent comes before the IsDestroyed check, so children are reached even when this
        // object was destroyed earlier.
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.MarkDestroyed();
        if (IsDestroyed)
            return;
        Engine.Routines.StopOwnedByObject(this);
        Engine.HierarchyChanged();
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // Must be read before the destroyed flags below are set: only a component still
            // running is told it became dormant, and that comes ahead of OnDestroyed.
            if (component.IsActiveAndEnabled)
                component.OnBecameDormant();
            component.OnDestroyed();
            component.IsDestroyed = true;
        }
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }

    public override string ToString() => Name;
}
