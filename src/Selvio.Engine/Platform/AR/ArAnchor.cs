namespace Engine.Platform.AR;

/// <summary>
/// An AR anchor on a scene object: the session keeps refining where it is and moves the object there. When
/// the session removes the anchor, the object goes with it.
/// </summary>
public sealed class ArAnchor : Behaviour
{
    public int TrackableId { get; internal set; }
    public IArSession? Session { get; internal set; }

    /// <summary>The anchor's pose as the session holds it (the object's world pose after each refinement).</summary>
    public ArPose Pose => new(Transform.Position, Transform.Rotation);

    internal void Apply(ArPose pose)
    {
        if (IsDestroyed || Owner.IsDestroyed) return;
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
    }

    protected internal override void OnDestroyed() => Session?.RemoveAnchor(this);
}
