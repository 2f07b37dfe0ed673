using System.Diagnostics;
using System.Numerics;
using HeritageTour.Engine.Core;
using Raylib_cs;
using SkiaSharp;
using RL = Raylib_cs.Raylib;
using Color = HeritageTour.Engine.Core.Color;
using Material = HeritageTour.Engine.Rendering.Material;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Draws the world into the Raylib window: every enabled camera in depth order (cameras with a target
/// texture first), each clearing its viewport, drawing opaque meshes, then transparent meshes, lines and
/// world-space canvases far to near; then the screen canvases on top. With the VR view on, window cameras
/// draw once per eye into two render targets that are composed side by side through a lens distortion.
/// All calls must come from the thread that opened the window.
/// </summary>
/// <remarks>
/// The engine is left-handed and GL right-handed. Rather than mirroring the scene, the renderer feeds GL
/// the engine's own view matrix and left-handed projection (with depth remapped to GL's -1..1): clip space
/// does not care about handedness. What does change is the winding seen by GL — the engine's front faces
/// arrive clockwise — so single-sided surfaces cull GL's front faces.
/// </remarks>
public sealed unsafe class RaylibRenderer : IRenderer
{
    const int CullFront = 0, CullBack = 1;

    /// <summary>Maps the engine's clip depth 0..1 to GL's -1..1 (row vectors: z' = 2z - w).</summary>
    static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    readonly RaylibWindow _window;
    readonly bool _ownsWindow;
    readonly GpuResources _gpu = new();
    readonly TextureUploadQueue _uploads;
    readonly TextTextureCache _text = new();
    readonly MeshShaderSet _meshShaders = new();
    Raylib_cs.Material _meshMaterial;
    readonly Shader _distortShader;
    readonly int _locEyeSize, _locWarp;
    readonly Material _missingMaterial = new(ShaderKind.SimpleLit) { Name = "missing", Color = new Color(1f, 0f, 1f) };
    readonly List<UiDrawBatch> _batches = [];
    readonly List<SceneItem> _scene = [];
    readonly List<Renderer> _renderers = [];
    /// <summary>Textures to put on the GPU before they are drawn (<see cref="UploadSoon"/>).</summary>
    readonly List<Texture> _soon = [];
    readonly List<Camera> _cameras = [];
    readonly List<Camera> _windowCams = [];
    readonly List<Light> _lights = [];
    readonly List<DrawOrder> _opaque = [];
    readonly List<DrawOrder> _transparent = [];
    readonly List<UiVertex> _uiVerts = [];
    readonly List<UiDrawBatch> _screenBatches = [];
    readonly List<bool> _hidden = [];
    readonly UiOcclusion _occlusion = new();
    readonly Func<UiDrawCommand, Rect?> _textBounds;
    readonly Func<Texture, bool> _uploaded;
    readonly List<LineVertex> _lineVerts = [];
    RenderTexture2D _capture;
    bool _hasFrame, _captureNext;
    int _capturedFrame = -1;
    RenderTexture2D[] _eyes = [];
    int _frame;
    bool _disposed;

    /// <summary>Opens the window and draws into it.</summary>
    public RaylibRenderer(RaylibWindowOptions? options = null) : this(RaylibWindow.Open(options), ownsWindow: true) { }

    /// <summary>Draws into a window opened elsewhere (closed with this renderer only when <paramref name="ownsWindow"/>).</summary>
    public RaylibRenderer(RaylibWindow window, bool ownsWindow = false)
    {
        _window = window;
        _ownsWindow = ownsWindow;
        try { window.CheckThread(); }
        catch
        {
            // A window opened for this renderer must not outlive a failed start: there can be only one.
            if (ownsWindow && Environment.CurrentManagedThreadId == window.ThreadId) window.Dispose();
            throw;
        }
        int limit = Math.Min(8192, NativeGl.MaxTextureSize() ?? 8192);
        MaxTextureSize = limit;
        _uploads = new TextureUploadQueue(_gpu) { MaxSize = limit };

        // The mesh programs compile at their first draw (a scene's meshes, not the window's opening, pay
        // for them); one that GL refuses is reported and its meshes left out. A GL that compiles no shader
        // at all is told here by the lens shader.
        _meshMaterial = RL.LoadMaterialDefault();

        _distortShader = LoadFragmentShader(Shaders.DistortionFragment);
        if (!RL.IsShaderValid(_distortShader) || _distortShader.Id == Rlgl.GetShaderIdDefault())
        {
            if (ownsWindow) window.Dispose();
            throw new InvalidOperationException("The lens distortion shader did not compile");
        }
        _locEyeSize = RL.GetShaderLocation(_distortShader, "eyeSize");
        _locWarp = RL.GetShaderLocation(_distortShader, "warp");

        Texture.BackendRelease = _gpu.Enqueue;
        Mesh.BackendRelease = _gpu.Enqueue;
        _textBounds = TextBounds;
        _uploaded = t => t is not RenderTexture && !t.IsDisposed && t.BackendHandle is GpuTexture && t.BackendVersion == t.Version;
    }

    public RaylibWindow Window => _window;
    public IUiDrawSource? UiSource { get; set; }
    /// <summary>The text labels' textures; its rasteriser can be replaced by a shaper.</summary>
    public TextTextureCache TextTextures => _text;
    /// <summary>Big texture uploads, spread over frames.</summary>
    public TextureUploadQueue Uploads => _uploads;
    /// <summary>The largest texture side uploaded; bigger textures are scaled down.</summary>
    public int MaxTextureSize { get; }

    /// <summary>Shows the VR button in the top-right corner.</summary>
    public bool ShowVrButton { get; set; } = true;
    /// <summary>
    /// Keeps a copy of every frame for <see cref="SaveScreenshot"/> and <see cref="ReadLastFrame"/>. Off by
    /// default: the copy is a full-window blit, which a software GL pays for in shading every frame, so
    /// without it only frames asked for with <see cref="RequestCapture"/> are kept.
    /// </summary>
    public bool CaptureFrames { get; set; }
    /// <summary>Time the last frame took to draw, not counting the wait for the frame cap.</summary>
    public double LastFrameMilliseconds { get; private set; }
    /// <summary>
    /// Waits for GL to finish each frame before presenting it, so that <see cref="LastFinishMilliseconds"/>
    /// and <see cref="LastPresentMilliseconds"/> split a software GL's rasterising from the buffer swap
    /// (benchmarks; off in the app, where the wait would only stall the loop).
    /// </summary>
    public bool FinishBeforePresent { get; set; }
    /// <summary>With <see cref="FinishBeforePresent"/>, how long the last frame's wait for GL took (included in <see cref="LastFrameMilliseconds"/>).</summary>
    public double LastFinishMilliseconds { get; private set; }
    /// <summary>How long presenting the last frame took (the buffer swap and what GL still had to do then).</summary>
    public double LastPresentMilliseconds { get; private set; }
    /// <summary>What the last frame asked of GL.</summary>
    public RenderStats LastStats => _stats;

    /// <summary>
    /// Whether the window was focused and shown at the last frame: someone may be watching its frames.
    /// Readable from any thread (the idle collector waits for it to go to the back before pausing the app).
    /// </summary>
    public bool InFront => Volatile.Read(ref _inFront);
    bool _inFront = true;

    /// <summary>
    /// When (<see cref="Environment.TickCount64"/>) a frame's interface last showed something the frame
    /// before did not: an element moved or faded, a caption, a picture or a video frame changed. The 3D
    /// scene is left out (the menu's globe turns for good under interface that hides it; a scene's
    /// camera moves with the user's input, which the idle collector waits out anyway). Readable from any
    /// thread: the idle collector pauses the app only when nothing has moved for a while.
    /// </summary>
    public long LastMotionTicks => Volatile.Read(ref _lastMotion);
    long _lastMotion = Environment.TickCount64;
    int _lastInterface;

    /// <summary>A fingerprint of what the interface draws this frame.</summary>
    int InterfaceSignature()
    {
        var h = new HashCode();
        foreach (var b in _batches)
        {
            h.Add(b.CanvasToWorld);
            h.Add(b.Commands.Count);
            foreach (var c in b.Commands)
            {
                h.Add(c.Kind); h.Add(c.Rect); h.Add(c.Color); h.Add(c.Uv); h.Add(c.Clip); h.Add(c.FillAmount); h.Add(c.Rotation);
                if (c.Texture is { } t) { h.Add(t.Id); h.Add(t.Version); }
                if (c.Kind == UiDrawKind.Text) h.Add(c.Text);
            }
        }
        return h.ToHashCode();
    }

    RenderStats _stats;
    int _pass;
    LightState _light;

    // ---------------------------------------------------------------- frame

    public void Render(World world)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _window.CheckThread();
        World.Current = world;
        var clock = Stopwatch.StartNew();
        _window.Sync(world);
        int sw = Math.Max(1, RL.GetRenderWidth()), sh = Math.Max(1, RL.GetRenderHeight());
        var vr = world.GetOrAddService<VrViewer>();
        var button = world.GetOrAddService<VrToggleButton>();
        // The VR keys and the VR button's clicks come through the world's input (VrViewerInput), so scripts drive them too.
        try { _window.HandleShortcuts(); }
        catch (Exception ex) { Failed(ex, "reading the window's keys"); }

        _gpu.ProcessReleases(_uploads);
        if (++_frame % 240 == 0) _gpu.Sweep();
        _stats = default;
        CollectInterface(world, button, sw, sh);
        // One walk over the hierarchy finds everything below; big interfaces have thousands of objects.
        _renderers.Clear();
        _cameras.Clear();
        _lights.Clear();
        SceneWalk.Drawables(world, _renderers, _cameras, _lights);
        var main = Camera.MainAmong(_cameras);
        Camera.EnabledByDepth(_cameras);
        CollectScene();
        int interfaceSignature = InterfaceSignature();
        _debug = world.GetService<DebugLines>();
        _debug?.Collect();
        var light = FindLight(world);
        // Uploads go before drawing, with this frame's scene textures asked for first, so a picture
        // that arrived this frame shows in it rather than in the next.
        foreach (var item in _scene) if (item.Kind == ItemKind.Mesh) RequestUpload(item.Material.MainTexture);
        UploadAhead();
        _uploads.Process();

        RL.BeginDrawing();
        try
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
            // The passes below reuse their lists and only make closures when there is
            // something to guard: an interface-only frame allocates nothing here.
            bool targets = false;
            foreach (var c in _cameras) targets |= c.TargetTexture != null;
            foreach (var b in _batches) targets |= b.Target != null && !b.WorldSpace;
            // Cameras drawing into textures go first, so this frame's pictures show on screen this frame.
            if (targets) DrawTargets(_cameras, light, world);

            _windowCams.Clear();
            foreach (var c in _cameras) if (c.TargetTexture == null) _windowCams.Add(c);
            if (vr.VrViewOn || _windowCams.Count > 0) DrawWindowCameras(_windowCams, main, vr, light, world, sw, sh);

            _screenBatches.Clear();
            foreach (var b in _batches) if (!b.WorldSpace && b.Target == null) _screenBatches.Add(b);
            try { _occlusion.Mark(_screenBatches, _textBounds, _uploaded, _hidden); }
            catch (Exception ex) { Failed(ex, "sorting out what the interface hides"); _hidden.Clear(); }
            if (interfaceSignature != _lastInterface) Volatile.Write(ref _lastMotion, Environment.TickCount64);
            _lastInterface = interfaceSignature;
            int first = 0;
            foreach (var b in _screenBatches)
            {
                try { DrawBatch2D(b, first); }
                catch (Exception ex) { Failed(ex, "drawing a canvas"); }
                first += b.Commands.Count;
            }

            DrawDebugCaption();

            if (CaptureFrames || _captureNext)
            {
                _captureNext = false;
                try { CaptureFrame(sw, sh); }
                catch (Exception ex) { Failed(ex, "keeping the frame"); }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (FinishBeforePresent)
            {
                double before = clock.Elapsed.TotalMilliseconds;
                NativeGl.FinishDrawing();
                LastFinishMilliseconds = clock.Elapsed.TotalMilliseconds - before;
            }
            LastFrameMilliseconds = clock.Elapsed.TotalMilliseconds;
            RL.EndDrawing();
            LastPresentMilliseconds = clock.Elapsed.TotalMilliseconds - LastFrameMilliseconds;
        }
        _text.EndFrame();
        _window.Sync(world);
        Volatile.Write(ref _inFront, RL.IsWindowFocused() && !RL.IsWindowMinimized() && !RL.IsWindowHidden());
    }

    void DrawTargets(List<Camera> cameras, LightState light, World world)
    {
        foreach (var group in cameras.Where(c => c.TargetTexture != null).GroupBy(c => c.TargetTexture!))
            Guard(() => DrawIntoTarget(group.Key, group.ToList(), light, world), $"drawing into render texture '{group.Key.Name}'");
        foreach (var target in _batches.Where(b => b.Target != null && !b.WorldSpace).Select(b => b.Target!).Distinct())
            if (!cameras.Any(c => c.TargetTexture == target))
                Guard(() => DrawIntoTarget(target, [], light, world), "drawing a canvas into its render texture");
    }

    void DrawWindowCameras(List<Camera> windowCams, Camera? main, VrViewer vr, LightState light, World world, int sw, int sh)
    {
        if (vr.VrViewOn) Guard(() => DrawStereo(windowCams, main, vr, light, world, sw, sh), "drawing the VR view");
        else
            foreach (var cam in windowCams)
            {
                var px = Scale(cam.ViewportRect, sw, sh);
                Guard(() => DrawPass(cam, px, sw, sh, cam.Transform.Position, cam.Transform.Rotation, light, world), $"drawing camera '{cam.Name}'");
            }
    }

    void CollectInterface(World world, VrToggleButton button, int sw, int sh)
    {
        _batches.Clear();
        if (UiSource != null)
        {
            try { UiSource.Collect(world, _batches); }
            catch (Exception ex)
            {
                Log.Error($"Collecting the interface failed: {ex.Message}", ex);
                _batches.Clear();
            }
        }
        if (ShowVrButton && button.Visible) _batches.Add(button.BuildBatch(sw, sh));
    }

    // ---------------------------------------------------------------- scene collection

    enum ItemKind : byte { Mesh, Line, Canvas }

    readonly record struct SceneItem(ItemKind Kind, Renderer? Renderer, Mesh? Mesh, Material Material, Matrix4x4 Model, Bounds WorldBounds, int Queue, UiDrawBatch? Batch);

    /// <summary>Turns the renderers found this frame, and the world-space canvases, into draw items.</summary>
    void CollectScene()
    {
        _scene.Clear();
        foreach (var r in _renderers)
        {
            if (!r.Enabled || r.IsDestroyed) continue;
            var o = r.GameObject;
            try
            {
                if (r is MeshRenderer mr)
                {
                    var mesh = o.GetComponent<MeshFilter>()?.Mesh;
                    if (mesh == null || mesh.IsDisposed || mesh.TriangleCount == 0) continue;
                    var mat = mr.SharedMaterial ?? _missingMaterial;
                    var model = o.Transform.LocalToWorldMatrix;
                    _scene.Add(new SceneItem(ItemKind.Mesh, r, mesh, mat, model, mesh.Bounds.Transformed(model), mat.RenderQueue, null));
                }
                else if (r is LineRenderer lr && lr.PositionCount >= 2)
                {
                    var mat = lr.SharedMaterial ?? _lineMaterial;
                    _scene.Add(new SceneItem(ItemKind.Line, r, null, mat, Matrix4x4.Identity, lr.WorldBounds, Math.Max(mat.RenderQueue, RenderQueue.Transparent), null));
                }
            }
            catch (Exception ex) { _gpu.ReportOnce(r, 0, $"{r.GetType().Name} on '{o.Name}' cannot be drawn: {ex.Message}"); }
        }
        foreach (var b in _batches)
        {
            if (!b.WorldSpace) continue;
            var m = b.CanvasToWorld;
            Span<Vector3> corners = [Vector3.Transform(Vector3.Zero, m), Vector3.Transform(new Vector3(b.Width, 0, 0), m),
                Vector3.Transform(new Vector3(0, b.Height, 0), m), Vector3.Transform(new Vector3(b.Width, b.Height, 0), m)];
            var bounds = Bounds.FromPoints(corners);
            _scene.Add(new SceneItem(ItemKind.Canvas, null, null, _lineMaterial, m, bounds, RenderQueue.Transparent, b));
        }
    }

    readonly Material _lineMaterial = new(ShaderKind.UnlitTransparent) { Name = "line" };

    /// <summary>A scene item's place in a pass: by queue, then by key (ascending), then in scene order.</summary>
    readonly record struct DrawOrder(int Queue, float Key, int Index) : IComparable<DrawOrder>
    {
        public int CompareTo(DrawOrder other)
        {
            int c = Queue.CompareTo(other.Queue);
            if (c != 0) return c;
            c = Key.CompareTo(other.Key);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    /// <summary>Squared distance from a point to the nearest point of a box (0 inside it).</summary>
    static float DistanceSquaredTo(Bounds b, Vector3 p) => Vector3.DistanceSquared(Vector3.Clamp(p, b.Min, b.Max), p);

    readonly record struct LightState(Vector3 Direction, Vector3 Color, Vector3 Ambient);

    /// <summary>Among the lights found this frame, the first enabled directional one in lookup order (as <see cref="World.FindObjectsOfType"/> lists them), else the settings' default.</summary>
    LightState FindLight(World world)
    {
        var settings = world.GetOrAddService<RenderSettings>();
        var amb = settings.AmbientLight;
        foreach (var l in _lights)
        {
            if (l.IsDestroyed || !l.Enabled || l.Type != LightType.Directional) continue;
            var c = l.Color;
            return new LightState(Vector3.Normalize(l.Transform.Forward), new Vector3(c.R, c.G, c.B) * l.Intensity, new Vector3(amb.R, amb.G, amb.B));
        }
        var d = settings.DefaultLightColor;
        return new LightState(Vector3.Normalize(settings.DefaultLightDirection), new Vector3(d.R, d.G, d.B), new Vector3(amb.R, amb.G, amb.B));
    }

    // ---------------------------------------------------------------- camera passes

    static Rect Scale(Rect viewport, int w, int h) => new(viewport.X * w, viewport.Y * h, viewport.Width * w, viewport.Height * h);

    void DrawIntoTarget(RenderTexture target, List<Camera> cams, LightState light, World world)
    {
        var gpu = _gpu.Target(target);
        RL.BeginTextureMode(gpu.Target);
        try
        {
            foreach (var cam in cams)
            {
                var px = Scale(cam.ViewportRect, target.Width, target.Height);
                Guard(() => DrawPass(cam, px, target.Width, target.Height, cam.Transform.Position, cam.Transform.Rotation, light, world), $"drawing camera '{cam.Name}'");
            }
            foreach (var b in _batches)
                if (!b.WorldSpace && b.Target == target) Guard(() => DrawBatch2D(b), "drawing a canvas");
        }
        finally { RL.EndTextureMode(); }
    }

    void DrawStereo(List<Camera> cams, Camera? main, VrViewer vr, LightState light, World world, int sw, int sh)
    {
        int ew = Math.Max(1, sw / 2), eh = sh;
        if (_eyes.Length != 2 || _eyes[0].Texture.Width != ew || _eyes[0].Texture.Height != eh)
        {
            foreach (var e in _eyes) RL.UnloadRenderTexture(e);
            _eyes = [RL.LoadRenderTexture(ew, eh), RL.LoadRenderTexture(ew, eh)];
            foreach (var e in _eyes) RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
        }
        for (int eye = 0; eye < 2; eye++)
        {
            RL.BeginTextureMode(_eyes[eye]);
            try
            {
                RL.ClearBackground(Raylib_cs.Color.Black);
                foreach (var cam in cams)
                {
                    var rot = cam == main ? vr.ViewRotation(cam.Transform.Rotation) : cam.Transform.Rotation;
                    var pos = vr.EyePosition(cam.Transform.Position, rot, eye);
                    var px = Scale(cam.ViewportRect, ew, eh);
                    Guard(() => DrawPass(cam, px, ew, eh, pos, rot, light, world), $"drawing camera '{cam.Name}' for one eye");
                }
            }
            finally { RL.EndTextureMode(); }
        }
        RL.BeginShaderMode(_distortShader);
        RL.SetShaderValue(_distortShader, _locEyeSize, new Vector2(ew, eh), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_distortShader, _locWarp, new Vector2(vr.DistortionK1, vr.DistortionK2), ShaderUniformDataType.Vec2);
        for (int eye = 0; eye < 2; eye++)
            // Render targets hold their rows bottom first, hence the negative source height.
            RL.DrawTexturePro(_eyes[eye].Texture, new Rectangle(0, 0, ew, -eh), new Rectangle(eye * ew, 0, ew, eh), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndShaderMode();
    }

    /// <summary>One camera's view into the bound target, within a pixel rectangle (bottom-left origin).</summary>
    void DrawPass(Camera cam, Rect px, int targetW, int targetH, Vector3 eye, Quaternion rotation, LightState light, World world)
    {
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y);
        int w = (int)MathF.Round(px.XMax) - x, h = (int)MathF.Round(px.YMax) - y;
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableDepthMask();
        Clear(cam, x, y, w, h, whole: x == 0 && y == 0 && w == targetW && h == targetH);

        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye), out var view);
        var proj = cam.ProjectionFor((float)w / h);
        var frustum = Frustum.FromViewProjection(view * proj);
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // Raylib's matrices are the transposes of System.Numerics' row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj * DepthToGl));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        try
        {
            _pass++;
            _light = light;

            _opaque.Clear();
            _transparent.Clear();
            for (int i = 0; i < _scene.Count; i++)
            {
                var item = _scene[i];
                if (!frustum.Intersects(item.WorldBounds)) continue;
                if (item.Queue >= RenderQueue.Transparent)
                {
                    // A clear curtain (a fader at rest) would still cost a full-screen blend in software GL.
                    if (item.Kind == ItemKind.Mesh && item.Material.Color.A <= 0) continue;
                    _transparent.Add(new DrawOrder(item.Queue, -Vector3.DistanceSquared(item.WorldBounds.Center, eye), i));
                }
                // Near to far, so that depth testing skips what nearer surfaces hide (a software GL shades every pixel it keeps).
                else _opaque.Add(new DrawOrder(item.Queue, DistanceSquaredTo(item.WorldBounds, eye), i));
            }
            _opaque.Sort();
            _transparent.Sort();

            int frame = world.Time.FrameCount;
            // Opaque surfaces need no blending: without it a software GL writes pixels instead of reading and mixing them.
            Rlgl.DisableColorBlend();
            foreach (var o in _opaque) DrawItem(_scene[o.Index], eye, frame);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent) DrawItem(_scene[t.Index], eye, frame);
            Rlgl.DrawRenderBatchActive();
            DrawDebugLines();
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
            Rlgl.Viewport(0, 0, targetW, targetH);
        }
    }

    DebugLines? _debug;

    /// <summary>The debug view's lines, over everything of the scene (no depth test), so hidden ones show too.</summary>
    void DrawDebugLines()
    {
        if (_debug is not { Enabled: true } || _debug.Segments.Count == 0) return;
        Rlgl.DisableDepthTest();
        foreach (var seg in _debug.Segments) RL.DrawLine3D(seg.A, seg.B, ToRl(seg.Color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    void DrawDebugCaption()
    {
        if (_debug is not { Enabled: true } || string.IsNullOrEmpty(_debug.Caption)) return;
        int w = RL.MeasureText(_debug.Caption, 18);
        RL.DrawRectangle(8, 8, w + 16, 30, new Raylib_cs.Color(0, 0, 0, 170));
        RL.DrawText(_debug.Caption, 16, 14, 18, new Raylib_cs.Color(120, 255, 140, 255));
    }

    /// <remarks>
    /// A viewport over the whole target is cleared without the scissor: GL clears a scissored buffer by
    /// drawing a quad, which a software GL compiles a shader for at its first use and shades pixel by pixel.
    /// </remarks>
    static void Clear(Camera cam, int x, int y, int w, int h, bool whole)
    {
        if (cam.ClearFlags == CameraClear.Nothing) return;
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        if (cam.ClearFlags == CameraClear.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // A skybox is not drawn; its camera clears to the background colour like a solid-colour one.
            var (r, g, b, a) = cam.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    void DrawItem(in SceneItem item, Vector3 eye, int frame)
    {
        try
        {
            bool drawn = item.Kind switch
            {
                ItemKind.Mesh => DrawMesh(item),
                ItemKind.Line => DrawLine((LineRenderer)item.Renderer!, item.Material, eye),
                _ => DrawBatch3D(item.Batch!),
            };
            if (drawn) item.Renderer?.MarkVisible(frame);
        }
        catch (Exception ex)
        {
            object who = (object?)item.Renderer ?? item.Batch!;
            _gpu.ReportOnce(who, item.Mesh?.Version ?? 0, $"Drawing {item.Renderer?.ToString() ?? "a world-space canvas"} failed: {ex.Message}");
        }
    }

    bool DrawMesh(in SceneItem item)
    {
        var gpu = _gpu.Mesh(item.Mesh!);
        if (gpu == null) return false;
        var mat = item.Material;
        if (!TryTexture(mat.MainTexture, out var tex, out bool flip)) return false;
        var s = mat.MainTextureScale;
        var o = mat.MainTextureOffset;
        var texTransform = flip ? new Vector4(s.X, -s.Y, o.X, 1 - o.Y) : new Vector4(s.X, s.Y, o.X, o.Y);
        var program = _meshShaders.TryGet(MeshShaderSet.VariantOf(mat));
        if (program == null)
        {
            _gpu.ReportOnce(mat, 0, $"The mesh shader for material '{mat}' did not compile; it is not drawn");
            return false;
        }
        MeshShaderSet.SetLight(program, _pass, _light.Direction, _light.Color, _light.Ambient);
        RL.SetShaderValue(program.Shader, program.TexTransform, texTransform, ShaderUniformDataType.Vec4);
        if (program.AlphaCutoff >= 0) RL.SetShaderValue(program.Shader, program.AlphaCutoff, mat.AlphaCutoff, ShaderUniformDataType.Float);
        _meshMaterial.Shader = program.Shader;
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront); // the engine's back faces are GL's front faces
        }
        _meshMaterial.Maps[0].Texture = tex;
        _meshMaterial.Maps[0].Color = ToRl(mat.Color);
        var model = Matrix4x4.Transpose(item.Model);
        foreach (var chunk in gpu.Chunks)
        {
            RL.DrawMesh(chunk, _meshMaterial, model);
            _stats.DrawCalls++;
            _stats.Triangles += chunk.TriangleCount;
        }
        _stats.Meshes++;
        return true;
    }

    bool DrawLine(LineRenderer line, Material mat, Vector3 eye)
    {
        if (!TryTexture(mat.MainTexture, out var tex, out bool flip)) return false;
        _lineVerts.Clear();
        LineGeometry.BuildRibbon(line.GetWorldPositions(), line.Loop, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor, eye, _lineVerts);
        if (_lineVerts.Count == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var tint = mat.Color;
        // Triangles go in as quads with the last corner doubled: rlgl keeps a texture only across quad batches.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < _lineVerts.Count; i += 3)
            for (int k = 0; k < 4; k++)
            {
                var v = _lineVerts[i + Math.Min(k, 2)];
                var (r, g, b, a) = (v.Color * tint).ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(v.Uv.X, flip ? 1 - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    // ---------------------------------------------------------------- interface

    /// <summary>Draws a canvas's commands, leaving out those marked hidden (from <paramref name="first"/> on in <see cref="_hidden"/>; -1: none are).</summary>
    void DrawBatch2D(UiDrawBatch batch, int first = -1)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool blending = true;
        bool marked = first >= 0 && _hidden.Count >= first + batch.Commands.Count;
        try
        {
            for (int i = 0; i < batch.Commands.Count; i++)
            {
                if (marked && _hidden[first + i]) { _stats.UiCommandsHidden++; continue; }
                var cmd = batch.Commands[i];
                _stats.UiCommands++;
                // Opaque pictures and plain colours go in without blending, which a software GL does at a
                // fraction of the cost; the switch needs the quads before it drawn first. Rounded corners
                // are cut in the geometry, so they need no blending either.
                bool blend = !(cmd.Kind == UiDrawKind.Quad && cmd.Color.A >= 1f && cmd.Fill == UiFill.None && (cmd.Texture == null || cmd.Opaque));
                if (blend != blending)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                    blending = blend;
                }
                DrawCommand(cmd, null);
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            if (!blending) Rlgl.EnableColorBlend();
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where a text command's bitmap lands (rasterising it now if it is new; the draw then finds it cached).</summary>
    Rect? TextBounds(UiDrawCommand cmd)
    {
        if (_text.Get(cmd.Text, cmd.Rect.Width, cmd.Rect.Height) is not { } l) return null;
        return new Rect(cmd.Rect.X + l.OffsetX, cmd.Rect.Y + l.OffsetY, l.Texture.Width, l.Texture.Height);
    }

    bool DrawBatch3D(UiDrawBatch batch)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var m = batch.CanvasToWorld;
        foreach (var cmd in batch.Commands) DrawCommand(cmd, m);
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    void DrawCommand(UiDrawCommand cmd, Matrix4x4? toWorld)
    {
        try
        {
            var color = cmd.Color;
            if (cmd.Kind == UiDrawKind.Text)
            {
                var label = _text.Get(cmd.Text, cmd.Rect.Width, cmd.Rect.Height);
                if (label is not { } l) return;
                var r = cmd.Rect;
                var placed = new Rect(r.X + l.OffsetX, r.Y + l.OffsetY, l.Texture.Width, l.Texture.Height);
                // Keep the pivot where it was in absolute terms, since the bitmap may be larger than the label.
                var pivot = new Vector2(r.X + cmd.Pivot.X * r.Width, r.Y + cmd.Pivot.Y * r.Height);
                cmd.Pivot = new Vector2((pivot.X - placed.X) / placed.Width, (pivot.Y - placed.Y) / placed.Height);
                cmd.Rect = placed;
                cmd.Texture = l.Texture;
                cmd.Uv = default;
                cmd.CornerRadius = 0;
                cmd.Fill = UiFill.None;
                color = l.ColouredInBitmap ? cmd.Color : cmd.Text.Color * cmd.Color;
            }
            if (color.A <= 0) return;
            if (!TryTexture(cmd.Texture, out var tex, out bool flip)) return;
            _uiVerts.Clear();
            UiGeometry.Build(cmd, flip, _uiVerts);
            if (_uiVerts.Count == 0) return;
            var (cr, cg, cb, ca) = color.ToBytes();
            // Triangles go in as quads with the last corner doubled: rlgl keeps a texture only across quad batches.
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i + 2 < _uiVerts.Count; i += 3)
                for (int k = 0; k < 4; k++)
                {
                    var v = _uiVerts[i + Math.Min(k, 2)];
                    Rlgl.Color4ub(cr, cg, cb, ca);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    if (toWorld is { } m)
                    {
                        var p = Vector3.Transform(new Vector3(v.Position, 0), m);
                        Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    }
                    else Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        catch (Exception ex)
        {
            _gpu.ReportOnce(cmd.Texture ?? (object)cmd.Kind, 0, $"Drawing an interface {cmd.Kind.ToString().ToLowerInvariant()} failed: {ex.Message}");
        }
    }

    // ---------------------------------------------------------------- textures

    /// <summary>
    /// The GPU texture to draw a texture with: white for none, the framebuffer's colour for a render
    /// texture (rows bottom first: <paramref name="flipV"/>), else the uploaded copy — asking for an upload
    /// when it is missing or stale. False when there is nothing to draw with yet.
    /// </summary>
    bool TryTexture(Texture? t, out Texture2D tex, out bool flipV)
    {
        flipV = false;
        tex = default;
        if (t == null) { tex = _gpu.WhiteTexture; return true; }
        if (t.IsDisposed) return false;
        if (t is RenderTexture rt)
        {
            tex = _gpu.Target(rt).Target.Texture;
            flipV = true;
            return true;
        }
        RequestUpload(t);
        var g = t.BackendHandle as GpuTexture;
        if (g == null) return false; // still on its way up; a previous upload keeps drawing meanwhile
        _gpu.ApplySampling(t, g);
        tex = g.Texture;
        return true;
    }

    /// <summary>Asks for an upload of a texture whose GPU copy is missing or stale (small ones go up at once).</summary>
    /// <inheritdoc/>
    public void UploadSoon(Texture texture)
    {
        if (!texture.IsDisposed && !_soon.Contains(texture)) _soon.Add(texture);
    }

    /// <summary>Asks for the uploads of the textures wanted soon, after this frame's own; drops those that are up or gone.</summary>
    void UploadAhead()
    {
        for (int i = _soon.Count - 1; i >= 0; i--)
        {
            var t = _soon[i];
            if (t.IsDisposed || t.Pixels == null || (t.BackendHandle != null && t.BackendVersion == t.Version && !_uploads.IsPending(t))) _soon.RemoveAt(i);
            else RequestUpload(t);
        }
    }

    void RequestUpload(Texture? t)
    {
        if (t == null || t.IsDisposed || t is RenderTexture) return;
        if (t.ComingSize is { } coming && t.BackendHandle != null)
        {
            t.ComingSize = null;
            var (w, h) = TextureScaler.FitSize(coming.Width, coming.Height, MaxTextureSize);
            if (w != t.Width || h != t.Height) _gpu.Reserve(w, h);
        }
        if (t.Pixels == null)
        {
            // A picture that gave back its pixels before it was ever drawn: it is wanted now.
            if (t.BackendHandle == null && t.PixelSource != null) t.AskPixelsBack(World.Current.Post);
            return;
        }
        if (t.BackendHandle is GpuTexture && t.BackendVersion == t.Version) return;
        try { _uploads.Request(t); }
        catch (Exception ex)
        {
            _gpu.ReportOnce(t, t.Version, $"Uploading texture '{t.Name}' failed: {ex.Message}");
        }
    }

    /// <summary>A shader with raylib's default vertex stage.</summary>
    static Shader LoadFragmentShader(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* p = bytes) return RL.LoadShaderFromMemory(null, (sbyte*)p);
    }

    static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    // ---------------------------------------------------------------- frames

    void CaptureFrame(int w, int h)
    {
        if (_capture.Id == 0 || _capture.Texture.Width != w || _capture.Texture.Height != h)
        {
            if (_capture.Id != 0) RL.UnloadRenderTexture(_capture);
            _capture = RL.LoadRenderTexture(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, _capture.Id);
        NativeGl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, NativeGl.ColorBufferBit);
        Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, 0);
        _hasFrame = true;
        _capturedFrame = _frame;
    }

    /// <summary>Keeps a copy of the next drawn frame; false when every frame is kept anyway (<see cref="CaptureFrames"/>).</summary>
    public bool RequestCapture()
    {
        if (CaptureFrames) return false;
        _captureNext = true;
        return true;
    }

    /// <summary>The last drawn frame as RGBA8, top row first, fully opaque; null before the first frame or with capture off.</summary>
    public (byte[] Rgba, int Width, int Height)? ReadLastFrame()
    {
        _window.CheckThread();
        // Only the frame drawn last: an older copy would show a screen that has since changed.
        if (!_hasFrame || _capturedFrame != _frame) return null;
        var img = RL.LoadImageFromTexture(_capture.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            int w = img.Width, h = img.Height, stride = w * 4;
            var src = new ReadOnlySpan<byte>(img.Data, stride * h);
            var px = new byte[stride * h];
            // GL stores the bottom row first.
            for (int row = 0; row < h; row++) src.Slice((h - 1 - row) * stride, stride).CopyTo(px.AsSpan(row * stride));
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            return (px, w, h);
        }
        finally { RL.UnloadImage(img); }
    }

    public GpuCensus? Census() => _gpu.Census();

    /// <summary>Writes the last drawn frame as a PNG; false (with the reason logged) when there is none or it cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        var frame = ReadLastFrame();
        if (frame is not { } f)
        {
            Log.Warning($"No frame to save to '{path}' yet");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var bmp = new SKBitmap(new SKImageInfo(f.Width, f.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            System.Runtime.InteropServices.Marshal.Copy(f.Rgba, 0, bmp.GetPixels(), f.Rgba.Length);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            if (data == null) return false;
            var tmp = path + ".tmp";
            using (var fs = File.Create(tmp)) data.SaveTo(fs);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving the screenshot '{path}' failed: {ex.Message}");
            return false;
        }
    }

    static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Failed(ex, what); }
    }

    static void Failed(Exception ex, string what) => Log.Error($"Failure while {what}: {ex.Message}", ex);

    public void Dispose()
    {
        if (_disposed) return;
        _window.CheckThread();
        _disposed = true;
        _text.Dispose();
        _gpu.ProcessReleases(_uploads);
        _gpu.Dispose();
        foreach (var e in _eyes) RL.UnloadRenderTexture(e);
        _eyes = [];
        if (_capture.Id != 0) RL.UnloadRenderTexture(_capture);
        RL.UnloadShader(_distortShader);
        _meshMaterial.Maps[0].Texture = _gpu.WhiteTexture;
        // The material would free a shader of its own with it; the mesh programs are freed by their set.
        _meshMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        RL.UnloadMaterial(_meshMaterial);
        _meshShaders.Dispose();
        if (Texture.BackendRelease == _gpu.Enqueue) Texture.BackendRelease = null;
        if (Mesh.BackendRelease == _gpu.Enqueue) Mesh.BackendRelease = null;
        if (_ownsWindow) _window.Dispose();
    }
}
