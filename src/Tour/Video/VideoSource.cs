using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Video;

/// <summary>
/// Chooses the video scene's film: the selected place's own film from its catalogue entry ("video" →
/// "url", or the first entry's "url" when "video" is a list), streamed from the content server, or the
/// intro clip when the entry names none. It puts the place's name in the title and, when the film cannot
/// be opened, shows the error card over the dark screen.
/// </summary>
public sealed class VideoSource : Behaviour
{
    /// <summary>The scene's player.</summary>
    public VideoPlayer? video;
    /// <summary>Receives the place's name.</summary>
    public Label? titleText;
    /// <summary>The card shown when the film cannot be played; hidden until then.</summary>
    public GameObject? errorPanel;
    /// <summary>The card's explanation.</summary>
    public Label? errorText;
    /// <summary>The playback controls, taken away when there is nothing to play.</summary>
    public GameObject? controlBar;

    /// <summary>The film's address as chosen, once the scene has started.</summary>
    public string FilmUrl { get; private set; } = "";

    /// <summary>True once the film has failed.</summary>
    public bool Failed { get; private set; }

    protected override void Start()
    {
        var place = JsonNode.Parse(Settings.GetString(StoredKeys.MainJSON))
            ["menu"][Settings.GetString(StoredKeys.MainPlaceName)][Settings.GetInt(StoredKeys.PlaceIndex)];
        var name = place["name"].Text;
        if (titleText != null) titleText.Text = string.IsNullOrWhiteSpace(name) ? Localisation.GameMultiLang.Text("place.video", "Video") : name;
        if (video == null) return;

        video.ErrorReceived += (_, error) => Fail(Localisation.GameMultiLang.Text("video.cannotPlayNow", "This film cannot be played right now."), error);
        var settings = TourSettings.Current;
        var (url, problem) = Choose(place, settings.CatalogueUrl, settings.IntroVideoUrl);
        if (problem != null)
        {
            Fail(Localisation.GameMultiLang.Text("video.cannotPlay", "This film cannot be played."), problem);
            return;
        }
        FilmUrl = url;
        // A place saved for offline use plays its own copy, with or without a network.
        if (Offline.OfflinePlaces.Current.LocalFilm(url) is { } saved)
        {
            Log.Info($"Video: playing the saved copy of {url}");
            url = saved;
        }
        Log.Info($"Video: playing {url}");
        video.Url = url;
        video.Play();
    }

    /// <summary>
    /// The film for a place element: its own "url" (made absolute against the catalogue's address when it
    /// is relative), else the intro clip. Only web addresses are taken from the catalogue, so an entry
    /// cannot make the player open a file of this machine. The problem is set when there is nothing to play.
    /// </summary>
    public static (string Url, string? Problem) Choose(JsonNode place, string catalogueUrl, string introUrl)
    {
        var entry = place["video"];
        var own = (entry.IsArray ? entry[0]["url"] : entry["url"]).Text?.Trim();
        if (string.IsNullOrEmpty(own))
            return string.IsNullOrWhiteSpace(introUrl) ? ("", "no film is listed for this place and there is no intro clip") : (introUrl, null);
        if (Uri.TryCreate(own, UriKind.Absolute, out var absolute) && !absolute.IsFile)
            return absolute.Scheme is "http" or "https" ? (absolute.AbsoluteUri, null) : ("", $"the film's address '{own}' is not a web address");
        if (Uri.TryCreate(catalogueUrl, UriKind.Absolute, out var catalogue) && catalogue.Scheme is "http" or "https"
            && Uri.TryCreate(catalogue, own, out var resolved) && resolved.Scheme is "http" or "https")
            return (resolved.AbsoluteUri, null);
        return ("", $"the film's address '{own}' is not a web address");
    }

    void Fail(string headline, string reason)
    {
        if (Failed) return;
        Failed = true;
        Log.Error($"Video: {reason}");
        if (errorText != null) errorText.Text = $"<b>{headline}</b>\n{Friendly(reason)}";
        errorPanel?.SetActive(true);
        controlBar?.SetActive(false);
    }

    /// <summary>The reason as a viewer can take it in: the first clause, capitalised, without the player's internals.</summary>
    static string Friendly(string reason)
    {
        var text = reason;
        int detail = text.IndexOf(" (", StringComparison.Ordinal);
        if (detail > 0) text = text[..detail];
        if (text.Length > 160) text = text[..157] + "…";
        return text.Length == 0 ? "" : char.ToUpperInvariant(text[0]) + text[1..] + ".";
    }
}
