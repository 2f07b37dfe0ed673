using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;

namespace HeritageTour.Offline;

/// <summary>
/// The place page's offline card: "Save for offline" measures the place and asks with its size, then
/// saves it with a progress bar and Cancel; a saved place offers "Remove from this computer", and an
/// update when its catalogue entry changed on the server since. The card follows the place's save even
/// when the page was left and opened again while it ran.
/// </summary>
public sealed class OfflineCard : Behaviour
{
    public Label? titleText;
    public Label? detailText;
    /// <summary>The round badge's glyph: an arrow, or a check once saved.</summary>
    public Label? badgeGlyph;
    public GameObject? progressBar;
    public RectTransform? progressFill;
    public Button? saveButton;
    public Button? confirmButton;
    public Button? cancelButton;
    public Button? removeButton;
    public Button? updateButton;
    public Button? retryButton;
    /// <summary>Relative film addresses are read against it.</summary>
    public string catalogueUrl = "";

    string _category = "";
    JsonNode _entry = JsonNode.Absent;
    SaveJob? _job;
    string _lastView = "";

    /// <summary>The save this card shows, if one is under way or just ended.</summary>
    public SaveJob? Job => _job;

    protected override void Start()
    {
        _category = Settings.GetString(StoredKeys.MainPlaceName);
        _entry = StoredCatalogue.Document["menu"][_category][Settings.GetInt(StoredKeys.PlaceIndex)];
        // Nothing to save for a selection the catalogue does not hold.
        if (!_entry.IsObject) { GameObject.SetActive(false); return; }
        _job = OfflinePlaces.Current.JobFor(_category, _entry);
        saveButton?.OnClick.AddListener(Save);
        retryButton?.OnClick.AddListener(Save);
        updateButton?.OnClick.AddListener(Save);
        confirmButton?.OnClick.AddListener(() => _job?.Confirm());
        cancelButton?.OnClick.AddListener(Cancel);
        removeButton?.OnClick.AddListener(Remove);
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Starts measuring the place (a first save, an update or a mend).</summary>
    public void Save()
    {
        if (!_entry.IsObject) return;
        _job = OfflinePlaces.Current.Save(_category, _entry, catalogueUrl);
        Refresh();
    }

    public void Cancel()
    {
        _job?.Cancel();
        _job = null;
        Refresh();
    }

    public void Remove()
    {
        OfflinePlaces.Current.Remove(_category, _entry);
        _job = null;
        _state = null;
        Refresh();
    }

    void Refresh()
    {
        if (!_entry.IsObject) return;
        var phase = _job?.State;
        if (phase is SaveJob.Phase.Cancelled or SaveJob.Phase.Saved) { _job = null; phase = null; _state = null; }
        var state = phase == null ? StateNow() : OfflineState.NotSaved;
        // Labels are rewritten only when what they say changes: the progress moves in tenths of a megabyte.
        // The captions count too: their translations arrive after this card's first frame, and the buttons fit them.
        string view = $"{phase}|{state}|{_job?.DoneBytes / 100_000}|{_job?.TotalBytes}|{GameMultiLang.LoadedLanguage}|{Captions()}";
        if (view == _lastView) return;
        _lastView = view;

        string title, detail;
        Button?[] shown;
        bool bar = false, check = false;
        switch (phase)
        {
            case SaveJob.Phase.Measuring:
                title = T("offline.measuring", "Checking the size…");
                detail = T("offline.measuring.detail", "Asking the server about each file of the place.");
                shown = [cancelButton];
                break;
            case SaveJob.Phase.Ready:
                title = T("offline.confirm.title", "Save this place for offline use?");
                detail = GameMultiLang.Format("offline.confirm.detail", "{0} files · {1}", _job!.FileCount, Size(_job.TotalBytes));
                shown = [confirmButton, cancelButton];
                break;
            case SaveJob.Phase.Saving:
                title = T("offline.saving.title", "Saving for offline…");
                detail = GameMultiLang.Format("offline.saving.detail", "{0} of {1} · {2} %", Size(_job!.DoneBytes), Size(_job.TotalBytes), (int)(_job.Progress * 100));
                shown = [cancelButton];
                bar = true;
                break;
            case SaveJob.Phase.Failed:
                title = T("offline.failed.title", "The place could not be saved");
                detail = _job!.Unreachable ? T("offline.failed.unreachable", "The server cannot be reached; saving a place needs a connection.") : _job.Error;
                shown = [retryButton];
                break;
            default:
                var saved = OfflinePlaces.Current.Find(_category, _entry);
                switch (state)
                {
                    case OfflineState.Saved:
                        title = T("offline.saved.title", "Saved on this computer");
                        detail = GameMultiLang.Format("offline.saved.detail", "{0} · opens without a network", Size(saved?.Bytes ?? 0));
                        shown = [removeButton];
                        check = true;
                        break;
                    case OfflineState.Changed:
                        title = T("offline.changed.title", "An update is available");
                        detail = T("offline.changed.detail", "This place changed on the server since it was saved.");
                        shown = [updateButton, removeButton];
                        check = true;
                        break;
                    case OfflineState.Incomplete:
                        title = T("offline.incomplete.title", "Some saved files are missing");
                        detail = T("offline.incomplete.detail", "Save it again to use it without a network.");
                        shown = [retryButton, removeButton];
                        break;
                    default:
                        title = T("offline.idle.title", "Take this place with you");
                        detail = T("offline.idle.detail", "Its tours, film, pictures and pages, kept on this computer.");
                        shown = [saveButton];
                        break;
                }
                break;
        }
        if (titleText != null) titleText.Text = title;
        if (detailText != null) detailText.Text = detail;
        if (badgeGlyph != null) badgeGlyph.Text = check ? "✓" : "↓";
        progressBar?.SetActive(bar);
        if (progressFill != null && _job != null) progressFill.AnchorMax = new System.Numerics.Vector2(_job.Progress, 1);
        Arrange(shown);
    }

    OfflineState? _state;
    float _stateCheckedAt;

    /// <summary>The saved copy's state, looked at again every few seconds (it checks the files on disk) or after a change here.</summary>
    OfflineState StateNow()
    {
        float now = Time.UnscaledTime;
        if (_state == null || now - _stateCheckedAt > 3f)
        {
            _state = OfflinePlaces.Current.StateOf(_category, _entry);
            _stateCheckedAt = now;
        }
        return _state.Value;
    }

    /// <summary>Shows the given buttons, right-aligned in the card's foot in that order, and hides the rest.</summary>
    void Arrange(Button?[] shown)
    {
        foreach (var b in new[] { saveButton, confirmButton, cancelButton, removeButton, updateButton, retryButton })
            b?.GameObject.SetActive(shown.Contains(b));
        float right = -OfflineCardView.Padding;
        for (int i = shown.Length - 1; i >= 0; i--)
        {
            if (shown[i]?.GetComponent<RectTransform>() is not { } rt) continue;
            // Wide enough for its caption in the language shown.
            if (shown[i]!.GetComponentInChildren<Label>() is { } caption)
                rt.SizeDelta = new System.Numerics.Vector2(MathF.Max(110, MathF.Ceiling(caption.PreferredWidth) + 40), rt.SizeDelta.Y);
            rt.AnchoredPosition = new System.Numerics.Vector2(right, rt.AnchoredPosition.Y);
            right -= rt.SizeDelta.X + 10;
        }
    }

    string Captions() => string.Concat(new[] { saveButton, confirmButton, cancelButton, removeButton, updateButton, retryButton }
        .Select(b => b?.GetComponentInChildren<Label>(true)?.Text));

    static string T(string key, string fallback) => GameMultiLang.Text(key, fallback);

    /// <summary>A size as people read it: "840 KB", "12.4 MB", "1.2 GB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1000 * 1000 => $"{Math.Max(1, (bytes + 999) / 1000)} KB",
        < 1000L * 1000 * 1000 => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / 1e6:0.0} MB"),
        _ => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / 1e9:0.0} GB"),
    };
}
