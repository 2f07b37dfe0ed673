/*
 * Renders one block of Latin and Devanagari text with bold, italic, colour and size tags, and
 * saves it as sample.png in the folder that Artifacts.Dir creates. The assertions only catch gross
 * failures; judging the shapes is left to whoever opens the picture.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

/// <summary>Writes a reference picture of mixed-script rich text for a human to inspect after rendering changes.</summary>
public class TextSampleImageTests
{
    [Fact]
    public void Writes_sample_png_with_latin_devanagari_and_rich_text()
    {
        using var renderer = new TextRenderer();
        var bitmap = renderer.Render(new TextRequest(
            "Lumbini लुम्बिनी — birthplace of the Buddha\n" +
            "<b>Bold</b>, <i>italic</i>, <b><i>both</i></b>, <color=#E04020>colour</color>, <size=36>big</size> <color=#2060FF><b>नेपाल</b></color>\n" +
            "<i>काठमाडौं उपत्यका</i> · स्वयम्भू महाचैत्य · क्षत्रिय श्री\n" +
            "<size=64>लुम्बिनी</size> <size=64><b>लुम्बिनी</b></size>",
            28)
        {
            Color = Color.FromBytes(20, 20, 20),
            BoxWidth = 760,
            BoxHeight = 0,
        });

        var path = Path.Combine(Artifacts.Dir("text"), "sample.png");
        bitmap.SavePng(path, Color.White);

        Assert.True(File.Exists(path));
        // The text holds three line breaks, so four lines also means that none of them wrapped at
        // 760 pixels.
        Assert.Equal(4, bitmap.Layout.Lines.Count);
        Assert.True(Ink.Count(bitmap) > 2000);
    }
}
