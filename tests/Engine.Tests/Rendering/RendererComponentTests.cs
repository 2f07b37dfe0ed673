/*
 * Checks the parts of rendering that need no window: material defaults, material sharing between
 * renderers, the headless renderer and window size parsing. The tests that need a scene build
 * their own World and dispose it at the end, so they share no state and can run in any order.
 * FixedUi and the nested Throwing class stand in for an interface, one handing over a batch and
 * the other failing.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class RendererComponentTests
{
    [Theory]
    [InlineData(ShaderKind.Unlit, RenderQueue.Geometry, false, false)]
    [InlineData(ShaderKind.SimpleLit, RenderQueue.Geometry, false, true)]
    [InlineData(ShaderKind.UnlitTransparent, RenderQueue.Transparent, true, false)]
    [InlineData(ShaderKind.SimpleLitTransparent, RenderQueue.Transparent, true, true)]
    public void Shader_kind_sets_the_default_queue(ShaderKind shader, int queue, bool transparent, bool lit)
    {
        var m = new Material(shader);
        Assert.Equal((queue, transparent, lit), (m.RenderQueue, m.IsTransparent, m.IsLit));
        // Overlay makes even the opaque kinds count as transparent, so the flag follows the queue
        // and not the shader, and Clone must carry the changed queue along.
        m.RenderQueue = RenderQueue.Overlay;
        Assert.True(m.Clone().IsTransparent);
    }

    [Fact]
    public void Material_property_gives_the_renderer_its_own_copy_and_shared_material_does_not()
    {
        using var w = new World();
        var shared = new Material(ShaderKind.UnlitTransparent) { Color = Color.White };
        var a = new GameObject(w, "a").AddComponent<MeshRenderer>();
        var b = new GameObject(w, "b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material swaps in a private copy, which SharedMaterial then returns too; b still
        // holds the original.
        a.Material!.Color = Color.Clear; // fade a alone
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(a.Material, a.Material);
        Assert.Same(a.Material, a.SharedMaterial);
        // Writing through SharedMaterial changes the common object itself.
        b.SharedMaterial.Color = Color.Red;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Null(new GameObject(w, "c").AddComponent<MeshRenderer>().Material);
    }

    [Fact]
    public void Headless_renderer_keeps_the_screen_size_collects_the_interface_and_saves_nothing()
    {
        using var w = new World();
        var batch = new UiDrawBatch();
        using var r = new HeadlessRenderer(800, 600) { UiSource = new FixedUi(batch) };
        r.Render(w);
        Assert.Equal((800, 600), (w.ScreenWidth, w.ScreenHeight));
        Assert.Same(batch, Assert.Single(r.LastBatches));
        Assert.False(r.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
        // A failing interface must not stop the frame: the error is logged and the earlier batch
        // is dropped.
        r.UiSource = new Throwing();
        r.Render(w);
        Assert.Empty(r.LastBatches);
        Assert.True(w.LogSink.Contains("interface broke"));
    }

    sealed class Throwing : IUiDrawSource
    {
        public void Collect(World world, List<UiDrawBatch> into) => throw new InvalidOperationException("interface broke");
    }

    /// <summary>
    /// Spaces and a capital X are accepted, while 100x100 is well formed yet refused for its size.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData(" 1920X1080 ", true, 1920, 1080)]
    [InlineData("100x100", false, 0, 0)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("-1280x720", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    public void Window_size_option_reads_width_by_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, RaylibWindowOptions.TryParseSize(text, out var pw, out var ph));
        if (ok) Assert.Equal((w, h), (pw, ph));
        if (ok) Assert.Equal((w, h), (new RaylibWindowOptions().WithSize(text).Width, new RaylibWindowOptions().WithSize(text).Height));
        else Assert.Throws<FormatException>(() => new RaylibWindowOptions().WithSize(text));
    }
}
