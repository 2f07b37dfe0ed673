/*
 * Builds the HTML for each place's submenu pages, plus the style sheet they share, as finished
 * text while the plan is being made. Plan walks the places and the titles DemoSite gives them, has
 * About or Visiting write the middle of the page, and both hand it to Page, which adds the common
 * frame and the relative links. The output path is passed down through these calls because the
 * links are worked out from it. Text from the place data goes through Escape before it enters the
 * markup.
 */
using System.Globalization;
using System.Text;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// The web pages of the places' submenus: an "About" page and a "Visiting" page for each, with a
/// picture and short text, and one shared style sheet. Pages link to pictures by relative paths, so
/// they stay valid whatever the server's address.
/// </summary>
public sealed class PageStep : IBuildStep
{
    const string Recipe = "page-v1";

    /// <inheritdoc/>
    public string Name => "pages";

    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => 1;

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context)
    {
        // The style sheet is planned once, outside the loop, because every page links to the same
        // copy.
        var outputs = new List<BuildOutput> { BuildOutput.FromContent(ContentLayout.PageStyle, Recipe, Encoding.UTF8.GetBytes(Style)) };
        foreach (var place in context.Site.Places)
        {
            var titles = DemoSite.PageTitles(place);
            // The number of titles decides the number of pages. Page numbers start at 1 in the
            // path but titles at 0, so page 2 takes titles[1]. Page 1 is the About page and any
            // later one uses the Visiting layout, so a third title would give a second Visiting
            // page under its own heading.
            for (int n = 1; n <= titles.Count; n++)
            {
                string path = ContentLayout.Page(place.Slug, n);
                string html = n == 1 ? About(place, path, titles[0]) : Visiting(place, path, titles[n - 1]);
                outputs.Add(BuildOutput.FromContent(path, Recipe, Encoding.UTF8.GetBytes(html)));
            }
        }
        return outputs;
    }

    static string About(DemoPlace place, string path, string title)
    {
        var body = new StringBuilder();
        body.Append("<p class=\"lead\">").Append(Escape(place.Description)).Append("</p>\n");
        body.Append("<h2>At a glance</h2>\n<ul>\n");
        foreach (var fact in place.Facts) body.Append("<li>").Append(Escape(fact)).Append("</li>\n");
        body.Append("</ul>\n");
        return Page(place, path, title, ContentLayout.Photo(place.Slug, 1), body.ToString());
    }

    static string Visiting(DemoPlace place, string path, string title)
    {
        // The invariant culture keeps a decimal point whatever the machine's locale: 27.7172
        // becomes 27.72. The N and E suffixes are fixed, so the position is taken to be north of
        // the equator and east of Greenwich.
        string coordinates = string.Create(CultureInfo.InvariantCulture, $"{place.Latitude:0.00}\u00b0 N, {place.Longitude:0.00}\u00b0 E");
        var body = new StringBuilder();
        body.Append("<dl>\n<dt>Where</dt><dd>").Append(Escape(place.Region)).Append("</dd>\n");
        body.Append("<dt>Approximate position</dt><dd>").Append(Escape(coordinates)).Append("</dd>\n</dl>\n");
        body.Append("<h2>Good to know</h2>\n<ul>\n");
        foreach (var tip in Tips(place)) body.Append("<li>").Append(Escape(tip)).Append("</li>\n");
        body.Append("</ul>\n");
        // Photos are numbered from 1, so this picks the second one for variety against the About
        // page and falls back to the first when the place has only one.
        int photo = Math.Min(2, place.Photos);
        return Page(place, path, title, ContentLayout.Photo(place.Slug, photo), body.ToString());
    }

    /// <summary>
    /// The category is matched by its exact key, and any key not listed gets the temple and shrine
    /// advice. The tip on the season follows the switch, so it closes the list for every category.
    /// </summary>
    static IEnumerable<string> Tips(DemoPlace place)
    {
        switch (place.Category)
        {
            case "nationalparks":
                yield return "An entry permit is needed for national parks; keep to marked trails and follow the rangers' advice.";
                yield return "Animals are wild: keep your distance and do not feed them.";
                break;
            case "naturalsites":
                yield return "Weather in the hills changes fast; carry warm clothes and water.";
                yield return "Take your litter back with you.";
                break;
            default:
                yield return "Dress modestly and take off your shoes where asked.";
                yield return "Walk clockwise around stupas and temples, as pilgrims do.";
                yield return "Ask before photographing people or the inside of shrines.";
                break;
        }
        yield return "October to November and March to May usually bring the clearest skies.";
    }

    /// <summary>
    /// The body is inserted as it stands, so the caller must have escaped its text already; title,
    /// label and place name are escaped here. Both links are relative to path, so a page written
    /// anywhere other than path would lose its style and picture. The blank line before the closing
    /// quotes makes the page end in a newline.
    /// </summary>
    static string Page(DemoPlace place, string path, string title, string picture, string body)
    {
        string css = ContentLayout.Relative(path, ContentLayout.PageStyle), img = ContentLayout.Relative(path, picture);
        return $"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8" />
            <meta name="viewport" content="width=device-width, initial-scale=1" />
            <title>{Escape(title)} - HeritageTour</title>
            <link rel="stylesheet" href="{css}" />
            </head>
            <body>
            <header>
            <p class="kicker">{Escape(DemoSite.LabelOf(place))}</p>
            <h1>{Escape(title)}</h1>
            </header>
            <figure><img src="{img}" alt="{Escape(place.Name)}" /></figure>
            <main>
            {body}</main>
            <footer>HeritageTour demo content. Pictures are generated illustrations.</footer>
            </body>
            </html>

            """;
    }

    /// <summary>
    /// The ampersand has to be replaced first: done last, it would turn the "&amp;lt;" made from
    /// "&lt;" into "&amp;amp;lt;". Double quotes are covered because the result is also used in the
    /// alt attribute; apostrophes are left alone, so attributes must keep to double quotes.
    /// </summary>
    static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;");

    /// <summary>
    /// The class names here must match the markup: "lead" is written by About and "kicker" by Page,
    /// while the dl grid lays out the two columns of Visiting.
    /// </summary>
    const string Style = """
        :root { color-scheme: light; --ink: #1f2328; --muted: #5b6270; --accent: #b8860b; --paper: #fbfaf7; }
        * { box-sizing: border-box; }
        body { margin: 0; font-family: "Noto Sans", "DejaVu Sans", sans-serif; color: var(--ink); background: var(--paper); line-height: 1.55; }
        header { padding: 28px 32px 8px; }
        .kicker { margin: 0; text-transform: uppercase; letter-spacing: 0.14em; font-size: 13px; font-weight: 700; color: var(--accent); }
        h1 { margin: 4px 0 0; font-family: "Noto Serif Display", "Noto Serif", serif; font-size: 38px; line-height: 1.15; }
        h2 { font-size: 19px; margin: 26px 0 8px; }
        figure { margin: 16px 32px; }
        figure img { width: 100%; max-width: 960px; border-radius: 10px; display: block; box-shadow: 0 6px 24px rgba(0,0,0,0.18); }
        main { padding: 0 32px 24px; max-width: 1024px; }
        .lead { font-size: 18px; }
        ul { padding-left: 22px; }
        li { margin: 4px 0; }
        dl { display: grid; grid-template-columns: max-content 1fr; gap: 6px 18px; }
        dt { font-weight: 700; color: var(--muted); }
        dd { margin: 0; }
        footer { padding: 16px 32px 28px; color: var(--muted); font-size: 13px; border-top: 1px solid #e4e1da; }

        """;
}
