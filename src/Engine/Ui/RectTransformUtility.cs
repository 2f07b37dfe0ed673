using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// Screen-point questions about interface rectangles. Screen points are pixels with the origin at the
/// bottom left. Pass no camera for screen canvases and the canvas's event camera for world-space ones.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray a screen point casts: through the camera, or straight into the element's screen canvas when there is none.</summary>
    public static Ray ScreenPointToRay(RectTransform rt, Camera? cam, Vector2 screenPoint)
    {
        if (cam != null) return cam.ScreenPointToRay(screenPoint);
        var canvas = rt.RootCanvas;
        if (canvas != null && canvas.IsScreenSpace && canvas.TryScreenPointToRay(screenPoint, out var ray)) return ray;
        return new Ray(new Vector3(screenPoint, -10000f), Vector3.UnitZ);
    }

    /// <summary>Where a screen point's ray meets the element's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        var ray = ScreenPointToRay(rt, cam, screenPoint);
        return HitPlane(rt, ray, out worldPoint, out _);
    }

    /// <summary>Where a screen point's ray meets the element's plane, in the element's own space (origin at the pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rt, screenPoint, cam, out var world)) return false;
        var local = rt.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    /// <summary>Whether a screen point falls inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var local) && rt.Rect.Contains(local);

    /// <summary>Screen point of a world position: projected by the camera, or its x and y when there is none (screen canvases' world space is pixels).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    internal static bool HitPlane(RectTransform rt, in Ray ray, out Vector3 world, out float distance)
    {
        rt.EnsureLayout();
        var t = ray.IntersectPlane(rt.Position, rt.Forward);
        if (t is not { } d || !float.IsFinite(d)) { world = default; distance = 0; return false; }
        distance = d;
        world = ray.GetPoint(d);
        return true;
    }
}

/// <summary>Where interface elements appear on screen, for scripts that tap them and for gaze pointers.</summary>
public static class UiScreen
{
    /// <summary>
    /// The element's bounds in screen pixels (bottom-left origin). World-space canvases are projected by
    /// their camera (or the main camera); null when the element is not on a canvas, the canvas draws into
    /// a texture, or the element is behind the camera.
    /// </summary>
    public static Rect? ScreenRectOf(RectTransform rt)
    {
        var canvas = rt.RootCanvas;
        if (canvas == null || canvas.TargetTexture != null) return null;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            if (!canvas.TryWorldToScreenPoint(corners[i], out var p)) return null;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Screen point of a spot of the element given as a fraction of its rectangle (0.5, 0.5 is its centre).</summary>
    public static Vector2? ScreenPointOf(RectTransform rt, Vector2 normalizedPoint)
    {
        var canvas = rt.RootCanvas;
        if (canvas == null || canvas.TargetTexture != null) return null;
        var r = rt.Rect;
        var local = new Vector3(r.X + r.Width * normalizedPoint.X, r.Y + r.Height * normalizedPoint.Y, 0);
        return canvas.TryWorldToScreenPoint(rt.TransformPoint(local), out var p) ? p : null;
    }

    /// <summary>Screen point of the element's centre.</summary>
    public static Vector2? ScreenPointOf(RectTransform rt) => ScreenPointOf(rt, new Vector2(0.5f));

    /// <summary>Screen point of an element's centre as a camera sees it (for world-space canvases seen by another camera).</summary>
    public static Vector2? ScreenPointOf(RectTransform rt, Camera camera)
    {
        var c = rt.Rect.Center;
        var p = camera.WorldToScreenPoint(rt.TransformPoint(new Vector3(c, 0)));
        return p.Z > 0 && float.IsFinite(p.X) && float.IsFinite(p.Y) ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>For an object with a rectangle on a canvas: its centre on screen; false otherwise.</summary>
    public static bool TryLocate(GameObject target, out Vector2 screenPoint)
    {
        screenPoint = default;
        if (target.Transform is not RectTransform rt || !target.ActiveInHierarchy) return false;
        var p = ScreenPointOf(rt);
        if (p == null) return false;
        screenPoint = p.Value;
        return true;
    }
}
