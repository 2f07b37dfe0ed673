/*
 * Inspects a parsed catalogue and returns the problems, the addresses to request and a summary per
 * place. Check makes one Walk for the document, whose Root looks at the general part and then
 * calls Place for each entry of each known category. Place works out which pictures the entry
 * needs and hands its sections to the methods below it. All of them append to the walk's three
 * lists, and most addresses pass through Url, while Video resolves its own. The code indexes into
 * missing members freely and relies on JsonNode answering with an absent node.
 */
using System.Globalization;
using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Content.Checking;

/// <summary>
/// Walks a catalogue with the app's own reader and addressing rules and says what in it the app would
/// trip over: members of the wrong shape, pictures a menu list needs but the entry lacks, map pins that
/// can never find their location, tours without a bundle. It also collects every address the app would
/// request, with the use that decides how its answer is checked. Nothing here touches the network.
/// </summary>
public static class CatalogueRules
{
    /// <summary>
    /// These are the literal keys of the catalogue and are compared exactly, so their spelling and
    /// case must stay as they are.
    /// </summary>
    public const string WorldHeritage = "worldheritage", OtherSites = "othersites", Spiritual = "spritual",
        NationalParks = "nationalparks", NaturalSites = "naturalsites", Featured = "Lumbini_Submenu";

    /// <summary>The categories the app reads, in the order it builds their lists.</summary>
    public static readonly IReadOnlyList<string> Categories = [WorldHeritage, OtherSites, Spiritual, NationalParks, NaturalSites, Featured];

    /// <summary>What the walk found.</summary>
    public sealed record Result(IReadOnlyList<Problem> Problems, IReadOnlyList<ContentLink> Links, IReadOnlyList<PlaceSummary> Places);

    /// <summary>Checks <paramref name="document"/>, fetched from <paramref name="catalogueUrl"/> (relative film addresses resolve against it).</summary>
    public static Result Check(JsonNode document, string catalogueUrl)
    {
        // A new walk per call keeps the ids seen in one document from counting as duplicates in
        // the next. The result holds the walk's own lists, not copies.
        var walk = new Walk(catalogueUrl);
        walk.Root(document);
        return new Result(walk.Problems, walk.Links, walk.Places);
    }

    sealed class Walk(string catalogueUrl)
    {
        public readonly List<Problem> Problems = [];
        public readonly List<ContentLink> Links = [];
        public readonly List<PlaceSummary> Places = [];
        /// <summary>
        /// Maps an id to the path of the first featured location that has it, for reporting
        /// duplicates.
        /// </summary>
        readonly Dictionary<string, string> _featuredIds = new(StringComparer.Ordinal);

        /// <summary>
        /// The url is passed when the problem lies in the text of an address itself.
        /// </summary>
        void Error(string path, string message, string? url = null) => Problems.Add(new Problem(path, Severity.Error, message, url));
        void Warn(string path, string message, string? url = null) => Problems.Add(new Problem(path, Severity.Warning, message, url));

        public void Root(JsonNode doc)
        {
            if (!doc.IsObject)
            {
                Error("", $"the document is {Describe(doc)}, not an object: the app keeps its last good copy and builds no menu from it");
                return;
            }
            // Comes before the menu checks, so its problems are reported even when the menu is
            // missing and the walk stops.
            General(doc["general"]);
            var menu = doc["menu"];
            if (menu.IsAbsent) { Error("menu", "the document has no \"menu\": the app refuses it as a catalogue"); return; }
            if (!menu.IsObject) { Error("menu", $"\"menu\" is {Describe(menu)}, not an object: the app refuses the document"); return; }
            // Becomes true as soon as one known category is a list, even an empty one.
            bool anyList = false;
            foreach (var category in Categories)
            {
                var list = menu[category];
                string path = CataloguePath.Member("menu", category);
                // A missing or misshapen category does not stop the walk, and the other categories
                // are still checked.
                if (list.IsAbsent) { Warn(path, $"the category \"{category}\" is missing: its menu lists stay empty"); continue; }
                if (!list.IsArray) { Error(path, $"the category is {Describe(list)}, not a list: the app reads its places by position"); continue; }
                anyList = true;
                for (int i = 0; i < list.Count; i++) Place(category, i, list[i], CataloguePath.Element(path, i));
            }
            // The comparison is case-sensitive: "OtherSites" is unknown here, and Closest then
            // suggests "othersites".
            foreach (var key in menu.Keys)
                if (!Categories.Contains(key))
                    Warn(CataloguePath.Member("menu", key), $"\"{key}\" is not a category the app reads ({Closest(key)}): its places are never shown");
            // Raised only when no member of the menu is a list. A menu whose single list has a
            // misspelt key gets the warnings above, but not this error.
            if (!anyList && !menu.Members.Any(m => m.Value.IsArray)) Error("menu", "\"menu\" holds no list of places: the app refuses the document");
        }

        void General(JsonNode general)
        {
            if (general.IsAbsent) { Warn("general", "the document has no \"general\": the about text is empty and walkthroughs keep their built-in speeds"); return; }
            if (!general.IsObject) { Error("general", $"\"general\" is {Describe(general)}, not an object"); return; }
            // Works without testing "about" first, since a missing "about" leads to an absent
            // "desc".
            var desc = general["about"]["desc"];
            if (!desc.IsString) Warn("general.about.desc", desc.IsAbsent ? "there is no about text: the menu's about panel is empty" : $"the about text is {Describe(desc)}, not a text");
            var controls = general["wtcontrols"];
            // The settings are optional, so leaving out the whole block is no problem, but an
            // incomplete block is.
            if (controls.IsAbsent) return;
            if (!controls.IsObject) { Error("general.wtcontrols", $"\"wtcontrols\" is {Describe(controls)}, not an object"); return; }
            string[] names = ["walkspeed", "vrspeed", "touchsensitivity"];
            // The three settings count only together, so each unusable one gets its own warning
            // that none is applied.
            var bad = names.Where(n => !controls[n].TryGetFloat(out _)).ToList();
            foreach (var n in bad)
                Warn(CataloguePath.Member("general.wtcontrols", n), controls[n].IsAbsent
                    ? $"\"{n}\" is missing: none of the three walkthrough settings is applied"
                    : $"\"{n}\" is {Describe(controls[n])}, not a decimal number with \".\" as the point: none of the three walkthrough settings is applied");
        }

        void Place(string category, int index, JsonNode entry, string path)
        {
            if (!entry.IsObject)
            {
                Error(path, $"the place is {Describe(entry)}, not an object: it shows as an empty card");
                // Even an unreadable entry gets a summary, so that there is one per list position.
                Places.Add(new PlaceSummary(path, category, index, "", null));
                return;
            }
            // A bad name is reported, but the rest of the place is still checked.
            var name = entry["name"];
            if (name.IsAbsent) Error(CataloguePath.Member(path, "name"), "the place has no \"name\": its card and page show no title");
            else if (!name.IsString) Error(CataloguePath.Member(path, "name"), $"the name is {Describe(name)}, not a text");
            else if (string.IsNullOrWhiteSpace(name.Text)) Error(CataloguePath.Member(path, "name"), "the name is empty: its card and page show no title");

            // An empty object or list counts the same as a missing one for these three flags.
            bool hasTour = entry["virtualtour"]["images"].Count > 0;
            bool hasVideo = entry["video"].Count > 0;
            bool hasWalk = entry["walkthrough"].Count > 0;

            // Which menu lists show the entry, and so which of its pictures they need.
            bool needsThumbnail = category switch
            {
                WorldHeritage => hasVideo,
                Spiritual => index > 0 || hasTour,
                _ => true, // the featured site's locations are pre-fetched and shown by their map pins
            };
            // Read with the switch above: a world heritage entry without a video needs only the
            // featured picture, the first spiritual entry needs both if it has a tour, and a
            // featured location needs the second picture only with a walkthrough.
            bool needsFeatured = category == WorldHeritage || (category == Spiritual && index == 0) || (category == Featured && hasWalk);
            // The flag decides only whether a missing picture is an error. One that is present is
            // checked and collected either way.
            string? thumb = Picture(entry, path, "thumbnail", ContentKind.Thumbnail, needsThumbnail, category);
            string? featured = Picture(entry, path, "thumbnailfeatured", ContentKind.FeaturedThumbnail, needsFeatured, category);
            // World heritage entries and the first spiritual one prefer the featured picture, the
            // others the thumbnail. Each falls back to the other picture, so the result is null
            // only when neither address is usable.
            Places.Add(new PlaceSummary(path, category, index, name.Text ?? "", featured != null && (category == WorldHeritage || (category == Spiritual && index == 0)) ? featured : thumb ?? featured));

            // Ids are checked for this category alone, because its entries are the ones found
            // through map pins.
            if (category == Featured) Id(entry["id"], CataloguePath.Member(path, "id"));
            // For world heritage a missing background is no error, but one that is present is
            // still checked.
            MainImage(entry["mainimage"], CataloguePath.Member(path, "mainimage"), opensPage: category != WorldHeritage);
            MainInfo(entry["maininfo"], CataloguePath.Member(path, "maininfo"));
            Submenu(entry["submenu"], CataloguePath.Member(path, "submenu"));
            VirtualTour(entry["virtualtour"], CataloguePath.Member(path, "virtualtour"));
            Walkthrough(entry["walkthrough"], CataloguePath.Member(path, "walkthrough"));
            Video(entry["video"], CataloguePath.Member(path, "video"));
        }

        /// <summary>
        /// Returns the trimmed address, or null both when the picture is missing and when its
        /// address is bad. A missing picture that is not needed passes without a word.
        /// </summary>
        string? Picture(JsonNode entry, string path, string key, ContentKind kind, bool needed, string category)
        {
            var node = entry[key];
            string at = CataloguePath.Member(path, key);
            if (node.IsAbsent)
            {
                if (needed) Error(at, $"the place has no \"{key}\", which its {category} menu card needs: the card stays without a picture");
                return null;
            }
            return Url(node, at, kind);
        }

        /// <summary>A web address the app requests; null (with the problem) when it is not one.</summary>
        string? Url(JsonNode node, string path, ContentKind kind)
        {
            if (!node.IsString) { Error(path, $"the {kind.Word()} address is {Describe(node)}, not a text"); return null; }
            // Surrounding spaces are dropped here, and the trimmed text is what goes into the
            // links.
            var text = node.Text!.Trim();
            if (text.Length == 0) { Error(path, $"the {kind.Word()} address is empty"); return null; }
            // The scheme test is needed besides the parsing: on Unix a path such as
            // "/images/a.jpg" parses as an absolute file address. Uri lower-cases the scheme, so
            // "HTTPS" passes.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                Error(path, $"\"{Shorten(text)}\" is not a web address (absolute http or https)", text);
                return null;
            }
            // The same address used in two places gives two links, each with its own path and
            // kind.
            Links.Add(new ContentLink(path, text, kind));
            return text;
        }

        void Id(JsonNode id, string path)
        {
            if (id.IsAbsent) { Error(path, "the location has no \"id\": no pin of the site map finds it"); return; }
            // Tested before the general type check, so that the likely slip of writing 3 for "3"
            // gets a message of its own.
            if (id.IsNumber) { Error(path, $"the id is the number {id.Text}, not the text \"{id.Text}\": map pins compare it as text, so no pin finds it"); return; }
            if (!id.IsString) { Error(path, $"the id is {Describe(id)}, not a text of digits: no map pin finds it"); return; }
            var text = id.Text!;
            // The length test is needed because All is true for an empty text. Only the digits 0
            // to 9 count, not those of other scripts.
            if (text.Length == 0 || !text.All(char.IsAsciiDigit))
            {
                Error(path, $"the id \"{Shorten(text)}\" is not a number written in digits: no map pin finds it");
                return;
            }
            // The length test lets a plain "0" through. An id such as "07" is reported and still
            // registered below, where it counts as different from "7".
            if (text.Length > 1 && text[0] == '0')
                Error(path, $"the id \"{text}\" has a leading zero: pins are numbered \"{text.TrimStart('0')}\", so none finds it");
            // The first holder stays in the map, so a third entry with the same id is also
            // reported against the first. PlaceOf cuts "menu.Lumbini_Submenu[2].id" down to
            // "menu.Lumbini_Submenu[2]".
            if (_featuredIds.TryGetValue(text, out var first)) Error(path, $"the id \"{text}\" is also the id of {first}: the map pin finds only the first");
            else _featuredIds[text] = CataloguePath.PlaceOf(path);
        }

        /// <summary>
        /// With opensPage false, a missing or empty list is accepted without a finding. A list that
        /// has entries is checked the same way for every category.
        /// </summary>
        void MainImage(JsonNode images, string path, bool opensPage)
        {
            if (images.IsAbsent)
            {
                if (opensPage) Error(path, "the place has no \"mainimage\": opening its page fails with the connection-error card");
                return;
            }
            if (!images.IsArray) { Error(path, $"\"mainimage\" is {Describe(images)}, not a list"); return; }
            if (images.Count == 0)
            {
                if (opensPage) Error(path, "\"mainimage\" is empty: opening the place's page fails with the connection-error card");
                return;
            }
            // Only the first entry is looked at, and later ones are neither checked nor collected.
            var first = images[0];
            string at = CataloguePath.Element(path, 0);
            if (!first.IsObject) { Error(at, $"the background entry is {Describe(first)}, not an object with \"bg-image\""); return; }
            var bg = first["bg-image"];
            if (bg.IsAbsent) { Error(CataloguePath.Member(at, "bg-image"), "there is no \"bg-image\": opening the place's page fails with the connection-error card"); return; }
            Url(bg, CataloguePath.Member(at, "bg-image"), ContentKind.Background);
        }

        void MainInfo(JsonNode info, string path)
        {
            // The whole section is optional, and so are its description and pictures.
            if (info.IsAbsent) return;
            if (!info.IsObject) { Error(path, $"\"maininfo\" is {Describe(info)}, not an object"); return; }
            var desc = info["description"];
            if (!desc.IsAbsent && !desc.IsString) Warn(CataloguePath.Member(path, "description"), $"the description is {Describe(desc)}, not a text: the information panel shows it empty");
            PictureList(info["images"], CataloguePath.Member(path, "images"));
        }

        /// <summary>
        /// Serves both the information panel and the walkthrough labels. A bad address is reported
        /// at its own index and does not stop the others.
        /// </summary>
        void PictureList(JsonNode images, string path)
        {
            if (images.IsAbsent) return;
            if (!images.IsArray) { Error(path, $"\"images\" is {Describe(images)}, not a list of picture addresses"); return; }
            for (int i = 0; i < images.Count; i++) Url(images[i], CataloguePath.Element(path, i), ContentKind.Photo);
        }

        void Submenu(JsonNode submenu, string path)
        {
            if (submenu.IsAbsent) return;
            if (!submenu.IsArray) { Error(path, $"\"submenu\" is {Describe(submenu)}, not a list of links"); return; }
            for (int i = 0; i < submenu.Count; i++)
            {
                var link = submenu[i];
                string at = CataloguePath.Element(path, i);
                // A broken link is skipped and the following ones are still checked.
                if (!link.IsObject) { Error(at, $"the link is {Describe(link)}, not an object with \"name\" and \"url\""); continue; }
                var caption = link["name"];
                // Caption and address are judged separately, so one link can give two errors.
                if (!caption.IsString || string.IsNullOrWhiteSpace(caption.Text)) Error(CataloguePath.Member(at, "name"), "the link has no caption: its button is blank");
                var url = link["url"];
                if (url.IsAbsent) Error(CataloguePath.Member(at, "url"), "the link has no \"url\": its button opens nothing");
                else Url(url, CataloguePath.Member(at, "url"), ContentKind.Page);
            }
        }

        void VirtualTour(JsonNode tour, string path)
        {
            if (tour.IsAbsent) return;
            if (!tour.IsObject) { Error(path, $"\"virtualtour\" is {Describe(tour)}, not an object with \"bundle\" and \"images\""); return; }
            // A problem with the pictures does not end the method, because the bundle is checked
            // either way.
            var images = tour["images"];
            string imagesPath = CataloguePath.Member(path, "images");
            if (images.IsArray)
                Error(imagesPath, "\"images\" is a list: the spheres find their pictures by number, so it must be an object (\"1\": url, \"2\": url, ...)");
            else if (!images.IsAbsent && !images.IsObject)
                Error(imagesPath, $"\"images\" is {Describe(images)}, not an object of sphere numbers and picture addresses");
            else
                foreach (var (sphere, url) in images.Members)
                {
                    string at = CataloguePath.Member(imagesPath, sphere);
                    // Accepts "0" and "12", and rejects "", "01" and "1a". The picture under a bad
                    // number is still passed to Url below, so its address is checked as well.
                    if (sphere.Length == 0 || !sphere.All(char.IsAsciiDigit) || (sphere.Length > 1 && sphere[0] == '0'))
                        Error(at, $"\"{Shorten(sphere)}\" is not a sphere number (decimal without leading zeros): no sphere shows this picture");
                    Url(url, at, ContentKind.Panorama);
                }
            var bundle = tour["bundle"];
            string bundlePath = CataloguePath.Member(path, "bundle");
            // Missing pictures and a missing bundle together mean there is no tour, so only
            // pictures without a bundle are an error.
            if (bundle.IsAbsent)
            {
                if (images.Count > 0) Error(bundlePath, "the tour has panoramas but no \"bundle\": its 360 button opens nothing");
                return;
            }
            Url(bundle, bundlePath, ContentKind.TourBundle);
            Version(tour["version"], CataloguePath.Member(path, "version"));
            // The reverse case is a warning, since the place merely goes without its tour.
            if (images.Count == 0) Warn(imagesPath, "the tour has a bundle but no panoramas: the app offers no 360 tour for the place");
        }

        void Walkthrough(JsonNode walk, string path)
        {
            if (walk.IsAbsent) return;
            if (!walk.IsObject) { Error(path, $"\"walkthrough\" is {Describe(walk)}, not an object with \"bundle\" and \"label\""); return; }
            // An empty object counts as no walkthrough, which matches how Place sets hasWalk.
            if (walk.Count == 0) return;
            var bundle = walk["bundle"];
            // The labels are checked even when the bundle is missing, so one pass reports both.
            if (bundle.IsAbsent) Error(CataloguePath.Member(path, "bundle"), "the walkthrough has no \"bundle\": its button opens nothing");
            else Url(bundle, CataloguePath.Member(path, "bundle"), ContentKind.WalkthroughBundle);
            Version(walk["version"], CataloguePath.Member(path, "version"));
            var labels = walk["label"];
            string labelsPath = CataloguePath.Member(path, "label");
            if (labels.IsAbsent) return;
            if (!labels.IsObject) { Error(labelsPath, $"\"label\" is {Describe(labels)}, not an object of label numbers"); return; }
            foreach (var (id, label) in labels.Members)
            {
                string at = CataloguePath.Member(labelsPath, id);
                // The same rule as for sphere numbers. The label's contents are checked even when
                // its number is bad.
                if (id.Length == 0 || !id.All(char.IsAsciiDigit) || (id.Length > 1 && id[0] == '0'))
                    Error(at, $"\"{Shorten(id)}\" is not a label number (decimal without leading zeros): no label of the scene shows it");
                if (!label.IsObject) { Error(at, $"the label is {Describe(label)}, not an object with \"title\", \"description\" and \"images\""); continue; }
                if (!label["title"].IsString) Warn(CataloguePath.Member(at, "title"), "the label has no title text: its post is blank");
                PictureList(label["images"], CataloguePath.Member(at, "images"));
            }
        }

        /// <summary>A bundle's version tells the cache to fetch it anew; one the app cannot read counts as 0.</summary>
        void Version(JsonNode version, string path)
        {
            if (version.IsAbsent) return;
            // TryGetInt comes first because v has a meaning only when it succeeds. Zero is
            // accepted, and a negative number is reported like an unreadable one.
            if (!version.TryGetInt(out int v) || v < 0)
                Warn(path, $"the version is {Describe(version)}, not a whole number from 0: it counts as 0, so a republished bundle is not fetched again");
        }

        void Video(JsonNode video, string path)
        {
            if (video.IsAbsent) return;
            if (!video.IsObject && !video.IsArray)
            {
                Warn(path, $"\"video\" is {Describe(video)}, which counts as no video: the place gets no video button (write {{\"url\": ...}})");
                return;
            }
            if (video.Count == 0) return;
            // Takes the film from the object, or from the first entry of a list, and the path
            // below follows the same choice: "video.url" or "video[0].url". Further entries of a
            // list are not looked at.
            var urlNode = video.IsArray ? video[0]["url"] : video["url"];
            string at = video.IsArray ? CataloguePath.Member(CataloguePath.Element(path, 0), "url") : CataloguePath.Member(path, "url");
            // Only a warning, because something still plays. An address that is present but
            // unusable is an error.
            if (urlNode.IsAbsent) { Warn(at, "the video names no film: the intro clip plays instead"); return; }
            if (!urlNode.IsString) { Error(at, $"the film's address is {Describe(urlNode)}, not a text"); return; }
            // On Unix a text such as "/films/a.mp4" parses as an absolute file address. The IsFile
            // test below keeps it from being refused there and lets it be resolved against the
            // catalogue instead.
            var text = urlNode.Text!.Trim();
            // The player takes a relative address against the catalogue's, and only web addresses.
            if (Uri.TryCreate(text, UriKind.Absolute, out var absolute) && !absolute.IsFile)
            {
                if (absolute.Scheme is not ("http" or "https")) { Error(at, $"\"{Shorten(text)}\" is not a web address: the player refuses it", text); return; }
                // Stores the address as Uri writes it, with escapes applied, whereas Url keeps the
                // text as given.
                Links.Add(new ContentLink(at, absolute.AbsoluteUri, ContentKind.Video));
                return;
            }
            // For a catalogue at data/menu.json, "films/a.mp4" becomes data/films/a.mp4. Empty
            // text is ruled out first, as it would resolve to the catalogue itself. If the
            // catalogue's own address is not absolute, nothing can be resolved and the error below
            // follows.
            if (text.Length > 0 && Uri.TryCreate(catalogueUrl, UriKind.Absolute, out var catalogue) && Uri.TryCreate(catalogue, text, out var resolved)
                && resolved.Scheme is "http" or "https")
            {
                Links.Add(new ContentLink(at, resolved.AbsoluteUri, ContentKind.Video));
                return;
            }
            Error(at, $"\"{Shorten(text)}\" is not a web address: the player refuses it", text);
        }
    }

    /// <summary>A value's kind as a sentence names it.</summary>
    public static string Describe(JsonNode node) => node.Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => $"the text \"{Shorten(node.Text ?? "")}\"",
        JsonKind.Number => $"the number {node.Text}",
        JsonKind.Null => "null",
        JsonKind.True or JsonKind.False => $"the value {node.Kind.ToString().ToLowerInvariant()}",
        _ => "missing",
    };

    /// <summary>
    /// The result is at most 60 characters long: a text of 61 is cut to 57 plus three dots.
    /// </summary>
    static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";

    /// <summary>The category a misspelt key probably meant.</summary>
    static string Closest(string key)
    {
        // Both sides are lower-cased, so a key that differs only in case has distance 0. On a tie
        // the category listed first wins.
        var best = Categories.MinBy(c => Distance(c.ToLowerInvariant(), key.ToLowerInvariant()))!;
        // The tolerance grows with the key: "othersite" has 9 letters, so up to 3 edits are
        // allowed, and it is 1 away from "othersites". A key that is too far from every category
        // gets the full list instead of a guess.
        return Distance(best.ToLowerInvariant(), key.ToLowerInvariant()) <= Math.Max(2, key.Length / 3)
            ? $"did you mean \"{best}\"?"
            : "the categories are " + string.Join(", ", Categories.Select(c => $"\"{c}\""));
    }

    /// <summary>
    /// Levenshtein distance, the least number of single-character insertions, deletions and
    /// replacements that turn one text into the other. "spiritual" and "spritual" are 1 apart.
    /// </summary>
    static int Distance(string a, string b)
    {
        // Cell [i, j] holds the distance between the first i characters of a and the first j of b,
        // hence the extra row and column for the empty beginnings.
        var d = new int[a.Length + 1, b.Length + 1];
        // Reaching an empty text from i characters takes i deletions, and the next loop does the
        // same for insertions.
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        // Each cell takes the cheapest of a deletion, an insertion and a replacement, which is
        // free when the characters match. Rows must be filled in rising order, because each cell
        // reads those above and to the left.
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>The number of a sphere or label as the catalogue writes it.</summary>
    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
