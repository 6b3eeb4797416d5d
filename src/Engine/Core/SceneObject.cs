namespace Tarvex.Engine;

/// <summary>
/// A node of the scene tree: a name, an own active flag, a transform, components and children.
/// It is active in the hierarchy when it and all its parents are active.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>"Canvas/Panel/OK_btn" style path from the scene root.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Finds a descendant by a path of child names separated by '/', such as "Panel/OK_btn".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>The first direct child with this name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject child in _children)
            if (child.Name == name) return child;
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshHierarchy(Parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null = scene root), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.Scene != Scene) throw new ArgumentException("objects of different scenes cannot be joined", nameof(parent));
            for (SceneObject? p = parent; p is not null; p = p.Parent)
                if (p == this) throw new ArgumentException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'", nameof(parent));
        }
        (Parent?._children ?? Scene.RootList).Remove(this);
        Parent = parent;
        (parent?._children ?? Scene.RootList).Add(this);
        RefreshHierarchy(parent?.ActiveInHierarchy ?? true);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component; it gets its create event (and enable, if live) at once.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; it cannot take a {component.GetType().Name}");
        component.Attach(this);
        _components.Add(component);
        component.RunCreate();
        component.RefreshLive();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (SceneObject child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (SceneObject child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Destroys this object, its components and its children at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void RefreshHierarchy(bool parentActive)
    {
        bool active = parentActive && _activeSelf && !IsDestroyed;
        if (active == ActiveInHierarchy) return;
        ActiveInHierarchy = active;
        // Index loops: a life event may add components or children while we walk. It may also switch this
        // object (or a parent) again; that nested refresh already set the state, so the children follow the
        // state as it is now, not the one this call began with.
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshLive();
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshHierarchy(ActiveInHierarchy);
    }

    internal void DestroyTree()
    {
        if (IsDestroyed) return;
        // Everything below goes dark first, then each component gets its destroy event, parents before children.
        DisableTree();
        FinishTree();
        (Parent?._children ?? Scene.RootList).Remove(this);
        Parent = null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void DisableTree()
    {
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++) _components[i].DisableForDestroy();
        for (int i = 0; i < _children.Count; i++) _children[i].DisableTree();
        ActiveInHierarchy = false;
    }

    private void FinishTree()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].FinishDestroy();
        for (int i = 0; i < _children.Count; i++) _children[i].FinishTree();
    }
}
