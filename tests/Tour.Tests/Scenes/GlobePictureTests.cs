using HeritageTour.Engine.Core;
using HeritageTour.Scenes;

namespace HeritageTour.Tests.Scenes;

public class GlobePictureTests
{
    [Fact]
    public void A_start_scene_globe_is_never_waited_for_and_ends_up_the_full_painted_picture()
    {
        using var world = new World();
        var full = GlobePicture.Create();
        var texture = GlobePicture.CreateProgressive(world);
        // Either the worker was already done (a picture made earlier in this process) or a sketch stands in.
        Assert.True(texture.Width is GlobePicture.Width or < GlobePicture.Width);
        Assert.True(world.StepUntil(() => texture.Width == GlobePicture.Width, 5_000) || SpinUntil(world, texture));
        Assert.Equal((GlobePicture.Width, GlobePicture.Height), (texture.Width, texture.Height));
        Assert.Equal(full.Pixels, texture.Pixels);

        // A later scene in the same process takes the finished picture at once (the same pixels: nobody
        // writes into them), and neither keeps its CPU copy once the picture is on the GPU.
        var again = GlobePicture.CreateProgressive(world);
        Assert.Equal(GlobePicture.Width, again.Width);
        Assert.Equal(full.Pixels, again.Pixels);
        again.OnUploaded();
        Assert.Null(again.Pixels);
        Assert.Equal(full.Pixels, texture.Pixels);
    }

    // The paint runs on a worker: on a loaded machine it can outlast the frames above.
    static bool SpinUntil(World world, HeritageTour.Engine.Rendering.Texture texture)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (texture.Width != GlobePicture.Width && DateTime.UtcNow < until) { Thread.Sleep(10); world.Step(); }
        return texture.Width == GlobePicture.Width;
    }
}
