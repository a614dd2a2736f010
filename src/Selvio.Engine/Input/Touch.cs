using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen in this frame; <see cref="Position"/> is in pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);
