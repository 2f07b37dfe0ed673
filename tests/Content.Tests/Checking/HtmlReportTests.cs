/*
 * Checks a damaged copy of the content, loads the HTML report into a shared Chromium and judges
 * the page by the pixels of a screenshot. Two places are made faulty, one by a missing picture and
 * one by a numeric id, so that the page shows both a placeholder and a real picture beside red
 * edges. The sampled columns are fixed, so a change of the page's layout or colours has to be
 * followed here.
 */
using HeritageTour.Content.Checking;
using HeritageTour.Engine.Tests.Services.Web;
using PuppeteerSharp;
using SkiaSharp;

namespace HeritageTour.Content.Tests.Checking;

/// <summary>The report page as a content author sees it, rendered by Chromium.</summary>
public class HtmlReportTests
{
    static readonly SKColor Error = new(0xc0, 0x39, 0x2b), Clean = new(0x2f, 0x85, 0x5a), Placeholder = new(0xdf, 0xe3, 0xea);

    [ChromiumFact]
    public async Task The_page_shows_faulty_places_in_red_with_their_pictures_and_sound_ones_in_green()
    {
        using var content = DamagedContent.Create();
        File.Delete(content.FileOf(content.UrlAt("menu.othersites[0].thumbnail")));
        content.EditCatalogue(d => d["menu"]!["Lumbini_Submenu"]![1]!["id"] = 3);
        var report = await ContentChecker.CheckAsync(content.CatalogueUrl, new CheckOptions { ProbeVideos = false });

        var page = await SharedChromium.Browser.NewPageAsync();
        try
        {
            // A fixed width keeps the layout, and with it the columns sampled below, in the same
            // place. The height is no limit, as the full page is captured.
            await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });
            await page.SetContentAsync(HtmlReport.Write(report));
            using var shot = SKBitmap.Decode(await page.ScreenshotDataAsync(new ScreenshotOptions { FullPage = true }));

            // The cards' coloured left edges: two places in error, the rest sound.
            const int edge = 34;
            var errorRows = Enumerable.Range(0, shot.Height).Where(y => Near(shot.GetPixel(edge, y), Error)).ToList();
            int cleanRows = Enumerable.Range(0, shot.Height).Count(y => Near(shot.GetPixel(edge, y), Clean));
            Assert.True(errorRows.Count > 150, $"{errorRows.Count} rows of red edge");
            Assert.True(cleanRows > 150, $"{cleanRows} rows of green edge");
            Assert.True(errorRows.Max() < Enumerable.Range(0, shot.Height).First(y => Near(shot.GetPixel(edge, y), Clean)), "faulty places come first");

            // Beside the red edges: the missing picture's flat placeholder, and the other place's real picture.
            int flat = 0, colours = 0;
            var seen = new HashSet<SKColor>();
            // Each row gives 80 samples, from x = 50 to 208 in steps of 2, so more than 2000
            // placeholder pixels means over 25 full rows.
            foreach (int y in errorRows)
                for (int x = 50; x < 210; x += 2)
                {
                    var c = shot.GetPixel(x, y);
                    if (Near(c, Placeholder)) flat++;
                    else if (seen.Add(c)) colours++;
                }
            Assert.True(flat > 2000, $"{flat} placeholder pixels");
            Assert.True(colours > 500, $"{colours} colours of a picture");
        }
        finally { await page.CloseAsync(); }
    }

    /// <summary>
    /// Adds up the differences of the three channels and allows less than 24, enough for slight
    /// rendering differences. White against the placeholder gives 32 + 28 + 21 = 81 and is not
    /// near.
    /// </summary>
    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 24;
}
