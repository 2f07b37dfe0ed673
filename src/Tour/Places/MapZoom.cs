using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Places;

/// <summary>
/// The wheel zooms the site map by raising and lowering the camera between two heights; the drag speed
/// follows the height, so the map keeps up with the pointer at every zoom.
/// </summary>
public sealed class MapZoom : Behaviour
{
    /// <summary>The closest and the farthest camera heights.</summary>
    public float minHeight = 50, maxHeight = 480;
    /// <summary>How much one wheel notch changes the height (a factor).</summary>
    public float notchFactor = 1.18f;
    /// <summary>Drag speed per unit of height (the ground width a full-width drag covers, per unit of height).</summary>
    public float speedPerHeight = 1.5f;
    /// <summary>The panning behaviour whose speed follows the height.</summary>
    public DragMoveCamera? drag;
    /// <summary>The height the camera glides to.</summary>
    public float targetHeight;

    protected override void Start()
    {
        targetHeight = Math.Clamp(Transform.Position.Y, minHeight, maxHeight);
        drag ??= GameObject.GetComponent<DragMoveCamera>();
    }

    protected override void Update()
    {
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0) ZoomBy(MathF.Pow(notchFactor, -wheel));
        var p = Transform.Position;
        float t = Math.Clamp(8 * Time.DeltaTime, 0f, 1f);
        float y = p.Y + (targetHeight - p.Y) * t;
        Transform.Position = p with { Y = y };
        if (drag != null) drag.speed = y * speedPerHeight;
    }

    /// <summary>Glides to a height, within the bounds.</summary>
    public void ZoomTo(float height) => targetHeight = Math.Clamp(height, minHeight, maxHeight);

    /// <summary>Multiplies the target height by <paramref name="factor"/>, within the bounds.</summary>
    public void ZoomBy(float factor) => targetHeight = Math.Clamp(targetHeight * factor, minHeight, maxHeight);
}
