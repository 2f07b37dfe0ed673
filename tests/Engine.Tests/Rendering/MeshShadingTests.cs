using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

/// <summary>
/// The mesh shaders come in one program per kind of material; these frames check that each kind keeps its
/// look: alpha cut-outs, opaque surfaces ignoring their texture's alpha, blending, two-sided lighting. And the
/// window keeps a copy of a frame only when asked to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeshShadingTests(WindowFixture window)
{
    static readonly (byte R, byte G, byte B) Background = (25, 25, 25);
    const int Cx = WindowFixture.Width / 2, Cy = WindowFixture.Height / 2;

    /// <summary>2x1 pixels, both red: the left one fully transparent, the right one opaque.</summary>
    static Texture HalfCut() => new(2, 1, [230, 20, 20, 0, 230, 20, 20, 255]) { Name = "half cut", Filter = FilterMode.Point };

    public static TheoryData<string, Material, (byte, byte, byte), (byte, byte, byte)> CutCases => new()
    {
        // An opaque surface draws every pixel whatever its texture's alpha, and blends nothing into the background.
        { "opaque", new Material(ShaderKind.Unlit) { MainTexture = HalfCut() }, (230, 20, 20), (230, 20, 20) },
        // The cut-out drops what is below its cutoff and keeps the rest whole.
        { "alpha test", new Material(ShaderKind.Unlit) { MainTexture = HalfCut(), AlphaCutoff = 0.5f, RenderQueue = RenderQueue.AlphaTest }, Background, (230, 20, 20) },
        // A transparent one mixes with what lies behind it by texture alpha times colour alpha.
        { "transparent", new Material(ShaderKind.UnlitTransparent) { MainTexture = HalfCut(), Color = new Color(1f, 1f, 1f, 0.5f) }, Background, (128, 23, 23) },
    };

    [DisplayTheory]
    [MemberData(nameof(CutCases))]
    public void Each_kind_of_material_treats_its_texture_alpha_as_it_should(string kind, Material material, (byte, byte, byte) left, (byte, byte, byte) right)
    {
        var (l, rr) = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            // 2 m wide at 2 m: the halves lie either side of the middle, about 310 px each.
            RenderTestKit.MeshObject(w, "Quad", MeshFactory.Quad(2f, 1f), material, new Vector3(0, 0, 2));
            var f = RenderTestKit.Draw(r, w);
            return (f.Mean(Cx - 150, Cy), f.Mean(Cx + 150, Cy));
        });
        Assert.True(RenderTestKit.Near(l, left, 12), $"{kind}: left half {l}, expected {left}");
        Assert.True(RenderTestKit.Near(rr, right, 12), $"{kind}: right half {rr}, expected {right}");
    }

    [DisplayTheory]
    [InlineData(false, true)]   // single-sided: its back is not drawn at all
    [InlineData(true, true)]    // two-sided, the light falls on the side the camera sees
    [InlineData(true, false)]   // two-sided, the light falls on the far side: only ambient here
    public void The_back_of_a_surface_is_culled_or_lit_from_its_own_side(bool twoSided, bool lightOnSeenSide)
    {
        var seen = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            // Turned half round: its back faces the camera.
            RenderTestKit.MeshObject(w, "Quad", MeshFactory.Quad(2f, 1f),
                new Material(ShaderKind.SimpleLit) { Color = new Color(0.9f, 0.9f, 0.9f), DoubleSided = twoSided },
                new Vector3(0, 0, 2), MathUtil.Euler(0, 180, 0));
            var sun = new GameObject(w, "Sun");
            // Shining along +z falls on the side facing the camera; along -z on the other.
            sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, lightOnSeenSide ? 1 : -1), Vector3.UnitY);
            sun.AddComponent<Light>();
            return RenderTestKit.Draw(r, w).Brightness(Cx, Cy, 6);
        });
        if (!twoSided)
        {
            Assert.True(seen < Background.R + 8, $"a single-sided back was drawn: brightness {seen:F0}");
            return;
        }
        // Ambient 0.38-0.42 of 0.9 ≈ 90; with the light full on ≈ 230 and more.
        if (lightOnSeenSide) Assert.True(seen > 200, $"the lit back side is dark: {seen:F0}");
        else Assert.True(seen is > 70 and < 120, $"the back away from the light should show ambient only: {seen:F0}");
    }

    public static TheoryData<float, (byte, byte, byte)> OpaqueQuadCases => new()
    {
        // Full tint: drawn without blending, the picture's own colour.
        { 1f, (230, 20, 20) },
        // Part tint: still blended with what lies below, whatever the flag says.
        { 0.5f, (128, 23, 23) },
    };

    [DisplayTheory]
    [MemberData(nameof(OpaqueQuadCases))]
    public void An_opaque_interface_picture_draws_as_it_would_blended(float alpha, (byte, byte, byte) want)
    {
        var (inside, after) = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            var red = new Texture(2, 2, [.. Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 230, 20, 20, 255 })]) { Name = "red" };
            var b = new UiDrawBatch();
            b.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(100, 100, 200, 200), Color = new Color(1, 1, 1, alpha), Texture = red, Opaque = true });
            // A see-through quad after it must still blend: the switch back to blending happens.
            b.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(400, 100, 200, 200), Color = new Color(1f, 0.1f, 0.1f, 0.5f) });
            r.UiSource = new FixedUi(b);
            var f = RenderTestKit.Draw(r, w);
            return (f.Mean(200, 200), f.Mean(500, 200));
        });
        Assert.True(RenderTestKit.Near(inside, want, 12), $"tint {alpha}: {inside}, expected {want}");
        Assert.True(RenderTestKit.Near(after, (140, 25, 25), 12), $"the see-through quad after it: {after}");
    }

    [DisplayFact]
    public void Without_capturing_every_frame_only_a_requested_frame_is_kept_and_only_until_the_next()
    {
        window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.6f, 0.1f));
            r.CaptureFrames = false;
            w.Step();
            r.Render(w);
            Assert.Null(r.ReadLastFrame());
            Assert.False(r.SaveScreenshot(Path.Combine(Path.GetTempPath(), $"never-{Environment.ProcessId}.png")));

            Assert.True(r.RequestCapture());
            w.Step();
            r.Render(w);
            var kept = r.ReadLastFrame();
            Assert.NotNull(kept);
            var f = new Frame(kept.Value.Rgba, kept.Value.Width, kept.Value.Height);
            Assert.True(RenderTestKit.Near(f.Mean(Cx, Cy), (25, 153, 25), 6), $"the kept frame is not the one drawn: {f.Mean(Cx, Cy)}");

            // The next frame was not asked for: the copy of the one before must not pass for it.
            w.Step();
            r.Render(w);
            Assert.Null(r.ReadLastFrame());

            r.CaptureFrames = true;
            Assert.False(r.RequestCapture());
            w.Step();
            r.Render(w);
            Assert.NotNull(r.ReadLastFrame());
        });
    }
}
