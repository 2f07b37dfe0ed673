using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// The backend for runs without a window: it draws nothing, but keeps the world's screen size and
/// still collects the interface every frame, so interface code runs (and its batches can be inspected).
/// </summary>
public sealed class HeadlessRenderer(int width = 1280, int height = 720) : IRenderer
{
    public IUiDrawSource? UiSource { get; set; }
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    /// <summary>The interface batches collected in the last frame.</summary>
    public List<UiDrawBatch> LastBatches { get; } = [];

    public void Render(World world)
    {
        world.ScreenWidth = Width;
        world.ScreenHeight = Height;
        LastBatches.Clear();
        if (UiSource == null) return;
        try { UiSource.Collect(world, LastBatches); }
        catch (Exception ex) { Log.Error($"Collecting the interface failed: {ex.Message}", ex); }
    }

    /// <summary>Nothing is drawn, so there is nothing to save.</summary>
    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
