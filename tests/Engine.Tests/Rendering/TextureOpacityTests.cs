/*
 * Tests Texture.IsOpaque, which answers true only when it can read the pixels, may scan that many,
 * and finds full alpha throughout. The cases cover each way of getting false, and the last test
 * checks that the answer follows SetPixels in both directions.
 */
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class TextureOpacityTests
{
    /// <summary>
    /// Builds RGBA pixels of one alpha, with an optional exception at index oddOne; the default of
    /// -1 matches no pixel.
    /// </summary>
    static byte[] Pixels(int count, byte alpha, int oddOne = -1, byte oddAlpha = 0)
    {
        var px = new byte[count * 4];
        for (int i = 0; i < count; i++) { px[i * 4] = 90; px[i * 4 + 3] = i == oddOne ? oddAlpha : alpha; }
        return px;
    }

    /// <summary>
    /// A 4x4 texture has 16 pixels, so a limit of 1024 lets the scan run while 15 refuses it, even
    /// though the pixels in that case are all opaque.
    /// </summary>
    public static TheoryData<string, Texture, int, bool> Cases => new()
    {
        { "every pixel opaque", new Texture(4, 4, Pixels(16, 255)), 1024, true },
        // The last pixel is the one a scan that stops short would miss.
        { "one see-through pixel at the end", new Texture(4, 4, Pixels(16, 255, oddOne: 15, oddAlpha: 254)), 1024, false },
        { "all see-through", new Texture(4, 4, Pixels(16, 0)), 1024, false },
        { "no CPU copy to read", new Texture(4, 4), 1024, false },
        { "too big to scan", new Texture(4, 4, Pixels(16, 255)), 15, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Opacity_is_read_from_the_pixels(string what, Texture texture, int maxPixels, bool opaque) =>
        Assert.True(texture.IsOpaque(maxPixels) == opaque, what);

    [Fact]
    public void New_pixels_are_read_again()
    {
        var t = new Texture(2, 2, Pixels(4, 255));
        Assert.True(t.IsOpaque());
        // The first answer was true, so a result remembered from the old pixels would fail the
        // next check.
        t.SetPixels(Pixels(4, 255, oddOne: 0, oddAlpha: 10), 2, 2);
        Assert.False(t.IsOpaque());
        t.SetPixels(Pixels(4, 255), 2, 2);
        Assert.True(t.IsOpaque());
    }
}
