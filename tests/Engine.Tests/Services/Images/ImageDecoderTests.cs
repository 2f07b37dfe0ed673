/*
 * Checks the JPEG paths of the decoder against each other, and the reuse of large pixel arrays
 * between the pool and textures. The JPEG tests pass the same generated bytes through
 * ImageDecoder.Decode with the system library switched on and off, so each path is the yardstick
 * for the other. The pool tests make a PixelBufferPool of their own, so its counts start from
 * nothing and no state passes from test to test.
 */
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.Engine.Tests.Services.Images;

public sealed class ImageDecoderTests
{
    [Theory]
    [InlineData(int.MaxValue, 1024, 512)] // full size
    [InlineData(512, 512, 256)]           // decoded straight at 1/2
    [InlineData(256, 256, 128)]           // 1/4
    [InlineData(100, 100, 50)]            // below 1/8 the rest is scaled down after decoding
    public void The_system_jpeg_library_decodes_like_the_other_decoder_at_each_scale(int maxSize, int width, int height)
    {
        Assert.True(ImageDecoder.SystemJpegAvailable, "libturbojpeg.so.0 (Debian's libturbojpeg0) is not installed");
        var jpeg = Pictures.Noise(1024, 512, seed: 7);
        var fast = ImageDecoder.Decode(jpeg, maxSize, systemJpeg: true);
        var other = ImageDecoder.Decode(jpeg, maxSize, systemJpeg: false);

        Assert.Equal((width, height), (fast.Width, fast.Height));
        Assert.Equal((other.Width, other.Height), (fast.Width, fast.Height));
        Assert.Equal(fast.Width * fast.Height * 4, fast.Pixels.Length);
        // Both are libjpeg underneath, with different transforms and upsampling: a few levels apart at most.
        double diff = 0;
        for (int i = 0; i < fast.Pixels.Length; i++) diff += Math.Abs(fast.Pixels[i] - other.Pixels[i]);
        // The bound is on the mean over all the bytes, so a single pixel may differ by more than 4
        // levels.
        Assert.InRange(diff / fast.Pixels.Length, 0, 4);
        for (int i = 3; i < fast.Pixels.Length; i += 4) Assert.Equal(255, fast.Pixels[i]);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.9)]
    public void A_cut_off_jpeg_is_refused_by_either_decoder_rather_than_shown_half_grey(double kept)
    {
        var jpeg = Pictures.Noise(512, 256, seed: 3);
        var cut = jpeg[..(int)(jpeg.Length * kept)];
        foreach (bool system in new[] { true, false })
        {
            var ex = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(cut, int.MaxValue, system));
            Assert.Contains("incomplete or damaged", ex.Message);
        }
    }

    [Fact]
    public void The_pool_hands_back_an_array_of_the_same_size_keeps_few_and_ignores_small_ones()
    {
        var pool = new PixelBufferPool { MaxArrays = 2 };
        // 4000 bytes over the pooling minimum, so this size and the slightly larger ones below are
        // all kept, while the array of 1000 is not.
        int big = PixelBufferPool.MinPooledBytes + 4 * 1000;
        var a = pool.Rent(big);
        Assert.Equal(big, a.Length);
        pool.Return(a);
        pool.Return(a); // twice is once
        Assert.Same(a, pool.Rent(big));
        Assert.NotSame(a, pool.Rent(big)); // it was taken

        var small = pool.Rent(1000);
        pool.Return(small);
        Assert.Equal(0, pool.PooledBytes);

        var (b, c, d) = (new byte[big], new byte[big + 4], new byte[big + 8]);
        pool.Return(b); pool.Return(c); pool.Return(d);
        // With room for two, c and d remain: (big + 4) + (big + 8) = 2 * big + 12.
        Assert.Equal(2L * big + 12, pool.PooledBytes); // the oldest went
        // The pool still holds two larger arrays here, but a rent is met only by an exact length,
        // so a new array comes back.
        Assert.NotSame(b, pool.Rent(big));
        pool.Trim();
        Assert.Equal(0, pool.PooledBytes);
    }

    [Fact]
    public void A_pooled_texture_gives_each_array_back_when_it_lets_go_of_it()
    {
        var pool = new PixelBufferPool { MaxArrays = 4 };
        int n = 1024 * 1024 * 4;
        var (first, second) = (new byte[n], new byte[n]);
        var texture = new Texture(1024, 1024, first) { PixelPool = pool, KeepPixels = false };

        texture.SetPixels(second, 1024, 1024);
        // Renting is how the test sees a return: the pool was empty, so getting this very array
        // proves the texture gave it back. It also takes the array out again before the next
        // check.
        Assert.Same(first, pool.Rent(n)); // replaced
        texture.OnUploaded();
        Assert.Null(texture.Pixels);
        Assert.Same(second, pool.Rent(n)); // on the GPU now, so not needed here

        var third = new byte[n];
        var other = new Texture(1024, 1024, third) { PixelPool = pool };
        other.OnUploaded();
        Assert.Same(third, other.Pixels); // kept pixels stay
        other.Dispose();
        Assert.Same(third, pool.Rent(n));
    }
}
