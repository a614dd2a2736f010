namespace Engine.UI;

/// <summary>
/// A listener list that the scene binds to a control (a click, a value change). Unlike a C# event it is an
/// object: a control's event can be swapped for another one, which is how a value is set without telling
/// the listeners. Listeners added or removed while it runs take effect from the next invocation; a failing
/// listener is logged and the others still run. A listener already on the list is not added twice.
/// When the control's object is copied, the copy keeps the listeners that belong to the copied tree (a
/// component of it, or a closure over one), bound to the copy's counterparts; listeners of anything outside
/// stay with the original (see <see cref="CloneListeners"/>).
/// </summary>
public sealed class UiEvent : ICopiedWithTree
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    object ICopiedWithTree.CopyWithTree(Func<object, object?> counterpart)
    {
        var copy = new UiEvent();
        foreach (var listener in _listeners)
            if (CloneListeners.Rebind(listener, counterpart) is { } bound) copy.AddListener(bound);
        return copy;
    }

    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        foreach (var listener in _snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogException(e, "UI event listener");
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> that carries a value (a toggle's state, a slider's value).</summary>
public sealed class UiEvent<T> : ICopiedWithTree
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    object ICopiedWithTree.CopyWithTree(Func<object, object?> counterpart)
    {
        var copy = new UiEvent<T>();
        foreach (var listener in _listeners)
            if (CloneListeners.Rebind(listener, counterpart) is { } bound) copy.AddListener(bound);
        return copy;
    }

    public void Invoke(T value)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        foreach (var listener in _snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e, "UI event listener");
            }
        }
    }
}

/// <summary>A value a component holds that is copied with the component's tree, not shared with the original.</summary>
public interface ICopiedWithTree
{
    /// <summary>The copy for the copied tree; <paramref name="counterpart"/> gives the copy of an object of the
    /// original tree (a scene object or component), or null for anything outside it.</summary>
    object CopyWithTree(Func<object, object?> counterpart);
}

/// <summary>
/// Carries a control's listeners onto a copy of its tree. A listener whose target is in the copied tree is
/// bound to the copy's counterpart; a closure that holds one (a lambda over a row's component) is copied with
/// those references moved to the copy. Anything else belongs to whoever connected it to the original alone.
/// </summary>
public static class CloneListeners
{
    public static TDelegate? Rebind<TDelegate>(TDelegate listener, Func<object, object?> counterpart) where TDelegate : Delegate
    {
        var target = listener.Target;
        if (target == null) return null;
        var mapped = counterpart(target) ?? CopyClosure(target, counterpart);
        return mapped == null ? null : (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }

    private static object? CopyClosure(object closure, Func<object, object?> counterpart)
    {
        var type = closure.GetType();
        if (!type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) return null;
        var fields = type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        object? copy = null;
        foreach (var field in fields)
        {
            if (field.GetValue(closure) is not { } value || counterpart(value) is not { } moved) continue;
            if (copy == null)
            {
                copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
                foreach (var f in fields) f.SetValue(copy, f.GetValue(closure));
            }
            field.SetValue(copy, moved);
        }
        return copy;
    }
}
