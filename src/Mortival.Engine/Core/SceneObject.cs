namespace Mortival.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a transform, children in index order and components.
/// An object is built detached and joins the world through <see cref="World.Add"/> or by being parented to an
/// object that is in the world; its components' creation hooks run then.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
            SetParent(parent);
    }

    public string Name { get; set; }

    /// <summary>A free label that game code tests (e.g. "ZHead" on a hit area); empty by default.</summary>
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The world this object is in; null while detached or after destruction.</summary>
    public World? World { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when destruction has been requested for the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>A root object so marked stays when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf)
                    return false;
            return true;
        }
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
                o = o.Parent;
            return o;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        var world = World;
        var was = world != null && ActiveInHierarchy;
        _activeSelf = active;
        if (world != null && was != ActiveInHierarchy)
            world.ApplyActivation(this);
    }

    /// <summary>Marks the root of this object to stay across scene loads.</summary>
    public void MarkSurvivor() => Root.SurvivesSceneLoad = true;

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root), keeping its local transform
    /// unless <paramref name="keepWorldPosition"/> is set.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant \"{parent!.Name}\".");
        var worldPos = Transform.Position;
        var targetWorld = parent != null ? parent.World : World;
        var oldWorld = World;
        if (oldWorld != null && targetWorld != oldWorld)
            throw new InvalidOperationException($"\"{Name}\" cannot move between worlds.");

        var wasActive = oldWorld != null && ActiveInHierarchy;
        if (Parent != null)
            Parent._children.Remove(this);
        else
            oldWorld?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
            parent._children.Add(this);
        else
            oldWorld?.AddRoot(this);
        if (keepWorldPosition)
            Transform.Position = worldPos;

        if (oldWorld != null)
        {
            if (wasActive != ActiveInHierarchy)
                oldWorld.ApplyActivation(this);
        }
        else if (targetWorld != null)
        {
            targetWorld.Attach(this);
        }
    }

    /// <summary>Adds a component; its creation hooks run at once when this object is in the world and active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to \"{component.SceneObject.Name}\".");
        component.SceneObject = this;
        _components.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                into.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants, depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(into);
        foreach (var child in _children)
            child.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The direct child with this exact name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (string.Equals(c.Name, name, StringComparison.Ordinal))
                return c;
        return null;
    }

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroying)
            return;
        if (World == null)
            DestroyDetached();
        else
            World.QueueDestroy(this);
    }

    /// <summary>Destroys this object and its descendants at once.</summary>
    public void DestroyNow()
    {
        if (IsDestroyed)
            return;
        if (World == null)
            DestroyDetached();
        else
            World.DestroyImmediate(this);
    }

    // Outside a world no hook has run, so there is nothing to tear down.
    private void DestroyDetached()
    {
        IsDestroyed = true;
        DetachFromParent();
    }

    internal void DetachFromParent()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }

    public override string ToString() => $"SceneObject \"{Name}\"";
}
