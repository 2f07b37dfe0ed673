/*
 * Checks that a settled interface can be collected into draw batches and stepped without
 * allocating managed memory, then prints timings. Gallery builds the scene: a masked scroll view
 * holding a grid of labelled buttons, plus a world-space board in front of the main camera. The
 * test steps that scene until it settles, measures collecting and stepping separately over 20
 * rounds each, and times four kinds of work last. The timings go to the test output and are not
 * asserted.
 */
using System.Diagnostics;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Ui;

public class SteadyStateTests(ITestOutputHelper output)
{
    /// <summary>A scroll view with a grid of thumbnails, each an image with a label, and a hovering pointer.</summary>
    static (UiWorld Ui, ScrollRect Scroll) Gallery(int items)
    {
        var ui = new UiWorld(1920, 1080);
        var canvas = ui.Canvas();
        // Zero items gives content of no height; the size fitter below then sets it from the grid,
        // so it follows the number of thumbnails.
        var scroll = ScrollRectTests.List(ui, canvas, vertical: true, items: 0, size: new Vector2(1200, 600));
        var content = scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(110, 90);
        grid.Spacing = new Vector2(8, 8);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sprite = new Sprite(new Texture(64, 64));
        for (int i = 0; i < items; i++)
        {
            var thumb = ui.Image(content, $"Thumb {i}", Vector2.Zero);
            thumb.Sprite = sprite;
            thumb.CornerRadius = 6;
            thumb.GameObject.AddComponent<Button>();
            var label = ui.Rect(thumb, "Caption", new Vector2(0, 20), anchor: Vector2.Zero, anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0)).GameObject.AddComponent<Label>();
            label.Text = $"Site {i}";
            label.FontSize = 12;
        }
        // A world-space board seen by the main camera is cast into every frame as well.
        var cam = new GameObject(ui.World, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var board = ui.Canvas("Board", mode: RenderMode.WorldSpace);
        board.RectTransform.SizeDelta = new Vector2(400, 300);
        board.RectTransform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        ui.Button(board, "Info", new Vector2(100, 100));
        // The 1200x600 view is centred on a 1920x1080 screen, so this point falls inside it and
        // stepping includes a hover.
        ui.Pointer.MoveTo(900, 500);
        return (ui, scroll);
    }

    [Fact]
    public void Drawing_and_pointer_updates_allocate_nothing_once_settled()
    {
        var (ui, scroll) = Gallery(2000);
        using var _ = ui;
        // One list is reused throughout: Clear keeps its capacity, so it grows while settling and
        // not in the measured loops.
        var batches = new List<UiDrawBatch>();
        // Settle: first layout, text measuring, the hover fade of the thumbnail under the pointer.
        for (int i = 0; i < 30; i++)
        {
            ui.World.Step();
            batches.Clear();
            ui.Ui.Collect(ui.World, batches);
        }
        int commands = batches.Sum(b => b.Commands.Count);
        // 4002 is two graphics for each of 2000 thumbnails plus the view's own image and the
        // board's button. The lower bound keeps the zero checks below from passing on an empty
        // scene.
        Assert.InRange(commands, 100, 4002); // the grid cells the view shows; the rest are clipped away

        // The counter covers the current thread, so tests running in parallel do not add to it.
        // The message is formatted after both readings because formatting allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            batches.Clear();
            ui.Ui.Collect(ui.World, batches);
        }
        long collect = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ui.World.Step();
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"{commands} commands of 4002 graphics; collect allocated {collect} bytes over 20 frames, world frames {frames} bytes");
        Assert.Equal(0, collect);
        Assert.Equal(0, frames);

        // Timings for the record, once the code has been compiled at full optimisation.
        for (int i = 0; i < 300; i++) { batches.Clear(); ui.Ui.Collect(ui.World, batches); ui.World.Step(); }
        var sw = Stopwatch.StartNew();
        const int n = 100;
        for (int i = 0; i < n; i++) { batches.Clear(); ui.Ui.Collect(ui.World, batches); }
        var collectMs = sw.Elapsed.TotalMilliseconds / n;
        sw.Restart();
        for (int i = 0; i < n; i++) ui.World.Step();
        var frameMs = sw.Elapsed.TotalMilliseconds / n;
        sw.Restart();
        for (int i = 0; i < n; i++) { ui.Ui.MarkLayoutDirty(); ui.Ui.UpdateLayout(); }
        var relayoutMs = sw.Elapsed.TotalMilliseconds / n;
        sw.Restart();
        // The cast keeps the division from truncating to 0; each round moves to a new position,
        // from 0 up to 0.99.
        for (int i = 0; i < n; i++) { scroll.VerticalNormalizedPosition = i / (float)n; batches.Clear(); ui.Ui.Collect(ui.World, batches); }
        var scrollMs = sw.Elapsed.TotalMilliseconds / n;
        output.WriteLine($"collect {collectMs:0.000} ms; world frame (events, raycast, selectables) {frameMs:0.000} ms; forced relayout {relayoutMs:0.000} ms; scroll + collect {scrollMs:0.000} ms");
    }
}
