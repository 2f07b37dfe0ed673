using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Behaviours;

/// <summary>Turns its object steadily about a local axis (the intro globe, loading spinners).</summary>
public sealed class ConstantSpin : Behaviour
{
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float degreesPerSecond = 20f;

    /// <summary>The axis, in the object's own frame.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Keep turning while the game clock is paused (spinners).</summary>
    public bool unscaled;

    protected override void Update()
    {
        float dt = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0 || axis == Vector3.Zero) return;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degreesPerSecond * dt * MathF.PI / 180f);
    }
}
