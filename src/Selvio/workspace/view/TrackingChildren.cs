using Engine;

/// <summary>
/// The children of one kind under a tracking or annotation container: created from a template (or bare) under the
/// container, named by kind and identifier, and cleaned together.
/// </summary>
public sealed class TrackingChildren<T> where T : Component, new()
{
    private readonly string _prefix;
    private readonly Func<T, long> _getId;
    private readonly Action<T, long> _setId;
    public readonly List<T> all = new();

    public TrackingChildren(string prefix, Func<T, long> getId, Action<T, long> setId)
    {
        _prefix = prefix;
        _getId = getId;
        _setId = setId;
    }

    /// <summary>A received identifier: a new child when none has it; an existing one only has its identifier reset.</summary>
    public void UpdateOrCreate(Component container, SceneObject? template, long id)
    {
        var found = all.FirstOrDefault(c => _getId(c) == id);
        if (found == null) Create(container, template, id);
        else Update(found);
    }

    public T Create(Component container, SceneObject? template, long id)
    {
        SceneObject obj;
        if (template != null) obj = SceneObject.Instantiate(template, container.Owner);
        else
        {
            obj = new SceneObject("", container.Owner);
            obj.AddComponent<T>();
        }
        obj.Name = _prefix + id;
        var child = obj.GetComponent<T>()!;
        _setId(child, id);
        obj.SetActive(true);
        all.Add(child);
        return child;
    }

    public void Update(T child) => _setId(child, 0);

    public void Clean()
    {
        foreach (var c in all)
            if (c.HasOwner && !c.Owner.IsDestroyed) SceneObject.DestroyImmediate(c.Owner);
        all.Clear();
    }
}
