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
    private static readonly HookOrderedSet<Component> ComponentList = new();
    private static readonly List<Routine> RoutineList = new();
    private static readonly List<SceneObject> PendingObjects = new();
    private static readonly HashSet<SceneObject> PendingObjectSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> PendingComponents = new();
    private static readonly HashSet<Component> PendingComponentSet = new(ReferenceEqualityComparer.Instance);
    private static long _creationCounter;

    public static IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>
    /// Live components in hook order (execution order, then creation), as a list that is never changed
    /// afterwards: it is made again only after components joined or left.
    /// </summary>
    public static IReadOnlyList<Component> Components => ComponentList.Snapshot();

    // Components joining or leaving change what may be drawn as well.
    private static void Joined()
    {
        UiChanges.Mark();
    }

    /// <summary>
    /// The kinds asked for by <see cref="ComponentsOf{T}"/>, each followed from its first question on as
    /// components join and leave: a list row of a kind nobody asks for costs no more than its joining.
    /// </summary>
    private static readonly List<(Type Type, HookOrderedSet<Component> Members, object? List, int Version)> Kinds = new();

    /// <summary>
    /// The live components that are a <typeparamref name="T"/>, in hook order, destroyed-pending ones
    /// included as in <see cref="Components"/>. The kind's members are kept as components join and leave,
    /// so the per-frame walks for a few kinds (canvases, dialogs, overlays) neither visit every component
    /// nor sort out a scene of thousands again after each change. A list handed out is never changed
    /// afterwards: a walk may add components as it goes.
    /// </summary>
    public static IReadOnlyList<T> ComponentsOf<T>() where T : class
    {
        var kind = KindIndex(typeof(T));
        var (type, members, list, version) = Kinds[kind];
        if (list != null && version == members.Version) return (List<T>)list;
        var snapshot = members.Snapshot();
        var typed = new List<T>(snapshot.Count);
        foreach (var c in snapshot) typed.Add((T)(object)c);
        Kinds[kind] = (type, members, typed, members.Version);
        return typed;
    }

    private static int KindIndex(Type type)
    {
        for (var i = 0; i < Kinds.Count; i++)
            if (Kinds[i].Type == type) return i;
        var members = new HookOrderedSet<Component>();
        // Built once in hook order from the whole scene; from then on kept as components join and leave.
        foreach (var c in ComponentList.Snapshot())
            if (type.IsInstanceOfType(c)) members.Add(c, c.ExecutionOrder);
        Kinds.Add((type, members, null, -1));
        return Kinds.Count - 1;
    }

    private static void Enlist(Component component)
    {
        var order = component.ExecutionOrder;
        ComponentList.Add(component, order);
        if (component.Hooks.Update) Updating.Add(component, order);
        if (component.Hooks.LateUpdate) LateUpdating.Add(component, order);
        for (var i = 0; i < Kinds.Count; i++)
            if (Kinds[i].Type.IsInstanceOfType(component)) Kinds[i].Members.Add(component, order);
        Joined();
    }

    private static void Delist(Component component)
    {
        if (!ComponentList.Remove(component)) return;
        Updating.Remove(component);
        LateUpdating.Remove(component);
        for (var i = 0; i < Kinds.Count; i++) Kinds[i].Members.Remove(component);
        Joined();
    }

    public static IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in ComponentList.Snapshot())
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
    /// Whether changes of the scene are checked against its main thread: always in debug builds, and in others
    /// where a test process turns it on, so that the tests, which build for release, run the check too.
    /// </summary>
    public static bool ChecksMainThread { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>
    /// Claims the calling thread for one frame when the check is on and no host claimed a thread for its run
    /// (a test stepping the loop itself): a worker that changes the scene during the frame is refused, as in the
    /// window. True when it claimed, and the caller lets go after the frame.
    /// </summary>
    internal static bool ClaimForFrame()
    {
        if (!ChecksMainThread || Volatile.Read(ref _mainThread) != 0) return false;
        ClaimMainThread();
        return true;
    }

    /// <summary>
    /// Where <see cref="ChecksMainThread"/> is on, refuses a change of the scene from any thread but the one that
    /// claimed it, the host's frame thread. The scene has no lock: an object made or destroyed on an audio,
    /// network or coder thread would race the frame's walk. Called first by every change (making, parenting,
    /// activating, adding, enabling, routines, destroying, cloning), before it touches anything.
    /// </summary>
    internal static void AssertMainThread([CallerMemberName] string change = "")
    {
        if (!ChecksMainThread) return;
        int main = Volatile.Read(ref _mainThread);
        if (main != 0 && main != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("The scene was changed (" + change + ") off its main thread, on thread " + Environment.CurrentManagedThreadId + ".");
    }

    /// <summary>Destroys every object at once; tests use it to start from an empty scene.</summary>
    public static void Clear()
    {
        foreach (var root in RootList.ToArray()) DestroyNow(root);
        RootList.Clear();
        ComponentList.Clear();
        Updating.Clear();
        LateUpdating.Clear();
        Kinds.Clear();
        Joined();
        RoutineList.Clear();
        PendingObjects.Clear();
        PendingObjectSet.Clear();
        PendingComponents.Clear();
        PendingComponentSet.Clear();
        Startable.Clear();
    }

    internal static void AddRoot(SceneObject obj) => RootList.Add(obj);

    internal static void RemoveRoot(SceneObject obj) => RootList.Remove(obj);

    internal static void RegisterComponent(Component component)
    {
        component.CreationIndex = ++_creationCounter;
        Enlist(component);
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
        if (PendingObjectSet.Add(obj)) PendingObjects.Add(obj);
    }

    internal static void DestroyComponentLater(Component component)
    {
        AssertMainThread();
        if (PendingComponentSet.Add(component)) PendingComponents.Add(component);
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
        Delist(component);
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
        Enlist(component);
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
        foreach (var field in ReferenceFields(copy.GetType()))
        {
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

    private static readonly Dictionary<Type, FieldInfo[]> ReferenceFieldsByType = new();

    /// <summary>
    /// The fields of a component type that can hold an object, a component or a transform of the tree being
    /// cloned, or a value copied with it, found once per type: a list of thousands of rows clones the same few types again and again.
    /// </summary>
    private static FieldInfo[] ReferenceFields(Type componentType)
    {
        if (ReferenceFieldsByType.TryGetValue(componentType, out var known)) return known;
        var fields = new List<FieldInfo>();
        for (var type = componentType; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var t = field.FieldType;
                // A listener list (or other value copied with the tree) must be among them: left out, every copy
                // would share the original's, and a click on one row would run the handlers of all of them.
                if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface
                    || typeof(Engine.UI.ICopiedWithTree).IsAssignableFrom(t))
                    fields.Add(field);
            }
        return ReferenceFieldsByType[componentType] = fields.ToArray();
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

    // The components with a per-frame or late hook, in hook order, kept as components join and leave.
    private static readonly HookOrderedSet<Component> Updating = new(), LateUpdating = new();

    private static readonly Comparer<Component> HookOrder = Comparer<Component>.Create(static (a, b) =>
        a.ExecutionOrder != b.ExecutionOrder ? a.ExecutionOrder.CompareTo(b.ExecutionOrder) : a.CreationIndex.CompareTo(b.CreationIndex));

    private static int CopyComponents(HookOrderedSet<Component> from) => from.CopyTo(ref _phase);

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
        var n = CopyComponents(Updating);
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
        var n = CopyComponents(LateUpdating);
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
            var components = PendingComponents.ToArray();
            PendingComponents.Clear();
            PendingComponentSet.Clear();
            foreach (var c in components) DestroyComponentNow(c);
            var objects = PendingObjects.ToArray();
            PendingObjects.Clear();
            PendingObjectSet.Clear();
            foreach (var o in objects) DestroyNow(o);
        }
    }

    internal static void Broadcast(Action<Component> hook, string what)
    {
        foreach (var c in ComponentList.Snapshot())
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
