namespace Engine;

/// <summary>
/// A node of the scene tree with its own active switch and components. Objects made as templates stay out of
/// the scene (never active, no hooks) until <see cref="Instantiate"/> clones them into it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null) : this(name, parent, parent?.IsTemplate ?? false) { }

    private SceneObject(string name, SceneObject? parent, bool template)
    {
        if (!template) Scene.AssertMainThread("make");
        Name = name;
        IsTemplate = template;
        Transform = new Transform(this);
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
            parent.ChildrenVersion++;
        }
        else if (!template) Scene.AddRoot(this);
        ActiveInHierarchy = ComputeActive();
    }

    /// <summary>Creates an object that is kept out of the scene as a template for <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true);

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;

    /// <summary>Bumped whenever a child joins, leaves, moves among its siblings or switches itself on or off.</summary>
    public int ChildrenVersion { get; private set; }

    /// <summary>Own switch and every parent's switch on, and part of the scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal bool ComputeActive() => !IsTemplate && !IsDestroyed && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (!IsTemplate) Scene.AssertMainThread();
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        if (Parent != null) Parent.ChildrenVersion++;
        Scene.PropagateActivation(this);
    }

    public void SetParent(SceneObject? parent)
    {
        if (!IsTemplate) Scene.AssertMainThread();
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant");
        if (parent != null && parent.IsTemplate != IsTemplate)
            throw new InvalidOperationException("templates and scene objects cannot be mixed in one tree");
        if (Parent != null) Parent.RemoveChildInternal(this);
        else if (!IsTemplate) Scene.RemoveRoot(this);
        Parent = parent;
        UiChanges.Mark();
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ChildrenVersion++;
        }
        else if (!IsTemplate) Scene.AddRoot(this);
        Scene.PropagateActivation(this);
    }

    /// <summary>Moves the object to <paramref name="index"/> among its parent's children (clamped); layouts and drawing follow that order.</summary>
    public void SetSiblingIndex(int index)
    {
        if (!IsTemplate) Scene.AssertMainThread();
        if (Parent == null) return;
        var at = Math.Clamp(index, 0, Parent._children.Count - 1);
        if (Parent._children[at] == this) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.ChildrenVersion++;
        UiChanges.Mark();
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (!IsTemplate) Scene.AssertMainThread();
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.HasOwner) throw new InvalidOperationException($"{component} is attached already");
        component.Attach(this);
        _components.Add(component);
        if (!IsTemplate) Scene.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in _children.ToArray())
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>A child by name, active or not; a "/" separated path walks down.</summary>
    public SceneObject? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (node == null) return null;
        }
        return node;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>The first active object with this name anywhere in the scene.</summary>
    public static SceneObject? Find(string name) =>
        Scene.Roots.SelectMany(r => r.SelfAndDescendants()).FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject obj) => Scene.DestroyLater(obj);

    public static void DestroyImmediate(SceneObject obj) => Scene.DestroyNow(obj);

    /// <summary>Clones an object with its children and components into the scene.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => Scene.Clone(original, parent);

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void AddComponentInternalNoRegister(Component c) => _components.Add(c);

    /// <summary>
    /// Takes a child out by reference, looking first where a list's rows go, at either end: clearing a list
    /// of thousands of rows does not compare each of them with all the others.
    /// </summary>
    internal void RemoveChildInternal(SceneObject child)
    {
        var n = _children.Count;
        for (int front = 0, back = n - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(_children[front], child)) { _children.RemoveAt(front); ChildrenVersion++; return; }
            if (ReferenceEquals(_children[back], child)) { _children.RemoveAt(back); ChildrenVersion++; return; }
        }
    }

    internal void SetActiveSelfSilently(bool active)
    {
        _activeSelf = active;
        if (Parent != null) Parent.ChildrenVersion++;
    }

    internal void DetachFromParent() => Parent = null;

    public override string ToString() => Name;
}
