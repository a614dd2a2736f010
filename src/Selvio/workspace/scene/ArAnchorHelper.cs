/*
 * Keeps a map from AR anchors to the annotation symbols they hold in place.
 * RecreateAnchorIfNecessary compares a symbol with its anchor object, drops an outdated one
 * through RemoveAnchor and makes a new one through AddAnchor. Poses flow back when the session
 * raises AnchorsChanged, which looks the anchor up in the map. The session must be set before the
 * component starts or activates, because it subscribes only then.
 */
using System.Numerics;
using Engine;
using Engine.Platform.AR;
using Workspace;

/// <summary>
/// Gives every placed annotation symbol an AR anchor of its own, re-creates it when the symbol was moved or
/// turned, and hands the anchor's refined pose back to the symbol. Anchor objects are children of this
/// component's object. Main thread only; the anchor manager reports in the frame loop.
/// </summary>
public class ArAnchorHelper : Behaviour
{
    public IArSession? arAnchorManager;
    public readonly Dictionary<ArAnchor, Symbol> arAnchors = new();
    /// <summary>
    /// The session the handler is attached to, kept apart from the public field so that Unsubscribe
    /// still detaches from the right one after that field has changed.
    /// </summary>
    private IArSession? _subscribed;

    protected override void OnStart() => Subscribe();

    protected override void OnActivate() => Subscribe();

    protected override void OnDeactivate() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed == arAnchorManager) return;
        Unsubscribe();
        _subscribed = arAnchorManager;
        if (_subscribed != null) _subscribed.AnchorsChanged += AnchorsChanged;
    }

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.AnchorsChanged -= AnchorsChanged;
        _subscribed = null;
    }

    public ArAnchor? AddAnchor(Symbol? symbol)
    {
        if (symbol == null || arAnchorManager == null) return null;
        var obj = new SceneObject("Anchor " + symbol.id, Owner);
        symbol.anchorGO = obj;
        obj.SetActive(true);
        obj.Transform.Position = symbol.actualPos;
        obj.Transform.LocalRotation = symbol.GetRotation();
        var anchor = arAnchorManager.AddAnchor(obj, new ArPose(symbol.actualPos, obj.Transform.Rotation));
        // When the session returns no anchor, the object stays in symbol.anchorGO without a map
        // entry, so RemoveAnchor treats the two separately.
        if (anchor != null) arAnchors[anchor] = symbol;
        return anchor;
    }

    public ArAnchor? GetAnchorWithSymbol(Symbol? symbol)
    {
        foreach (var (anchor, s) in arAnchors)
            if (ReferenceEquals(s, symbol)) return anchor;
        return null;
    }

    public virtual void RecreateAnchorIfNecessary(Symbol? symbol)
    {
        try
        {
            // A symbol within 0.00001 units of the origin is left as it is.
            if (symbol == null || symbol.actualPos.LengthSquared() < 1e-10f) return;
            var obj = symbol.anchorGO;
            // A squared distance of 1e-10 is 0.00001 units, and a dot product of 0.999999 is a
            // turn of about 0.16 degrees; anything beyond either limit gets a new anchor.
            if (obj != null && !obj.IsDestroyed
                && Vector3.DistanceSquared(obj.Transform.Position, symbol.actualPos) < 1e-10f
                && Quaternion.Dot(obj.Transform.Rotation, symbol.GetRotation()) > 0.999999f)
                return;
            if (obj != null) RemoveAnchor(symbol);
            AddAnchor(symbol);
        }
        catch (Exception e)
        {
            // The symbol keeps its pose without an anchor until the next request.
            DebugLog.LogWarning("AR anchor not re-created: " + e.Message);
        }
    }

    public virtual void RemoveAnchor(Symbol? symbol)
    {
        if (symbol == null) return;
        var anchor = GetAnchorWithSymbol(symbol);
        if (symbol.anchorGO is { IsDestroyed: false } obj) SceneObject.Destroy(obj);
        symbol.anchorGO = null;
        if (anchor == null) return;
        arAnchors.Remove(anchor);
        // The anchor can sit on the very object destroyed above, hence the second check.
        if (!anchor.Owner.IsDestroyed) SceneObject.Destroy(anchor.Owner);
    }

    /// <summary>Drops every anchor (a workspace context went away).</summary>
    public void Flush()
    {
        foreach (var (anchor, symbol) in arAnchors)
        {
            if (!anchor.Owner.IsDestroyed) SceneObject.Destroy(anchor.Owner);
            // A symbol that already points at another object keeps it.
            if (ReferenceEquals(symbol.anchorGO, anchor.Owner)) symbol.anchorGO = null;
        }
        arAnchors.Clear();
    }

    public void AnchorsChanged(ArAnchorsChangedEventArgs changes)
    {
        // A symbol can be destroyed while its anchor is still in the map, so it is checked before
        // the pose is handed over.
        foreach (var anchor in changes.Updated)
            if (arAnchors.TryGetValue(anchor, out var symbol) && !symbol.IsDestroyed && symbol.HasOwner && !symbol.Owner.IsDestroyed)
                symbol.ARAnchorUpdate(anchor.Transform.Position, anchor.Transform.Rotation);
        foreach (var anchor in changes.Removed) arAnchors.Remove(anchor);
    }
}
