using System.Numerics;

namespace Engine.Devices;

/// <summary>One finger on the screen, in render-target pixels (origin bottom-left).</summary>
public record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
