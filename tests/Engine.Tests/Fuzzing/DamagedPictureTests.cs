/*
 * Feeds damaged pictures to ImageDecoder and accepts two ends: a picture of sound size with enough
 * pixel data, or an ImageDecodeException that has a message. One test reads the committed corpus
 * from the source tree, the other damages the valid pictures afresh at run time. Both go through
 * Decode, which tries four roads and lists their outcomes.
 */
using CsCheck;
using HeritageTour.Engine.Services.Images;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>
/// The picture decoder's front (size read and decode, through the system JPEG library and through
/// SkiaSharp) turns every damaged file into <see cref="ImageDecodeException"/> or a sound picture:
/// never another exception, a crash or a hang. Runs over the committed corpus, then over fresh
/// damage to the valid pictures.
/// </summary>
public class DamagedPictureTests(ITestOutputHelper output)
{
    static string CorpusFolder
    {
        get
        {
            // Climbs from the folder of the test binaries to the one holding the solution file.
            // Above the root, Parent is null, which ends the loop and fails the assertion.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "HeritageTour.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return Path.Combine(dir.FullName, "tests", "Engine.Tests", "Fuzzing", "Pictures");
        }
    }

    public static TheoryData<string> CorpusFiles()
    {
        // Rewriting happens while the test cases are being listed, and before the folder is read,
        // so files written into the corpus folder itself are tested in the same run. An empty
        // variable counts as unset.
        if (Environment.GetEnvironmentVariable("HERITAGETOUR_WRITE_PICTURE_CORPUS") is { Length: > 0 } target)
        {
            Directory.CreateDirectory(target);
            foreach (var (name, bytes) in DamagedPictures.Cases()) File.WriteAllBytes(Path.Combine(target, name), bytes);
        }
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(CorpusFolder).Where(f => !f.EndsWith(".md", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(CorpusFiles))]
    public void A_damaged_picture_is_refused_with_a_decode_error_or_decodes_soundly(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(CorpusFolder, file));
        var outcomes = FuzzRun.WithinLimitResult(() => Decode(bytes));
        // Without this check a decoder that refused everything would pass.
        if (file.StartsWith("valid.", StringComparison.Ordinal)) Assert.All(outcomes, o => Assert.Equal("decoded", o));
    }

    [Fact]
    public void Fresh_damage_to_valid_pictures_ends_in_a_decode_error_or_a_sound_picture()
    {
        var seeds = DamagedPictures.Valid().Select(v => v.Bytes).ToList();
        FuzzRun.Sample(output, "picture decoder", FuzzRun.Mutants(seeds), bytes => Decode(bytes), shortCases: 2000,
            print: b => Convert.ToHexString(b));
    }

    /// <summary>Each road's outcome: "decoded" or "refused"; anything else fails.</summary>
    static List<string> Decode(byte[] bytes)
    {
        var outcomes = new List<string>();
        void Road(Func<DecodedImage> decode, int maxSize)
        {
            try
            {
                var image = decode();
                Assert.InRange(image.Width, 1, maxSize);
                Assert.InRange(image.Height, 1, maxSize);
                // Four bytes a pixel: a 6x4 picture needs at least 96.
                Assert.True(image.Pixels.Length >= image.Width * image.Height * 4);
                outcomes.Add("decoded");
            }
            catch (ImageDecodeException ex)
            {
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
                outcomes.Add("refused");
            }
        }
        try
        {
            var (w, h) = ImageDecoder.ReadSize(bytes);
            Assert.True(w > 0 && h > 0);
        }
        catch (ImageDecodeException) { }
        foreach (bool systemJpeg in new[] { true, false })
        {
            Road(() => ImageDecoder.Decode(bytes, int.MaxValue, systemJpeg), int.MaxValue);
            // A limit of 3 is below the 6x4 of most valid pictures, so a decoder that accepts them
            // must also shrink them. The 2x2 GIF already fits.
            Road(() => ImageDecoder.Decode(bytes, 3, systemJpeg), 3);
        }
        return outcomes;
    }
}
