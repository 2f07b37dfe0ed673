/*
 * Loads the place page at several window sizes and checks that the canvas scale, the canvas size
 * in layout units and the web browser's device scale agree. The expected scale is the smaller of
 * width / 1280 and height / 720, but no more than 1.25.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.MenuUi;

/// <summary>
/// For 1024x768 the ratios are 0.8 and about 1.07, so the scale is 0.8 and the canvas measures
/// 1280x960 units. For 1920x1080 both are 1.5, which the limit cuts to 1.25, giving 1536x864.
/// </summary>
public class RoomyScalerTests
{
    // The layout (authored for 1280x720) always fits the window, and grows by at most a quarter.
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]
    [InlineData(1920, 1080, 1.25f, 1536, 864)]
    [InlineData(3840, 2160, 1.25f, 3072, 1728)]
    [InlineData(800, 450, 0.625f, 1280, 720)]
    public void The_canvas_fits_the_window_and_the_web_pages_take_the_same_scale(int w, int h, float scale, int unitsW, int unitsH)
    {
        using var t = new TourWorld();
        // The size is set before the load, so the page is scaled for it from its first frame.
        t.World.ScreenWidth = w;
        t.World.ScreenHeight = h;
        t.Load(SceneNames.PlacePage);
        t.World.Step();
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var size = canvas.GetComponent<RectTransform>()!.Rect.Size;
        Assert.Equal((unitsW, unitsH), ((int)MathF.Round(size.X), (int)MathF.Round(size.Y)));
        Assert.Equal(scale, t.World.GetService<WebBrowserHost>()!.DeviceScale, 3);
    }
}
