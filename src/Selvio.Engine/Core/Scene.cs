using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The loaded scene: its root objects, every live component in hook order, the running routines and the
/// objects waiting for end-of-frame destruction. Main thread only, which debug builds check.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> RootList = new();
    private static readonly List<Component> ComponentList = new();
    private static readonly List<Routine> RoutineList = new();
    private static readonly List<SceneObject> PendingObjects = new();
    private static readonly List<Component> PendingComponents = new();
    private static long _creationCounter;

    public static IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Live components in hook order (execution order, then creation).</summary>
    public static IReadOnlyList<Component> Components => ComponentList;

    // Bumped whenever a component joins or leaves the list: the lists by type below are good until it moves.
    private static int _membership;

    // Components joining or leaving change what may be drawn as well.
    private static void Joined()
    {
        _membership++;
        UiChanges.Mark();
    }
    private static readonly Dictionary<Type, (int Membership, object List)> ByType = new();

    /// <summary>
    /// The live components that are a <typeparamref name="T"/>, in hook order, destroyed-pending ones
    /// included as in <see cref="Components"/>. The list is made again only after components joined or
    /// left, so the per-frame walks for a few kinds (canvases, dialogs, overlays) do not visit every
    /// component. A list handed out is never changed afterwards: a walk may add components as it goes.
    /// </summary>
    public static IReadOnlyList<T> ComponentsOf<T>() where T : class
    {
        if (ByType.TryGetValue(typeof(T), out var entry) && entry.Membership == _membership) return (List<T>)entry.List;
        var list = new List<T>();
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t) list.Add(t);
        ByType[typeof(T)] = (_membership, list);
        return list;
    }

    public static IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in ComponentList.ToArray())
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) yield return t;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    // The thread that runs the application's frames, claimed by the host for its run; 0 when no host runs
    // (tests that build and step a scene themselves), when any thread may change it.
    private static int _mainThread;

    /// <summary>Makes the calling thread, the one that runs the frames, the only one that may change the scene.</summary>
    public static void ClaimMainThread() => _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Lets any thread change the scene again, when the run that claimed it ends.</summary>
    public static void ReleaseMainThread() => _mainThread = 0;

    /// <summary>
    /// In debug builds, refuses a change of the scene from any thread but the one that claimed it, the host's
    /// frame thread. The scene has no lock: an object made or destroyed on an audio, network or coder thread
    /// would race the frame's walk. Called first by every change (making, parenting, activating, adding,
    /// enabling, routines, destroying, cloning), before it touches anything.
    /// </summary>
    [Conditional("DEBUG")]
    internal static void AssertMainThread([CallerMemberName] string change = "")
    {
        int main = _mainThread;
        if (main != 0 && main != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("The scene was changed (" + change + ") off its main thread, on thread " + Environment.CurrentManagedThreadId + ".");
    }

    /// <summary>Destroys every object at once; tests use it to start from an empty scene.</summary>
    public static void Clear()
    {
        foreach (var root in RootList.ToArray()) DestroyNow(root);
        RootList.Clear();
        ComponentList.Clear();
        Joined();
        RoutineList.Clear();
        PendingObjects.Clear();
        PendingComponents.Clear();
        Startable.Clear();
    }

    internal static void AddRoot(SceneObject obj) => RootList.Add(obj);

    internal static void RemoveRoot(SceneObject obj) => RootList.Remove(obj);

    internal static void RegisterComponent(Component component)
    {
        component.CreationIndex = ++_creationCounter;
        // Insert after every component that runs no later, so equal orders keep creation order.
        var index = ComponentList.Count;
        while (index > 0 && ComponentList[index - 1].ExecutionOrder > component.ExecutionOrder) index--;
        ComponentList.Insert(index, component);
        Joined();
        if (component.Owner.ActiveInHierarchy) Create(component);
    }

    private static void Create(Component component)
    {
        if (component.Created) return;
        component.Created = true;
        Guard(component, static c => c.OnCreate(), "creation");
        UpdateActivation(component);
    }

    internal static void UpdateActivation(Component component)
    {
        if (component.IsDestroyed || !component.HasOwner) return;
        var want = component.IsActiveAndEnabled;
        if (want && !component.Activated)
        {
            component.Activated = true;
            if (!component.Started) Startable.Add(component);
            Guard(component, static c => c.OnActivate(), "activation");
        }
        else if (!want && component.Activated)
        {
            component.Activated = false;
            Guard(component, static c => c.OnDeactivate(), "deactivation");
        }
        if (!component.Owner.ActiveInHierarchy && component is Behaviour b) b.StopAllRoutines();
    }

    internal static void PropagateActivation(SceneObject obj)
    {
        var now = obj.ComputeActive();
        var changed = now != obj.ActiveInHierarchy;
        obj.ActiveInHierarchy = now;
        if (changed)
        {
            UiChanges.Mark();
            foreach (var c in obj.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (now && !c.Created) Create(c);
                else UpdateActivation(c);
            }
        }
        foreach (var child in obj.Children.ToArray())
            if (child.ActiveInHierarchy != child.ComputeActive()) PropagateActivation(child);
    }

    internal static void RoutineStarted(Routine routine) => RoutineList.Add(routine);

    internal static void DestroyLater(SceneObject obj)
    {
        AssertMainThread();
        if (!PendingObjects.Contains(obj)) PendingObjects.Add(obj);
    }

    internal static void DestroyComponentLater(Component component)
    {
        AssertMainThread();
        if (!PendingComponents.Contains(component)) PendingComponents.Add(component);
    }

    internal static void DestroyNow(SceneObject obj)
    {
        AssertMainThread();
        if (obj.IsDestroyed) return;
        // Deactivate the whole tree first so every component sees its deactivation before its destruction.
        obj.SetActiveSelfSilently(false);
        PropagateActivation(obj);
        foreach (var node in obj.SelfAndDescendants().Reverse().ToArray())
        {
            foreach (var c in node.Components.ToArray()) DestroyComponentNow(c);
            node.IsDestroyed = true;
        }
        if (obj.Parent != null)
        {
            obj.Parent.RemoveChildInternal(obj);
            obj.DetachFromParent();
        }
        else RootList.Remove(obj);
    }

    internal static void DestroyComponentNow(Component component)
    {
        AssertMainThread();
        if (component.IsDestroyed) return;
        if (component.Activated)
        {
            component.Activated = false;
            Guard(component, static c => c.OnDeactivate(), "deactivation");
        }
        if (component is Behaviour b) b.StopAllRoutines();
        component.IsDestroyed = true;
        if (component.Created) Guard(component, static c => c.OnDestroyed(), "destruction");
        ComponentList.Remove(component);
        Joined();
        if (component.HasOwner) component.Owner.RemoveComponentInternal(component);
    }

    internal static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        AssertMainThread();
        var objectMap = new Dictionary<SceneObject, SceneObject>();
        var componentMap = new Dictionary<Component, Component>();
        // Build the tree inactive, fix references, then switch it on so hooks see a complete clone.
        var root = CloneTree(original, parent, objectMap, componentMap);
        foreach (var (_, copy) in componentMap) RemapReferences(copy, objectMap, componentMap);
        foreach (var (_, copy) in componentMap) Guard(copy, static c => c.OnCloned(), "clone");
        root.SetActiveSelfSilently(original.ActiveSelf);
        foreach (var node in root.SelfAndDescendants())
            foreach (var c in node.Components) RegisterComponentInactive(c);
        PropagateActivation(root);
        return root;
    }

    private static SceneObject CloneTree(SceneObject source, SceneObject? parent,
        Dictionary<SceneObject, SceneObject> objectMap, Dictionary<Component, Component> componentMap)
    {
        var copy = new SceneObject(source.Name, parent) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSelfSilently(false);
        copy.ActiveInHierarchy = false;
        copy.Transform.CopyFrom(source.Transform);
        objectMap[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(copy);
            copy.AddComponentInternalNoRegister(cc);
            componentMap[c] = cc;
        }
        foreach (var child in source.Children)
        {
            var childCopy = CloneTree(child, copy, objectMap, componentMap);
            childCopy.SetActiveSelfSilently(child.ActiveSelf);
        }
        return copy;
    }

    private static void RegisterComponentInactive(Component component)
    {
        component.CreationIndex = ++_creationCounter;
        var index = ComponentList.Count;
        while (index > 0 && ComponentList[index - 1].ExecutionOrder > component.ExecutionOrder) index--;
        ComponentList.Insert(index, component);
        Joined();
    }

    private static object? Counterpart(object original, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components) =>
        original switch
        {
            SceneObject o => objects.GetValueOrDefault(o),
            Transform t => objects.TryGetValue(t.SceneObject, out var owner) ? owner.Transform : null,
            Component c => components.GetValueOrDefault(c),
            _ => null,
        };

    private static void RemapReferences(Component copy, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        for (var type = copy.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(copy);
                switch (value)
                {
                    case SceneObject o when objects.TryGetValue(o, out var mapped):
                        field.SetValue(copy, mapped);
                        break;
                    case Component c when components.TryGetValue(c, out var mappedComponent):
                        field.SetValue(copy, mappedComponent);
                        break;
                    case Transform t when objects.TryGetValue(t.SceneObject, out var mappedOwner):
                        field.SetValue(copy, mappedOwner.Transform);
                        break;
                    case Engine.UI.ICopiedWithTree carried:
                        field.SetValue(copy, carried.CopyWithTree(o => Counterpart(o, objects, components)));
                        break;
                }
            }
        }
    }

    // ---- frame phases, driven by EngineLoop ----

    // The frame phases walk a copy of the components they call (hooks may add and destroy components). The copy
    // is kept between frames so that a steady frame allocates nothing; the phases never run inside each other.
    // Only the components that can have something to do are walked: those activated and not yet started for the
    // start phase, those whose type has the hook for the per-frame phases. A scene of thousands of components, of
    // which a few dozen step every frame, would otherwise be walked whole three times a frame.
    private static Component[] _phase = Array.Empty<Component>();
    private static Routine[] _routines = Array.Empty<Routine>();

    // Activated components not started yet, in activation order (the start phase puts them in hook order).
    private static readonly List<Component> Startable = new();

    // The components with a per-frame or late hook, in hook order, as of the membership they were made at.
    private static int _hookListsMembership = -1;
    private static List<Component> _updating = new(), _lateUpdating = new();

    private static readonly Comparer<Component> HookOrder = Comparer<Component>.Create(static (a, b) =>
        a.ExecutionOrder != b.ExecutionOrder ? a.ExecutionOrder.CompareTo(b.ExecutionOrder) : a.CreationIndex.CompareTo(b.CreationIndex));

    private static int CopyComponents(List<Component> from)
    {
        var n = from.Count;
        if (_phase.Length < n) _phase = new Component[Math.Max(n, _phase.Length * 2)];
        from.CopyTo(_phase);
        return n;
    }

    private static void UpdateHookLists()
    {
        if (_hookListsMembership == _membership) return;
        // New lists rather than cleared ones: a phase never walks these directly, but the rule stays simple.
        _updating = new List<Component>();
        _lateUpdating = new List<Component>();
        foreach (var c in ComponentList)
        {
            if (c.Hooks.Update) _updating.Add(c);
            if (c.Hooks.LateUpdate) _lateUpdating.Add(c);
        }
        _hookListsMembership = _membership;
    }

    internal static void RunStarts()
    {
        // A start may activate another waiting component: as with a walk of the whole list in hook order, it starts
        // in this phase when it comes after the one running, else in the next frame's.
        Component? last = null;
        while (Startable.Count > 0)
        {
            var n = 0;
            var kept = 0;
            if (_phase.Length < Startable.Count) _phase = new Component[Math.Max(Startable.Count, _phase.Length * 2)];
            for (var i = 0; i < Startable.Count; i++)
            {
                var c = Startable[i];
                if (last == null || HookOrder.Compare(c, last) > 0) _phase[n++] = c;
                else Startable[kept++] = c;
            }
            Startable.RemoveRange(kept, Startable.Count - kept);
            if (n == 0) break;
            Array.Sort(_phase, 0, n, HookOrder);
            for (var i = 0; i < n; i++)
            {
                var c = _phase[i];
                last = c;
                if (c.Started || !c.Activated || c.IsDestroyed) continue;
                c.Started = true;
                Guard(c, static x => x.OnStart(), "start");
            }
            Array.Clear(_phase, 0, n);
        }
    }

    internal static void RunUpdates()
    {
        UpdateHookLists();
        var n = CopyComponents(_updating);
        for (var i = 0; i < n; i++)
        {
            var c = _phase[i];
            if (c.Started && c.Activated && !c.IsDestroyed) Guard(c, static x => x.OnUpdate(), "update");
        }
        Array.Clear(_phase, 0, n);
    }

    internal static void RunRoutines()
    {
        var n = RoutineList.Count;
        if (_routines.Length < n) _routines = new Routine[Math.Max(n, _routines.Length * 2)];
        RoutineList.CopyTo(_routines);
        for (var i = 0; i < n; i++) _routines[i].Tick();
        Array.Clear(_routines, 0, n);
        RoutineList.RemoveAll(static r => r.IsDone);
    }

    internal static void RunLateUpdates()
    {
        UpdateHookLists();
        var n = CopyComponents(_lateUpdating);
        for (var i = 0; i < n; i++)
        {
            var c = _phase[i];
            if (c.Started && c.Activated && !c.IsDestroyed) Guard(c, static x => x.OnLateUpdate(), "late update");
        }
        Array.Clear(_phase, 0, n);
    }

    internal static void RunPendingDestroys()
    {
        while (PendingComponents.Count > 0 || PendingObjects.Count > 0)
        {
            foreach (var c in PendingComponents.ToArray()) DestroyComponentNow(c);
            PendingComponents.Clear();
            foreach (var o in PendingObjects.ToArray()) DestroyNow(o);
            PendingObjects.Clear();
        }
    }

    internal static void Broadcast(Action<Component> hook, string what)
    {
        foreach (var c in ComponentList.ToArray())
            if (c.Created && !c.IsDestroyed) Guard(c, hook, what);
    }

    private static void Guard(Component component, Action<Component> hook, string what)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"{what} of {component}");
        }
    }
}
