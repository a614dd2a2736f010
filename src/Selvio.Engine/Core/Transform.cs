/*
 * Stores placement relative to the parent and derives world values from it. Nothing world-space is
 * cached: each read walks up the owner's parent chain, so a moved or reparented ancestor shows at
 * once, at a cost that grows with depth. World setters and the copy end in the local setters,
 * which mark a UI change only when a value differs.
 */
using System.Numerics;

namespace Engine;

/// <summary>Local placement of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector3 LocalPosition { get; set => UiChanges.Set(ref field, value); }
    public Quaternion LocalRotation { get; set => UiChanges.Set(ref field, value); } = Quaternion.Identity;
    public Vector3 LocalScale { get; set => UiChanges.Set(ref field, value); } = Vector3.One;

    public SceneObject SceneObject => _owner;

    public Transform? Parent => _owner.Parent?.Transform;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// Row-vector order: the local matrix applies first, then the parent's.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            // Inverse of the getter: under an unrotated root at (10,0,0) with scale 2, setting
            // (12,0,0) stores (1,0,0).
            Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        // Concatenate applies its first argument first, so the parent's inverse cancels what the
        // getter appends.
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    internal void CopyFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }
}
