using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Behaviours;

/// <summary>
/// Switches its renderers on in the second frame after the scene loads. The intro's first frame then
/// shows its captions at once, and the globe's first draw (a software GL compiles the mesh program's
/// pixel code for it, and its meshes and pictures go to the GPU) lands in the next frame, 16 ms later,
/// instead of doubling the first.
/// </summary>
public sealed class ShowFromSecondFrame : Behaviour
{
    /// <summary>Renderers to switch on; they are switched off when the behaviour starts.</summary>
    public List<Renderer> renderers = [];

    int _updates;

    protected override void Start()
    {
        foreach (var r in renderers) r.Enabled = false;
    }

    protected override void Update()
    {
        if (_updates++ == 0) return; // the first frame goes without them
        foreach (var r in renderers) if (!r.IsDestroyed) r.Enabled = true;
        Enabled = false;
    }
}
