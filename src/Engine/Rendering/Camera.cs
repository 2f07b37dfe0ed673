using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// Draws the 3D world from its object's position, looking along its forward (+z) axis, into the window
/// or into a render texture. Screen points are pixels with the origin at the bottom left, y up;
/// viewport points are 0..1 across the camera's own rectangle.
/// </summary>
public sealed class Camera : Behaviour
{
    internal override bool SeenByRendererWalk => true;

    public float FieldOfView { get; set; } = 60f; // vertical, degrees
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f; // half the view height in world units
    /// <summary>Cameras draw from low depth to high; the higher one ends up on top.</summary>
    public float Depth { get; set; }
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Normalised rectangle of the target this camera fills.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Bit mask of object layers drawn; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public static Camera? Main => MainOf(World.Current);

    public static Camera? MainOf(World world) => SceneWalk.MainCamera(world);

    /// <summary>Every enabled camera of the loaded scenes, lowest depth first (stable for equal depths).</summary>
    public static List<Camera> AllCameras(World world)
    {
        var list = new List<Camera>();
        AllCameras(world, list);
        return list;
    }

    /// <summary>Fills a list (cleared first) with <see cref="AllCameras(World)"/>, for callers that keep one list across frames.</summary>
    internal static void AllCameras(World world, List<Camera> into)
    {
        into.Clear();
        SceneWalk.Components(world, into);
        EnabledByDepth(into);
    }

    /// <summary>Keeps the enabled cameras of a list in lookup order and sorts them by depth, as <see cref="AllCameras(World)"/> orders them.</summary>
    internal static void EnabledByDepth(List<Camera> cameras)
    {
        cameras.RemoveAll(c => !c.Enabled);
        // Insertion sort: stable for equal depths, and the few cameras are usually in order already.
        for (int i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > item.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = item;
        }
    }

    /// <summary><see cref="MainOf"/> picked from every camera of active objects in lookup order: the first on a "MainCamera" object that is its object's first camera and enabled.</summary>
    internal static Camera? MainAmong(List<Camera> inLookupOrder)
    {
        foreach (var c in inLookupOrder)
        {
            var go = c.GameObject;
            if (c.Enabled && go.Tag == "MainCamera" && ReferenceEquals(go.GetComponent<Camera>(), c)) return c;
        }
        return null;
    }

    /// <summary>Pixel rectangle this camera draws into (bottom-left origin).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = ViewportRect;
            return new Rect(r.X * w, r.Y * h, r.Width * w, r.Height * h);
        }
    }

    public (int Width, int Height) TargetSize =>
        TargetTexture != null ? (TargetTexture.Width, TargetTexture.Height) : (GameObject.World.ScreenWidth, GameObject.World.ScreenHeight);

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height <= 0 ? 1f : p.Width / p.Height;
        }
    }

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space with depth 0..1 (row vectors, +z forward).</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public Matrix4x4 ProjectionFor(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2 * aspect, OrthographicSize * 2, NearClipPlane, FarClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, aspect, NearClipPlane, FarClipPlane);

    /// <summary>Viewport point (0..1, y up) and z = distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-8f) clip.W = 1e-8f;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1) / 2, (ndc.Y + 1) / 2, cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var p = PixelRect;
        return new Vector3(p.X + v.X * p.Width, p.Y + v.Y * p.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3((screen.X - p.X) / p.Width, (screen.Y - p.Y) / p.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    /// <summary>The world point at a viewport position and a distance along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (along <= 1e-6f ? viewport.Z : viewport.Z / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a viewport point (0..1, y up).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        if (Orthographic)
        {
            var origin = t.Position + t.Right * (x * OrthographicSize * Aspect) + t.Up * (y * OrthographicSize);
            return new Ray(origin + t.Forward * NearClipPlane, t.Forward);
        }
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var dirCam = new Vector3(x * tanHalf * Aspect, y * tanHalf, 1f);
        var dir = Vector3.Transform(dirCam, t.Rotation);
        return new Ray(t.Position, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }
}
