using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>
/// Scales a screen canvas authored for 1280x720 so that it always fits the window (a 1024x768 window
/// gets a 1280x960 layout, never one narrower than it was made for) and grows at most by a quarter on
/// big windows, so a 1920x1080 window gets room for more cards instead of a plain enlargement. The web
/// pages of the embedded browser take the same scale.
/// </summary>
public sealed class RoomyScaler : Behaviour
{
    /// <summary>The largest scale used on big windows.</summary>
    public float maxScale = 1.25f;

    /// <summary>The smallest scale used on small windows (below it the layout would be unreadable).</summary>
    public float minScale = 0.5f;

    /// <summary>The scale for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height) =>
        Math.Clamp(MathF.Min(width / CanvasScaler.DefaultReferenceResolution.X, height / CanvasScaler.DefaultReferenceResolution.Y), minScale, maxScale);

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        var scaler = GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        float s = ScaleFor(GameObject.World.ScreenWidth, GameObject.World.ScreenHeight);
        if (scaler.ScaleFactor != s) scaler.ScaleFactor = s;
        // Embedded web pages grow and shrink with the interface around them.
        if (GameObject.World.GetService<WebBrowserHost>() is { } web && web.DeviceScale != s) web.DeviceScale = s;
    }
}
