/*
 * Pins down how AppOptions.Parse answers refused, full and empty command lines. A refused line
 * gives null options and a message in the out parameter, while an accepted one gives an options
 * object and a null error. The full command line sets values that differ from the defaults
 * asserted in the last test, so an option that was accepted but not stored would show up as its
 * default.
 */
namespace HeritageTour.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// Each row is a whole command line and a fragment of the expected message. Rows that end in a
    /// bare option cover a missing value. Others have the right shape but break a limit: 10x10
    /// parses as a size yet is refused, and 16 is under the minimum of 64. The map tile rows fail
    /// for different reasons, one lacking {y} and one having all three placeholders but a file
    /// scheme.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--exit-after", "--exit-after needs a number")]
    [InlineData("--exit-after soon", "--exit-after needs a number")]
    [InlineData("--exit-after -1", "--exit-after needs a number")]
    [InlineData("--window 1280", "--window needs a size")]
    [InlineData("--window 10x10", "--window needs a size")]
    [InlineData("--window axb", "--window needs a size")]
    [InlineData("--catalogue-url ftp://x/y.json", "--catalogue-url needs an http")]
    [InlineData("--catalogue-url", "--catalogue-url needs an http")]
    [InlineData("--script /no/such/script.txt", "--script: no such file")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--msaa maybe", "--msaa needs on or off")]
    [InlineData("--catalogue-limit", "--catalogue-limit needs a number of megabytes")]
    [InlineData("--demo-content tiny", "--demo-content needs small or full")]
    [InlineData("--catalogue-limit 0", "--catalogue-limit needs a number of megabytes")]
    [InlineData("--catalogue-limit lots", "--catalogue-limit needs a number of megabytes")]
    [InlineData("--bundle-cache-limit 10", "--bundle-cache-limit needs a number of megabytes")]
    [InlineData("--bundle-cache-limit", "--bundle-cache-limit needs a number of megabytes")]
    [InlineData("--decode-memory 16", "--decode-memory needs a number of megabytes from 64")]
    [InlineData("--map-tiles", "--map-tiles needs an http or https address with {z}, {x} and {y}")]
    [InlineData("--map-tiles https://tile.example/{z}/{x}.png", "--map-tiles needs an http or https address with {z}, {x} and {y}")]
    [InlineData("--map-tiles file:///tiles/{z}/{x}/{y}.png", "--map-tiles needs an http or https address")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string line, string message)
    {
        // Splitting on single spaces means a row cannot hold a value with a space in it.
        // "--exit-after -1" arrives as two arguments, so -1 has to be refused as a value.
        var opts = AppOptions.Parse(line.Split(' '), out var error);
        Assert.Null(opts);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // GetTempFileName creates the file as well as naming it, which the test needs because
        // --script refuses a path where no file exists.
        var script = Path.GetTempFileName();
        // --exit-after=2.5 is joined by an equals sign while the other values follow as separate
        // arguments, so both spellings are covered.
        var o = AppOptions.Parse(
            ["--headless", "--catalogue-url", "http://127.0.0.1:8080//vr/VR_Menu_V3.json", "--data-dir", "/tmp/ht-data",
             "--script", script, "--exit-after=2.5", "--log-file", "/tmp/ht.log", "--window", "800x600", "--scene", "Showcase", "--msaa", "off",
             "--debug", "--catalogue-limit", "64", "--map-tiles", "https://tile.openstreetmap.org/{z}/{x}/{y}.png", "--demo-content", "small",
             "--bundle-cache-limit", "1024", "--decode-memory", "256"],
            out var error)!;
        // Checked before any property is read, so a refused line fails here showing its message
        // and not as a null reference below.
        Assert.Null(error);
        Assert.True(o.Headless);
        // The double slash after the port must come through unchanged.
        Assert.Equal("http://127.0.0.1:8080//vr/VR_Menu_V3.json", o.CatalogueUrl);
        Assert.Equal("/tmp/ht-data", o.DataDir);
        Assert.Equal(script, o.ScriptFile);
        Assert.Equal(2.5, o.ExitAfterSeconds);
        Assert.Equal("/tmp/ht.log", o.LogFile);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("Showcase", o.Scene);
        Assert.False(o.Msaa);
        Assert.True(o.Debug);
        Assert.Equal(64, o.CatalogueLimitMegabytes);
        Assert.Equal(1024, o.BundleCacheLimitMegabytes);
        Assert.Equal(256, o.DecodeMemoryMegabytes);
        Assert.True(o.SmallDemoContent);
        Assert.Equal("https://tile.openstreetmap.org/{z}/{x}/{y}.png", o.MapTilesUrl);
        File.Delete(script);
    }

    [Fact]
    public void Defaults_are_a_windowed_run_in_the_users_data_folder()
    {
        var o = AppOptions.Parse([], out _)!;
        Assert.False(o.Headless);
        Assert.Null(o.CatalogueUrl);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        // Only the ending is compared, because the folder above it depends on the user and the
        // machine.
        Assert.EndsWith("HeritageTour", o.DataDir);
        Assert.Null(o.Msaa); // the window decides
        Assert.False(o.Debug); // development keys stay unbound in normal use
        Assert.Equal(32, o.CatalogueLimitMegabytes);
        Assert.Equal(4096, o.BundleCacheLimitMegabytes);
        Assert.Equal(512, o.DecodeMemoryMegabytes);
        Assert.Contains("--debug", AppOptions.Usage);
        Assert.Contains("--catalogue-limit", AppOptions.Usage);
    }
}
