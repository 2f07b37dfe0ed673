using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;
using InputNow = HeritageTour.Engine.Input.Input;

namespace HeritageTour.Engine.Maps;

/// <summary>
/// A slippy map drawn in its interface rectangle: Web Mercator XYZ tiles of 256 pixels fetched through
/// the image downloader (so its disk cache keeps a map seen once), markers standing on geographic
/// positions, and the usual ways about: drag with inertia, the wheel about the pointer, pinch, the
/// arrow keys, + and −, and a home view. While a tile loads, the nearest loaded tile above it stands in
/// (scaled), so the map never shows empty squares; tiles fade in; tiles far from the view are let go.
/// Screen positions are pixels with the origin at the bottom left.
/// </summary>
public sealed class TileMap : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerClickHandler
{
    /// <summary>How many zoom levels up a loading tile looks for a loaded one to stand in.</summary>
    public const int MaxStandInLevels = 6;

    readonly Dictionary<TileKey, MapTile> _tiles = [];
    readonly List<MapMarker> _markers = [];
    readonly List<MapDrawItem> _drawItems = [];
    readonly HashSet<TileKey> _keep = [];
    readonly TileKeep _kept = new();
    readonly List<TileKey> _wanted = [];
    readonly List<TileKey> _ahead = [];
    readonly List<TileKey> _prefetch = [];
    readonly List<TileKey> _restView = [];
    readonly HashSet<TileKey> _aheadFailed = [];
    (double Cx, double Cy, int Z)? _prefetchFor;
    (double Cx, double Cy, double Zoom, double Target) _lastView;
    double _movedAt;
    string _template = "";
    double _cx = 0.5, _cy = 0.5, _zoom = 3, _zoomTarget = 3;
    Vector2 _zoomAnchor;
    bool _zoomAnchored;
    Vector2 _velocity, _dragSinceFrame;
    bool _dragging, _pinching;
    float _pinchStartDistance;
    double _pinchStartZoom;
    Vector2 _pinchMid;
    GameObject? _tileHolders;
    Texture? _pin;
    Rect _screen;
    int _screenFrame = -1;
    bool _markersSorted;
    Label? _attributionLabel;
    string _attribution = "";

    public TileMap() => Color = Color.FromBytes(206, 214, 200);

    // ---------------------------------------------------------------- settings

    /// <summary>The tile address with {z}, {x} and {y} in it; changing it reloads every tile.</summary>
    public string TileUrlTemplate
    {
        get => _template;
        set
        {
            if (value == _template) return;
            _template = value ?? "";
            ReleaseAllTiles();
        }
    }

    /// <summary>The tile service's credit line, drawn in the bottom right corner.</summary>
    public string Attribution
    {
        get => _attribution;
        set
        {
            _attribution = value ?? "";
            if (_attributionLabel != null) UpdateAttribution();
        }
    }

    public double MinZoom { get; set; } = 1;
    public double MaxZoom { get; set; } = 18;

    /// <summary>The deepest zoom the tile service has; closer views scale its tiles up.</summary>
    public int MaxTileZoom { get; set; } = 18;

    /// <summary>The shallowest zoom the tile service has; wider views scale its tiles down.</summary>
    public int MinTileZoom { get; set; }

    /// <summary>The area the view's centre stays inside (degrees: west, south, east, north); null for the whole world.</summary>
    public (double West, double South, double East, double North)? Bounds { get; set; }

    public double HomeLongitude { get; set; }
    public double HomeLatitude { get; set; }
    public double HomeZoom { get; set; } = 3;

    /// <summary>Seconds over which a loaded tile fades in over its stand-in.</summary>
    public float FadeSeconds { get; set; } = 0.2f;

    /// <summary>Fraction of the coasting speed left after one second (as the engine's scroll views).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Zoom change per wheel notch.</summary>
    public float WheelZoomStep { get; set; } = 1f;

    /// <summary>
    /// The wheel zooms in whole multiples of this, so tiles are shown at their own size (0 for any zoom);
    /// finer wheel movements (touchpads) add up until they make one.
    /// </summary>
    public float ZoomSnap { get; set; } = 1f;

    float _wheel;
    double _wheelAt;

    /// <summary>Pixels per second the arrow keys pan.</summary>
    public float KeyPanSpeed { get; set; } = 700f;

    /// <summary>Whether the arrow keys, +, − and Home move the map.</summary>
    public bool KeyboardControl { get; set; } = true;

    /// <summary>Whether zoom changes glide (about a fifth of a second) instead of jumping.</summary>
    public bool AnimateZoom { get; set; } = true;

    /// <summary>Tiles kept around the view at the current zoom before they are let go.</summary>
    public int KeepMarginTiles { get; set; } = 1;

    /// <summary>
    /// Whether a view that has rested with all its tiles for <see cref="PrefetchAfterSeconds"/> also
    /// fetches the tiles one zoom level closer and one further about its centre, so a zoom step by the
    /// buttons or keys lands on tiles already there. At most two views' worth, let go once the view moves.
    /// </summary>
    public bool PrefetchAdjacentZooms { get; set; } = true;

    /// <summary>Seconds the view must rest, its tiles all there, before the neighbouring zoom levels are fetched.</summary>
    public float PrefetchAfterSeconds { get; set; } = 0.25f;

    // ---------------------------------------------------------------- events

    /// <summary>The centre moved (by any means).</summary>
    public event Action? OnChangePosition;

    /// <summary>The zoom changed.</summary>
    public event Action? OnChangeZoom;

    /// <summary>A click on the map that hit no marker.</summary>
    public event Action? OnMapClick;

    /// <summary>A click on a marker (after the marker's own event).</summary>
    public event Action<MapMarker>? OnMarkerClick;

    // ---------------------------------------------------------------- view

    /// <summary>Current zoom (fractional while it glides).</summary>
    public double Zoom => _zoom;

    /// <summary>The zoom being glided to.</summary>
    public double TargetZoom => _zoomTarget;

    /// <summary>The geographic centre of the view.</summary>
    public (double Longitude, double Latitude) Position => WebMercator.ToGeo(_cx, _cy);

    /// <summary>The integer zoom whose tiles are shown.</summary>
    public int TileZoom => Math.Clamp((int)Math.Round(_zoom), MinTileZoom, MaxTileZoom);

    /// <summary>The map's rectangle on screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            int frame = GameObject.World.Time.FrameCount;
            if (frame != _screenFrame)
            {
                _screen = UiScreen.ScreenRectOf(RectTransform) ?? default;
                _screenFrame = frame;
            }
            return _screen;
        }
    }

    /// <summary>Moves the view's centre to a geographic position.</summary>
    public void SetPosition(double longitude, double latitude)
    {
        var (x, y) = WebMercator.ToWorld(longitude, latitude);
        SetCentre(x, y);
    }

    /// <summary>Sets the zoom at once, about the view's centre.</summary>
    public void SetZoom(double zoom)
    {
        _zoomAnchored = false;
        ApplyZoom(ClampZoom(zoom), null);
        _zoomTarget = _zoom;
    }

    /// <summary>Sets centre and zoom at once.</summary>
    public void SetPositionAndZoom(double longitude, double latitude, double zoom)
    {
        SetZoom(zoom);
        SetPosition(longitude, latitude);
    }

    /// <summary>Zooms to a level keeping the geographic point under <paramref name="anchor"/> (a screen point) where it is; glides when <see cref="AnimateZoom"/> is on.</summary>
    public void ZoomTo(double zoom, Vector2? anchor = null)
    {
        _zoomTarget = ClampZoom(zoom);
        _zoomAnchored = anchor != null;
        _zoomAnchor = anchor ?? default;
        if (!AnimateZoom) { ApplyZoom(_zoomTarget, anchor); }
        // The landing view's tiles go out now rather than at the map's next update, a frame later.
        if (GameObject.ActiveInHierarchy) UpdateTiles();
    }

    /// <summary>One level closer, about the centre.</summary>
    public void ZoomIn() => ZoomTo(Math.Round(_zoomTarget) + 1);

    /// <summary>One level further, about the centre.</summary>
    public void ZoomOut() => ZoomTo(Math.Round(_zoomTarget) - 1);

    /// <summary>Back to the home view.</summary>
    public void GoHome()
    {
        _velocity = Vector2.Zero;
        SetPositionAndZoom(HomeLongitude, HomeLatitude, HomeZoom);
    }

    /// <summary>Pans the view by screen pixels (the map moves with the pointer: positive x moves it right).</summary>
    public void PanBy(Vector2 pixels)
    {
        double s = WebMercator.MapSize(_zoom);
        SetCentre(_cx - pixels.X / s, _cy + pixels.Y / s);
    }

    /// <summary>Where a geographic position lies on screen (pixels, bottom-left origin).</summary>
    public Vector2 GeoToScreenPosition(double longitude, double latitude)
    {
        var (x, y) = WebMercator.ToWorld(longitude, latitude);
        return WorldToScreen(x, y);
    }

    /// <summary>The geographic position under a screen point.</summary>
    public (double Longitude, double Latitude) ScreenToGeoPosition(Vector2 screen)
    {
        var (x, y) = ScreenToWorld(screen);
        return WebMercator.ToGeo(x, y);
    }

    /// <summary>Whether a geographic position lies inside the map's rectangle on screen.</summary>
    public bool InMapView(double longitude, double latitude) => ScreenRect.Contains(GeoToScreenPosition(longitude, latitude));

    /// <summary>Whether a marker's position lies inside the map's rectangle on screen.</summary>
    public bool InMapView(MapMarker marker) => InMapView(marker.Longitude, marker.Latitude);

    Vector2 WorldToScreen(double x, double y)
    {
        var r = ScreenRect;
        double s = WebMercator.MapSize(_zoom);
        return new Vector2((float)(r.X + r.Width / 2 + (x - _cx) * s), (float)(r.Y + r.Height / 2 - (y - _cy) * s));
    }

    (double X, double Y) ScreenToWorld(Vector2 p)
    {
        var r = ScreenRect;
        double s = WebMercator.MapSize(_zoom);
        return (_cx + (p.X - r.X - r.Width / 2) / s, _cy - (p.Y - r.Y - r.Height / 2) / s);
    }

    double ClampZoom(double z) => Math.Clamp(double.IsFinite(z) ? z : _zoom, MinZoom, Math.Max(MinZoom, MaxZoom));

    (double X, double Y) ClampCentre(double x, double y)
    {
        double x0 = 0, x1 = 1, y0 = 0, y1 = 1;
        if (Bounds is { } b)
        {
            (x0, y1) = WebMercator.ToWorld(b.West, b.South);
            (x1, y0) = WebMercator.ToWorld(b.East, b.North);
        }
        return (Math.Clamp(x, x0, Math.Max(x0, x1)), Math.Clamp(y, y0, Math.Max(y0, y1)));
    }

    void SetCentre(double x, double y)
    {
        (x, y) = ClampCentre(x, y);
        if (x == _cx && y == _cy) return;
        _cx = x;
        _cy = y;
        OnChangePosition?.Invoke();
    }

    void ApplyZoom(double zoom, Vector2? anchor)
    {
        if (zoom == _zoom) return;
        if (anchor is { } a)
        {
            var (wx, wy) = ScreenToWorld(a);
            _zoom = zoom;
            var r = ScreenRect;
            double s = WebMercator.MapSize(_zoom);
            (_cx, _cy) = ClampCentre(wx - (a.X - r.X - r.Width / 2) / s, wy + (a.Y - r.Y - r.Height / 2) / s);
            OnChangeZoom?.Invoke();
            OnChangePosition?.Invoke();
            return;
        }
        _zoom = zoom;
        OnChangeZoom?.Invoke();
    }

    // ---------------------------------------------------------------- markers

    /// <summary>Markers in the order they were added.</summary>
    public IReadOnlyList<MapMarker> Markers => _markers;

    /// <summary>Adds a marker at a geographic position; a null texture draws the map's pin.</summary>
    public MapMarker AddMarker(double longitude, double latitude, string label = "", Texture? texture = null)
    {
        var marker = new MapMarker(this, longitude, latitude, label, texture) { Name = $"Marker{_markers.Count}" };
        _markers.Add(marker);
        _markersSorted = false;
        return marker;
    }

    public bool RemoveMarker(MapMarker marker)
    {
        if (marker.HitObject != null) { Destroy(marker.HitObject); marker.HitObject = null; }
        return _markers.Remove(marker);
    }

    public void RemoveAllMarkers()
    {
        foreach (var m in _markers.ToArray()) RemoveMarker(m);
    }

    GameObject? _markerLayer;

    protected internal override void Awake()
    {
        base.Awake();
        // First among the children, so the map's own buttons stay above the markers.
        var layer = DefaultControls.CreateElement(RectTransform, "Markers");
        layer.Stretch();
        _markerLayer = layer.GameObject;
    }

    protected internal override void LateUpdate() => PlaceMarkerObjects();

    // Each marker's hit object follows its pin; markers out of view have none showing.
    void PlaceMarkerObjects()
    {
        if (_markerLayer == null) return;
        var r = ScreenRect;
        var local = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float kx = local.Width / r.Width, ky = local.Height / r.Height;
        foreach (var m in DrawOrder())
        {
            if (m.HitObject == null || m.HitObject.IsDestroyed)
            {
                var rt = DefaultControls.CreateElement((RectTransform)_markerLayer.Transform, m.Name);
                var hit = rt.GameObject.AddComponent<Image>();
                hit.Color = Color.Clear;
                rt.GameObject.AddComponent<MarkerHit>().Marker = m;
                m.HitObject = rt.GameObject;
            }
            else if (m.HitObject.Name != m.Name) m.HitObject.Name = m.Name;
            var tip = GeoToScreenPosition(m.Longitude, m.Latitude);
            bool show = m.Enabled && r.Contains(tip);
            if (m.HitObject.ActiveSelf != show) m.HitObject.SetActive(show);
            if (!show) continue;
            ((RectTransform)m.HitObject.Transform).Place(Vector2.Zero, new Vector2(0.5f, 0), new Vector2((tip.X - r.X) * kx, (tip.Y - r.Y) * ky),
                new Vector2(m.Width * kx, m.Height * ky));
        }
    }

    /// <summary>The topmost enabled marker whose picture covers a screen point, or null.</summary>
    public MapMarker? MarkerAt(Vector2 screen)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var m = order[i];
            if (!m.Enabled) continue;
            var tip = GeoToScreenPosition(m.Longitude, m.Latitude);
            if (screen.X >= tip.X - m.Width / 2 && screen.X <= tip.X + m.Width / 2 && screen.Y >= tip.Y && screen.Y <= tip.Y + m.Height)
                return m;
        }
        return null;
    }

    readonly List<MapMarker> _order = [];

    // Southern pins stand in front of northern ones, as on a paper map seen from the south.
    List<MapMarker> DrawOrder()
    {
        if (!_markersSorted || _order.Count != _markers.Count)
        {
            _order.Clear();
            _order.AddRange(_markers);
            _order.Sort((a, b) => b.Latitude.CompareTo(a.Latitude));
            _markersSorted = true;
        }
        return _order;
    }

    /// <summary>Clicks the marker (its event, then the map's marker event), as a pointer click on it does.</summary>
    public void ClickMarker(MapMarker marker)
    {
        marker.RaiseClick();
        OnMarkerClick?.Invoke(marker);
    }

    // ---------------------------------------------------------------- pointer, wheel, keys, pinch

    public void OnPointerDown(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragSinceFrame = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _pinching) return;
        PanBy(eventData.Delta);
        _dragSinceFrame += eventData.Delta;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        if (_velocity.Length() < 20f) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        float notches = eventData.ScrollDelta.Y;
        if (notches == 0) return;
        double now = GameObject.World.Time.UnscaledTime;
        if (now - _wheelAt > 0.4 || Math.Sign(_wheel) != Math.Sign(notches)) _wheel = 0;
        _wheelAt = now;
        _wheel += notches * WheelZoomStep;
        double step = _wheel;
        if (ZoomSnap > 0)
        {
            step = Math.Truncate(_wheel / ZoomSnap) * ZoomSnap;
            if (step == 0) return;
            _wheel -= (float)step;
            // From a zoom between levels, the first step lands on a level.
            double from = _zoomTarget;
            double snapped = step > 0 ? Math.Floor(from / ZoomSnap + 1e-9) * ZoomSnap : Math.Ceiling(from / ZoomSnap - 1e-9) * ZoomSnap;
            ZoomTo(snapped + step, eventData.Position);
            return;
        }
        _wheel = 0;
        ZoomTo(_zoomTarget + step, eventData.Position);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || eventData.Dragging || Vector2.Distance(eventData.PressPosition, eventData.Position) > 12) return;
        var marker = MarkerAt(eventData.Position);
        if (marker != null) ClickMarker(marker);
        else OnMapClick?.Invoke();
    }

    /// <summary>A click on the map at a screen point: a marker's click when one is there, the map's click otherwise.</summary>
    public void ClickAt(Vector2 screen)
    {
        var marker = MarkerAt(screen);
        if (marker != null) ClickMarker(marker);
        else OnMapClick?.Invoke();
    }

    protected internal override void Start()
    {
        if (_attributionLabel == null) BuildOverlay();
    }

    protected internal override void Update()
    {
        float dt = GameObject.World.Time.UnscaledDeltaTime;
        Pinch();
        Keys(dt);
        if (_dragging && dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, _dragSinceFrame / dt, Math.Clamp(dt * 10, 0f, 1f));
            _dragSinceFrame = Vector2.Zero;
        }
        else if (_velocity != Vector2.Zero && dt > 0)
        {
            PanBy(_velocity * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.Length() < 5f) _velocity = Vector2.Zero;
        }
        if (_zoomTarget != _zoom)
        {
            double next = _zoom + (_zoomTarget - _zoom) * Math.Clamp(dt * 20, 0, 1);
            if (Math.Abs(_zoomTarget - next) < 0.01 || !AnimateZoom) next = _zoomTarget;
            ApplyZoom(next, _zoomAnchored ? _zoomAnchor : null);
        }
        // A resized window moves every position on screen: followers hear it as a move.
        var rect = ScreenRect;
        if (rect != _lastRect)
        {
            bool first = _lastRect.Width <= 0;
            _lastRect = rect;
            if (!first) OnChangePosition?.Invoke();
        }
        UpdateTiles();
    }

    Rect _lastRect;

    void Keys(float dt)
    {
        if (!KeyboardControl) return;
        var pan = Vector2.Zero;
        if (InputNow.GetKey(KeyCode.LeftArrow)) pan.X += 1;
        if (InputNow.GetKey(KeyCode.RightArrow)) pan.X -= 1;
        if (InputNow.GetKey(KeyCode.UpArrow)) pan.Y -= 1;
        if (InputNow.GetKey(KeyCode.DownArrow)) pan.Y += 1;
        if (pan != Vector2.Zero) { _velocity = Vector2.Zero; PanBy(pan * KeyPanSpeed * dt); }
        if (InputNow.GetKeyDown(KeyCode.Equals) || InputNow.GetKeyDown(KeyCode.KeypadPlus)) ZoomIn();
        if (InputNow.GetKeyDown(KeyCode.Minus) || InputNow.GetKeyDown(KeyCode.KeypadMinus)) ZoomOut();
        if (InputNow.GetKeyDown(KeyCode.Home)) GoHome();
    }

    void Pinch()
    {
        var touches = InputNow.Touches;
        if (touches.Count < 2)
        {
            _pinching = false;
            return;
        }
        Vector2 a = touches[0].Position, b = touches[1].Position;
        float distance = Vector2.Distance(a, b);
        var mid = (a + b) / 2;
        if (!_pinching)
        {
            if (!ScreenRect.Contains(mid) || distance < 1) return;
            _pinching = true;
            _velocity = Vector2.Zero;
            _pinchStartDistance = distance;
            _pinchStartZoom = _zoom;
            _pinchMid = mid;
            return;
        }
        PanBy(mid - _pinchMid);
        _pinchMid = mid;
        double zoom = ClampZoom(_pinchStartZoom + Math.Log2(Math.Max(1, distance) / _pinchStartDistance));
        _zoomTarget = zoom;
        ApplyZoom(zoom, mid);
    }

    // ---------------------------------------------------------------- tiles

    /// <summary>Why the last tile that failed did (tiles beyond the service's area fail as a matter of course).</summary>
    public string LastTileError { get; private set; } = "";

    /// <summary>Tiles held now (loading, loaded or failed).</summary>
    public int TileCount => _tiles.Count;

    /// <summary>
    /// Texture bytes of loaded tiles kept after the view let them go, the oldest dropped first, so that
    /// zooming back out or panning back shows them at once; 0 keeps none. 24 MB is 96 tiles of 256 px.
    /// </summary>
    public long KeptTileBytes { get; set; } = 24L << 20;

    /// <summary>Loaded tiles let go by the view and kept for its return (see <see cref="KeptTileBytes"/>).</summary>
    public int KeptTileCount => _kept.Count;

    /// <summary>Tiles of the current zoom that the view covers.</summary>
    public IEnumerable<TileKey> VisibleTiles()
    {
        int z = TileZoom;
        var (x0, y0, x1, y1) = Range(z, 0);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                yield return new TileKey(z, x, y);
    }

    /// <summary>Whether a tile is held and loaded.</summary>
    public bool IsTileLoaded(TileKey key) => _tiles.TryGetValue(key, out var t) && t.State == MapTileState.Loaded;

    /// <summary>Whether a tile is held at all.</summary>
    public bool HasTile(TileKey key) => _tiles.ContainsKey(key);

    /// <summary>The texture of a loaded tile, or null.</summary>
    public Texture? TileTexture(TileKey key) => _tiles.TryGetValue(key, out var t) && t.State == MapTileState.Loaded ? t.Raw.Texture : null;

    /// <summary>Whether every tile the view needs has loaded and finished fading in (failed ones count as done).</summary>
    public bool IsComplete
    {
        get
        {
            double now = GameObject.World.Time.UnscaledTime;
            foreach (var key in VisibleTiles())
            {
                if (!_tiles.TryGetValue(key, out var t) || t.State == MapTileState.Loading) return false;
                if (t.State == MapTileState.Loaded && t.Alpha(now, FadeSeconds) < 1f) return false;
            }
            return _template.Length > 0;
        }
    }

    /// <summary>Whether every tile the view needs has arrived (or failed), faded in or not.</summary>
    public bool IsLoaded
    {
        get
        {
            foreach (var key in VisibleTiles())
                if (!_tiles.TryGetValue(key, out var t) || t.State == MapTileState.Loading) return false;
            return _template.Length > 0;
        }
    }

    /// <summary>
    /// Whether every tile of the view the map is heading for has arrived (or failed): where a zoom glide
    /// will land, else the view now. A glide's tiles are asked for on its first frame, so they can all be
    /// here before it ends.
    /// </summary>
    public bool IsTargetLoaded
    {
        get
        {
            if (_template.Length == 0 || ScreenRect.Width <= 0) return false;
            var (z, cx, cy, zoom) = Landing() is { } g ? (g.Z, g.Cx, g.Cy, _zoomTarget) : (TileZoom, _cx, _cy, _zoom);
            var (x0, y0, x1, y1) = Range(z, 0, cx, cy, zoom);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (!_tiles.TryGetValue(new TileKey(z, x, y), out var t) || t.State == MapTileState.Loading) return false;
            return true;
        }
    }

    (int X0, int Y0, int X1, int Y1) Range(int z, int margin) => Range(z, margin, _cx, _cy, _zoom);

    // The tiles of zoom z that a view centred on world point (cx, cy) at a zoom covers.
    (int X0, int Y0, int X1, int Y1) Range(int z, int margin, double cx, double cy, double zoom)
    {
        var r = ScreenRect;
        double s = WebMercator.MapSize(zoom);
        double ax = cx - r.Width / 2 / s, bx = cx + r.Width / 2 / s;
        double ay = cy - r.Height / 2 / s, by = cy + r.Height / 2 / s;
        int n = 1 << z;
        int x0 = Math.Max(0, (int)Math.Floor(ax * n) - margin), x1 = Math.Min(n - 1, (int)Math.Floor(bx * n - 1e-9) + margin);
        int y0 = Math.Max(0, (int)Math.Floor(ay * n) - margin), y1 = Math.Min(n - 1, (int)Math.Floor(by * n - 1e-9) + margin);
        return (x0, y0, x1, y1);
    }

    // Where a glide in progress will end, while it still shows another level's tiles.
    (int Z, double Cx, double Cy)? GlideEnd() => Landing() is { } l && l.Z != TileZoom ? l : null;

    // Where a glide in progress will end (switched to its level's tiles or not): that level and the view's centre then.
    (int Z, double Cx, double Cy)? Landing()
    {
        if (!AnimateZoom || Math.Abs(_zoomTarget - _zoom) < 0.01) return null;
        int z = Math.Clamp((int)Math.Round(_zoomTarget), MinTileZoom, MaxTileZoom);
        if (!_zoomAnchored) return (z, _cx, _cy);
        var r = ScreenRect;
        var (wx, wy) = ScreenToWorld(_zoomAnchor);
        double s = WebMercator.MapSize(_zoomTarget);
        var (cx, cy) = ClampCentre(wx - (_zoomAnchor.X - r.X - r.Width / 2) / s, wy + (_zoomAnchor.Y - r.Y - r.Height / 2) / s);
        return (z, cx, cy);
    }

    void UpdateTiles()
    {
        var r = ScreenRect;
        if (_template.Length == 0 || r.Width <= 0 || r.Height <= 0) return;
        int z = TileZoom;

        // Wanted now, nearest the centre first so the middle of the view fills in first.
        _wanted.Clear();
        _wanted.AddRange(VisibleTiles());
        double n = 1 << z;
        _wanted.Sort((a, b) => Distance(a).CompareTo(Distance(b)));
        double Distance(TileKey k) => Math.Pow(k.X + 0.5 - _cx * n, 2) + Math.Pow(k.Y + 0.5 - _cy * n, 2);

        // Zooming in, the glide's wider passing view at the landing level waits for the landing view's own
        // tiles before it asks for its edges (their stand-ins cover them meanwhile), so those come first.
        var (lx0, ly0, lx1, ly1) = (0, 0, -1, -1);
        bool landingLoading = false;
        if (Landing() is { } land && land.Z == z)
        {
            (lx0, ly0, lx1, ly1) = Range(z, 0, land.Cx, land.Cy, _zoomTarget);
            for (int y = ly0; y <= ly1 && !landingLoading; y++)
                for (int x = lx0; x <= lx1; x++)
                    if (!_tiles.TryGetValue(new TileKey(z, x, y), out var t) || t.State == MapTileState.Loading) { landingLoading = true; break; }
        }

        bool allLoaded = true, anyLoading = false;
        foreach (var key in _wanted)
        {
            if (!_tiles.TryGetValue(key, out var tile))
            {
                if (landingLoading && (key.X < lx0 || key.X > lx1 || key.Y < ly0 || key.Y > ly1)) { allLoaded = false; anyLoading = true; continue; }
                _tiles[key] = tile = Request(key);
            }
            tile.Ahead = false;
            if (tile.State != MapTileState.Loaded) allLoaded = false;
            if (tile.State == MapTileState.Loading) anyLoading = true;
        }
        // While a zoom glides, the tiles it ends on are fetched already, so they are there when it lands.
        var glide = GlideEnd();
        _ahead.Clear();
        if (glide is { } g)
        {
            var (gx0, gy0, gx1, gy1) = Range(g.Z, 0, g.Cx, g.Cy, _zoomTarget);
            for (int y = gy0; y <= gy1; y++)
                for (int x = gx0; x <= gx1; x++)
                    _ahead.Add(new TileKey(g.Z, x, y));
            // Middle of the landing view first, as for the view itself.
            double gn = 1 << g.Z;
            _ahead.Sort((a, b) => GlideDistance(a).CompareTo(GlideDistance(b)));
            double GlideDistance(TileKey k) => Math.Pow(k.X + 0.5 - g.Cx * gn, 2) + Math.Pow(k.Y + 0.5 - g.Cy * gn, 2);
            foreach (var key in _ahead)
                if (_tiles.TryGetValue(key, out var tile)) tile.Ahead = false;
                else _tiles[key] = Request(key);
        }

        // What may stay: the view and a margin at this zoom, the tiles above the view that can stand in,
        // and, while this zoom is still loading, the closer tiles that cover the view.
        _keep.Clear();
        var (x0, y0, x1, y1) = Range(z, KeepMarginTiles);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                _keep.Add(new TileKey(z, x, y));
        foreach (var key in _ahead) _keep.Add(key);
        Prefetch(!anyLoading && glide == null);
        foreach (var key in _prefetch) _keep.Add(key);
        foreach (var key in _restView) _keep.Add(key);
        foreach (var key in _wanted)
        {
            var up = key;
            for (int i = 0; i < MaxStandInLevels && up.Z > 0; i++) { up = up.Parent; _keep.Add(up); }
        }
        if (!allLoaded)
            for (int dz = 1; dz <= 2 && z + dz <= MaxTileZoom; dz++)
            {
                var (cx0, cy0, cx1, cy1) = Range(z + dz, 0);
                for (int y = cy0; y <= cy1; y++)
                    for (int x = cx0; x <= cx1; x++)
                        _keep.Add(new TileKey(z + dz, x, y));
            }
        List<TileKey>? drop = null;
        foreach (var key in _tiles.Keys)
            if (!_keep.Contains(key)) (drop ??= []).Add(key);
        if (drop != null) foreach (var key in drop) Release(key);
    }

    /// <summary>The tiles fetched ahead for the neighbouring zoom levels (empty while the view moves or before it rests).</summary>
    public IReadOnlyList<TileKey> PrefetchedTiles => _prefetch;

    /// <summary>Whether tiles were fetched ahead for this view and all have arrived (or failed).</summary>
    public bool IsPrefetched
    {
        get
        {
            if (_prefetch.Count == 0) return false;
            foreach (var key in _prefetch)
                if (!_aheadFailed.Contains(key) && (!_tiles.TryGetValue(key, out var t) || t.State == MapTileState.Loading)) return false;
            return true;
        }
    }

    // At rest with its own tiles all there, the view fetches where "+" and "−" would land, closer level and
    // middle first. Moving the centre lets them go; a zoom about the centre keeps them, and the view it
    // rested on, until the next rest.
    void Prefetch(bool viewReady)
    {
        double now = GameObject.World.Time.UnscaledTime;
        var view = (_cx, _cy, _zoom, _zoomTarget);
        if (view != _lastView || _dragging || _pinching || _velocity != Vector2.Zero)
        {
            _lastView = view;
            _movedAt = now;
        }
        if (_prefetchFor is { } was && (was.Cx != _cx || was.Cy != _cy || !PrefetchAdjacentZooms))
        {
            _prefetch.Clear();
            _restView.Clear();
            _aheadFailed.Clear();
            _prefetchFor = null;
        }
        int z = TileZoom;
        if (!PrefetchAdjacentZooms || !viewReady || now - _movedAt < PrefetchAfterSeconds || _prefetchFor == (_cx, _cy, z)) return;
        _prefetchFor = (_cx, _cy, z);
        _prefetch.Clear();
        _aheadFailed.Clear();
        // The resting view's own tiles stay with those fetched ahead: after a step in, the step back out
        // (fetched ahead at the next rest) then finds them still here.
        _restView.Clear();
        _restView.AddRange(_wanted);
        foreach (int dz in (ReadOnlySpan<int>)[1, -1])
        {
            double zoom = ClampZoom(Math.Round(_zoom) + dz);
            int tz = Math.Clamp((int)Math.Round(zoom), MinTileZoom, MaxTileZoom);
            if (tz == z) continue;
            int first = _prefetch.Count;
            var (x0, y0, x1, y1) = Range(tz, 0, _cx, _cy, zoom);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    _prefetch.Add(new TileKey(tz, x, y));
            double n = 1 << tz;
            _prefetch.Sort(first, _prefetch.Count - first, Comparer<TileKey>.Create((a, b) => Distance(a).CompareTo(Distance(b))));
            double Distance(TileKey k) => Math.Pow(k.X + 0.5 - _cx * n, 2) + Math.Pow(k.Y + 0.5 - _cy * n, 2);
        }
        foreach (var key in _prefetch)
            if (!_tiles.ContainsKey(key)) (_tiles[key] = Request(key)).Ahead = true;
    }

    MapTile Request(TileKey key)
    {
        if (_kept.Take(key) is { } back)
        {
            // On screen moments ago: back at once, without fading in a second time.
            back.Released = false;
            back.LoadedAt = double.NegativeInfinity;
            return back;
        }
        _tileHolders ??= NewHolders();
        var holder = new GameObject(GameObject.World, key.ToString(), GameObject.Scene);
        var rt = holder.AddComponent<RectTransform>();
        rt.SetParent(_tileHolders.Transform, false);
        var raw = holder.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var tile = new MapTile(key, holder, raw);
        // Sized by the tile itself, not by the hidden image's rectangle, which would shrink it before it is drawn.
        ImageDownloader.Get(GameObject.World).Load(WebMercator.TileUrl(_template, key)).Into(raw).SetFadeTime(0).SetUrgent()
            .SetMaxSize(MaxTilePixels)
            .WithLoadedAction(() =>
            {
                if (tile.Released) { Destroy(tile.Holder); return; }
                tile.State = MapTileState.Loaded;
                tile.LoadedAt = GameObject.World.Time.UnscaledTime;
            })
            .WithErrorAction(error =>
            {
                if (tile.Released) { Destroy(tile.Holder); return; }
                tile.State = MapTileState.Failed;
                LastTileError = error;
                // One fetched ahead that failed for a passing reason (not a tile the server lacks) is not held
                // failed, or the outage would stay on that level: not asked again during this rest, and asked
                // afresh when a zoom step lands there.
                if (tile.Ahead && !IsMissingTile(error)) { _aheadFailed.Add(key); Release(key); }
            })
            .Start();
        return tile;
    }

    // The server has no such tile (beyond its area or zooms): asking again will not change that.
    static bool IsMissingTile(string error) => error.StartsWith("HTTP 404", StringComparison.Ordinal) || error.StartsWith("HTTP 410", StringComparison.Ordinal);

    GameObject NewHolders()
    {
        // The downloader fills raw images; these sit inactive under the map and are drawn by it.
        var holders = new GameObject(GameObject.World, "TileTextures", GameObject.Scene);
        holders.AddComponent<RectTransform>().SetParent(Transform, false);
        holders.SetActive(false);
        return holders;
    }

    void Release(TileKey key)
    {
        if (!_tiles.Remove(key, out var tile)) return;
        tile.Released = true;
        // A tile still on its way goes when its request ends (the file still lands in the disk cache);
        // pulling the picture's target from under the downloader would only cost a log line per tile.
        if (tile.State == MapTileState.Loaded && !_destroying && KeptTileBytes > 0 && tile.Raw.Texture is { IsDisposed: false })
            _kept.Add(tile, KeptTileBytes);
        else if (tile.State != MapTileState.Loading || _destroying) Destroy(tile.Holder);
    }

    bool _destroying;

    void ReleaseAllTiles()
    {
        foreach (var key in _tiles.Keys.ToArray()) Release(key);
        _kept.Clear();
    }

    protected internal override void OnDestroy()
    {
        _destroying = true;
        ReleaseAllTiles();
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// What the map draws now, back to front: for each tile of the view its stand-in (a loaded tile
    /// above or below it, the needed part of its picture) while it is not fully shown, then the tile
    /// with its fade; then the markers. Rectangles are in screen pixels, cut to the map's rectangle.
    /// </summary>
    public IReadOnlyList<MapDrawItem> ComposeView()
    {
        _drawItems.Clear();
        var r = ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return _drawItems;
        double now = GameObject.World.Time.UnscaledTime;
        int z = TileZoom;
        double scale = Math.Pow(2, _zoom - z);
        Covered = true;
        foreach (var key in VisibleTiles())
        {
            var rect = TileScreenRect(key, scale);
            _tiles.TryGetValue(key, out var tile);
            float alpha = tile is { State: MapTileState.Loaded } ? tile.Alpha(now, FadeSeconds) : 0f;
            if (alpha < 1f && !AddStandIn(key, rect, r)) Covered = false;
            if (alpha > 0f) Add(_drawItems, tile!.Raw.Texture!, key, key, rect, new Rect(0, 0, 1, 1), alpha, r);
        }
        foreach (var m in DrawOrder())
        {
            if (!m.Enabled) continue;
            var tip = GeoToScreenPosition(m.Longitude, m.Latitude);
            if (!r.Contains(tip)) continue;
            var tex = m.Texture ?? (_pin ??= MarkerPin.Create());
            var mr = new Rect(tip.X - m.Width / 2, tip.Y, m.Width, m.Height);
            Add(_drawItems, tex, null, null, mr, new Rect(0, 0, 1, 1), 1f, r, m);
        }
        return _drawItems;
    }

    Rect TileScreenRect(TileKey key, double scale)
    {
        var r = ScreenRect;
        double s = WebMercator.MapSize(_zoom);
        double left = r.X + r.Width / 2 + (key.X * WebMercator.TileSize * scale - _cx * s);
        double top = r.Y + r.Height / 2 - (key.Y * WebMercator.TileSize * scale - _cy * s);
        double size = WebMercator.TileSize * scale;
        return new Rect((float)left, (float)(top - size), (float)size, (float)size);
    }

    /// <summary>Whether the last composed view had every square filled by a tile or a stand-in (no background shows).</summary>
    public bool Covered { get; private set; }

    // True when an opaque stand-in covers the whole square.
    bool AddStandIn(TileKey key, Rect rect, Rect clip)
    {
        var up = key;
        for (int i = 0; i < MaxStandInLevels && up.Z > 0; i++)
        {
            up = up.Parent;
            if (_tiles.TryGetValue(up, out var parent) && parent.State == MapTileState.Loaded)
            {
                var (u, v, size) = key.PartOf(up);
                Add(_drawItems, parent.Raw.Texture!, up, key, rect, new Rect((float)u, (float)v, (float)size, (float)size), 1f, clip);
                return true;
            }
        }
        // Zooming out: the closer tiles already loaded cover their quarters.
        int quarters = 0;
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
            {
                var child = new TileKey(key.Z + 1, key.X * 2 + dx, key.Y * 2 + dy);
                if (!_tiles.TryGetValue(child, out var t) || t.State != MapTileState.Loaded) continue;
                var cr = new Rect(rect.X + dx * rect.Width / 2, rect.Y + (1 - dy) * rect.Height / 2, rect.Width / 2, rect.Height / 2);
                Add(_drawItems, t.Raw.Texture!, child, key, cr, new Rect(0, 0, 1, 1), 1f, clip);
                quarters++;
            }
        return quarters == 4;
    }

    // The tiles of the view reach every edge of the map's rectangle (not so beyond the map's top and bottom).
    bool CoversRect(Rect r)
    {
        var (ax, ay) = ScreenToWorld(new Vector2(r.X, r.YMax));
        var (bx, by) = ScreenToWorld(new Vector2(r.XMax, r.Y));
        return ax >= 0 && ay >= 0 && bx <= 1 && by <= 1;
    }

    // Cuts a quad to the map's rectangle, narrowing its picture's part (v down) to match.
    static void Add(List<MapDrawItem> items, Texture texture, TileKey? source, TileKey? standsFor, Rect rect, Rect uv, float alpha, Rect clip, MapMarker? marker = null)
    {
        if (texture == null || texture.IsDisposed) return;
        float x0 = MathF.Max(rect.X, clip.X), x1 = MathF.Min(rect.XMax, clip.XMax);
        float y0 = MathF.Max(rect.Y, clip.Y), y1 = MathF.Min(rect.YMax, clip.YMax);
        if (x1 <= x0 || y1 <= y0) return;
        float u0 = uv.X + uv.Width * (x0 - rect.X) / rect.Width;
        float u1 = uv.X + uv.Width * (x1 - rect.X) / rect.Width;
        // Screen y runs up, v runs down from the picture's top.
        float v0 = uv.Y + uv.Height * (rect.YMax - y1) / rect.Height;
        float v1 = uv.Y + uv.Height * (rect.YMax - y0) / rect.Height;
        items.Add(new MapDrawItem(texture, source, standsFor, new Rect(x0, y0, x1 - x0, y1 - y0), new Rect(u0, v0, u1 - u0, v1 - v0), alpha, marker));
    }

    const int MapTileOpaqueScanPixels = 512 * 512;

    /// <summary>Tiles are decoded at their own size up to this side (a high-density 512-pixel tile fits whole).</summary>
    const int MaxTilePixels = 1024;

    // Tiles reach past the map's rectangle (its viewport clips them).
    internal override bool DrawsOutsideRect => true;

    internal override void Populate(UiDrawContext ctx)
    {
        var local = ctx.Rect;
        var items = ComposeView();
        // Software GL pays for every pixel filled: the plain background goes in only where a square is bare
        // (or the view reaches past the map's tiles).
        var r = ScreenRect;
        if (!Covered || r.Width <= 0 || !CoversRect(r)) ctx.AddQuad(local, Color * CanvasRendererColor, null, new Rect(0, 0, 1, 1), 0, UiFill.None, 1, 0, true);
        if (r.Width <= 0 || r.Height <= 0) return;
        float kx = local.Width / r.Width, ky = local.Height / r.Height;
        var commands = ctx.Batch.Commands;
        foreach (var item in items)
        {
            var q = item.Rect;
            var lq = new Rect(local.X + (q.X - r.X) * kx, local.Y + (q.Y - r.Y) * ky, q.Width * kx, q.Height * ky);
            int before = commands.Count;
            ctx.AddQuad(lq, new Color(1, 1, 1, item.Alpha) * CanvasRendererColor, item.Texture, item.Uv, 0, UiFill.None, 1, 0, true);
            // Tiles without see-through pixels (a base map's) need no blending once faded in.
            if (commands.Count > before && item.Marker == null && item.Texture.IsOpaque(MapTileOpaqueScanPixels))
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands)[^1].Opaque = true;
        }
    }

    // ---------------------------------------------------------------- buttons and credit line

    void BuildOverlay()
    {
        var rt = RectTransform;
        var zoomIn = MapButton(rt, "ZoomInButton", "+", 0);
        zoomIn.OnClick.AddListener(ZoomIn);
        var zoomOut = MapButton(rt, "ZoomOutButton", "−", 1);
        zoomOut.OnClick.AddListener(ZoomOut);
        var home = MapButton(rt, "HomeButton", "⌂", 2);
        home.OnClick.AddListener(GoHome);

        var strip = DefaultControls.CreateImage(rt, "Attribution", Vector2.Zero, new Color(1, 1, 1, 0.72f));
        strip.RaycastTarget = false;
        _attributionLabel = DefaultControls.CreateLabel(strip.RectTransform, "AttributionText", "", 12, Color.FromBytes(40, 46, 56), TextAnchor.MiddleRight);
        _attributionLabel.RaycastTarget = false;
        _attributionLabel.RectTransform.Stretch(6, 0, 6, 0);
        UpdateAttribution();
    }

    void UpdateAttribution()
    {
        var label = _attributionLabel!;
        var strip = label.Transform.Parent!.GameObject;
        label.Text = _attribution;
        strip.SetActive(_attribution.Length > 0);
        float width = MathF.Min(900, 14 + _attribution.Length * 6.4f);
        ((RectTransform)strip.Transform).Place(new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(width, 20));
    }

    static Button MapButton(RectTransform parent, string name, string glyph, int slot)
    {
        var b = DefaultControls.CreateButton(parent, name, glyph, new Vector2(40, 40), ButtonStyle.Secondary);
        b.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -14 - slot * 46), new Vector2(40, 40));
        if (b.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } label)
        {
            label.FontSize = 24;
            label.FontStyle = FontStyle.Bold;
        }
        return b;
    }
}
