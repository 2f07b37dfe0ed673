/*
 * Checks how panorama pictures are prefetched one after another, and how a component can be used
 * only to clear the image cache. Both tests count the requests that reach the test server, since a
 * picture's presence alone cannot tell a fetch from a cache hit.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Panorama;
using HeritageTour.Tests.Support;
using Xunit;

namespace HeritageTour.Tests.Panorama;

public sealed class TextureFromServerTests
{
    [Fact]
    public void A_failed_picture_ends_the_prefetch_chain_and_later_spheres_are_fetched_when_entered()
    {
        // Only the sphere at index 1 gets an address of its own; the others pass null.
        using var p = new PanoramaWorld("pano-chain", 4, imageUrl: i => i == 1 ? "" : null);
        Assert.True(p.Until(() => PanoramaWorld.Near(p.PictureColour(0), PanoramaContent.Colours[0])));
        var textures = p.World.FindObjectOfType<TextureFromServer>()!;
        Assert.True(p.Until(() => textures.num == 1, 5));
        // A further second shows that the chain has stopped at 1 and is not merely slow.
        p.Seconds(1);
        Assert.Equal(1, textures.num);
        Assert.Equal(0, p.Content.Folder.Requests("pano/3.jpg"));
        Assert.Equal(0, p.Content.Folder.Requests("pano/4.jpg"));

        p.World.FindObjectOfType<SphereChanger>()!.ChangeSphereVR(p.Spheres[3].Transform);
        p.Seconds(1.2);
        Assert.True(p.Until(() => p.Content.Folder.Requests("pano/4.jpg") == 1));
        Assert.True(p.Until(() => p.PictureColour(3) != null));
        // Entering the fourth sphere fetches its picture alone and does not restart the chain at
        // the third.
        Assert.Equal(0, p.Content.Folder.Requests("pano/3.jpg"));
    }

    [Fact]
    public void Clearing_only_empties_the_image_cache_and_asks_for_nothing()
    {
        using var p = new PanoramaWorld("pano-clear", 2);
        Assert.True(p.Until(() => p.Content.Folder.Requests("pano/2.jpg") == 1));
        var cache = p.World.GetService<Engine.Services.Images.ImageDownloaderService>()!.Cache;
        Assert.True(p.Until(() => cache.Contains(p.Content.ImageUrls[1])));
        var go = new GameObject(p.World, "Cleaner");
        // The flag is set before the next frame runs the new component.
        go.AddComponent<TextureFromServer>().clearChacheOnly = true;
        p.Seconds(0.5);
        Assert.False(cache.Contains(p.Content.ImageUrls[0]));
        Assert.False(cache.Contains(p.Content.ImageUrls[1]));
        // Still the one request from opening the scene.
        Assert.Equal(1, p.Content.Folder.Requests("pano/1.jpg"));
    }
}
