using System.Numerics;
using Engine;
using Workspace;

/// <summary>Keeps a part of a symbol (a label) facing the camera whatever the symbol's rotation.</summary>
public sealed class SymbolDerotate : Behaviour
{
    public Symbol? mySymbol;

    /// <summary>The camera's world rotation (the main camera, or the view camera in AR); kept by the view ports.</summary>
    public static Quaternion cameraRotation = Quaternion.Identity;

    protected override void OnUpdate() => Derotate();

    public void Derotate()
    {
        if (!HasOwner) return;
        if (Quaternion.Dot(Transform.Rotation, cameraRotation) > 0.999999f) return;
        Transform.Rotation = cameraRotation;
    }
}
