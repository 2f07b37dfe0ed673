using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Behaviours;

/// <summary>
/// Glides its object across the ground towards the last place pointed at, fast at first and slowing
/// as it nears it, never changing height. A press whose ray from the main camera hits nothing keeps the
/// old destination.
/// </summary>
public sealed class WalkThrough : Behaviour
{
    /// <summary>Where the object is heading.</summary>
    public Vector3 destinationPos;

    /// <summary>Share of the remaining way covered per second.</summary>
    public float speed = 2f;

    /// <summary>
    /// A press held over an interface control points at the control, not at the ground behind it.
    /// Off, the ray is cast whatever lies in front.
    /// </summary>
    public bool ignoreInterfacePresses;

    protected override void Start() => destinationPos = Transform.Position;

    protected override void Update()
    {
        var position = Transform.Position;
        if (Input.GetMouseButton(0) && !(ignoreInterfacePresses && InterfaceUnderPointer.At(Input.MousePosition))
            && Camera.Main is { } camera
            && Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit))
            destinationPos = hit.Point with { Y = position.Y };
        float f = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
        Transform.Position = f >= 1f ? destinationPos : Vector3.Lerp(position, destinationPos, f);
    }
}
