using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour;

/// <summary>
/// Points the camera at a heading (yaw in degrees, 0 straight ahead, positive to the right) and, while
/// <see cref="Turning"/> is on, turns it slowly. A scrollbar, when given, shows the heading and sets it
/// when dragged; a label, when given, names it.
/// </summary>
public sealed class ShowcaseCameraRig : Behaviour
{
    static readonly string[] Points = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    Scrollbar? _bar;
    float _yaw;
    string _shown = "";

    public float Yaw { get => _yaw; set { _yaw = Wrap(value); Apply(); } }
    public bool Turning { get; set; }
    public float DegreesPerSecond { get; set; } = 8f;
    public Label? HeadingLabel { get; set; }

    public Scrollbar? HeadingBar
    {
        get => _bar;
        set
        {
            _bar?.OnValueChanged.RemoveListener(OnBar);
            _bar = value;
            _bar?.OnValueChanged.AddListener(OnBar);
            Apply();
        }
    }

    /// <summary>The compass point nearest a heading: N straight ahead, E to the right.</summary>
    public static string CompassPoint(float yaw) => Points[(int)MathF.Round(Wrap(yaw) / 45f) % 8];

    void OnBar(float value) { _yaw = Wrap(value * 360f - 180f); Apply(); }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!Turning) return;
        _yaw = Wrap(_yaw + DegreesPerSecond * GameObject.World.Time.DeltaTime);
        Apply();
    }

    protected override void OnDestroy() => _bar?.OnValueChanged.RemoveListener(OnBar);

    void Apply()
    {
        if (IsDestroyed) return;
        Transform.LocalRotation = MathUtil.Euler(0, _yaw, 0);
        float signed = _yaw >= 180f ? _yaw - 360f : _yaw;
        _bar?.SetValueWithoutNotify((signed + 180f) / 360f);
        if (HeadingLabel != null)
        {
            var text = $"{MathF.Round(_yaw) % 360:0}° {CompassPoint(_yaw)}";
            if (text != _shown) HeadingLabel.Text = _shown = text;
        }
    }

    static float Wrap(float deg) => float.IsFinite(deg) ? MathUtil.Wrap360(deg) : 0f;
}

/// <summary>Runs a filled image from empty to full over and over, like a dwell timer or a download; a label, when given, shows the percentage.</summary>
public sealed class FillCycle : Behaviour
{
    int _shownPercent = -1;

    public Image? Target { get; set; }
    /// <summary>Seconds from empty to full.</summary>
    public float Period { get; set; } = 2f;
    /// <summary>The label's text, with {0} for the percentage.</summary>
    public string Format { get; set; } = "{0}%";
    /// <summary>The language key of <see cref="Format"/>; empty to use it as it stands.</summary>
    public string FormatKey { get; set; } = "";
    public Label? Caption { get; set; }

    protected override void Update()
    {
        if (Target == null || !(Period > 0)) return;
        float t = GameObject.World.Time.Time / Period;
        float f = t - MathF.Floor(t);
        Target.FillAmount = f;
        int percent = (int)(f * 100);
        if (Caption != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            Caption.Text = FormatKey.Length > 0 ? Localisation.GameMultiLang.Format(FormatKey, Format, percent) : string.Format(Format, percent);
        }
    }
}

/// <summary>Keeps a button's caption in step with the VR view (which the V key or the corner button may also switch).</summary>
public sealed class VrModeCaption : Behaviour
{
    public Label? Label { get; set; }
    public string OffText { get; set; } = "VR view";
    public string OnText { get; set; } = "Exit VR";
    /// <summary>Language keys of the two captions; empty to use the texts as they stand.</summary>
    public string OffKey { get; set; } = "";
    public string OnKey { get; set; } = "";

    protected override void Start()
    {
        // Looked up once the scene's language table is loaded.
        if (OffKey.Length > 0) OffText = Localisation.GameMultiLang.Text(OffKey, OffText);
        if (OnKey.Length > 0) OnText = Localisation.GameMultiLang.Text(OnKey, OnText);
    }

    protected override void Update()
    {
        if (Label == null) return;
        var text = GameObject.World.GetOrAddService<VrViewer>().VrViewOn ? OnText : OffText;
        if (Label.Text != text) Label.Text = text;
    }
}
