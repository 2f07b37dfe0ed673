using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.Catalogue;

/// <summary>
/// The first start's build screen: follows the demo content's build (step, its outputs, a bar over the
/// whole build, the time left) and, once it is done, opens the start scene through the level loader.
/// A failed build says why and leaves Quit as the way on.
/// </summary>
public sealed class ContentBuildScreen : Behaviour
{
    public Label? stepText;
    public Slider? bar;
    public Label? timeText;
    public Label? failureText;
    public GameObject? quitButton;
    public LevelLoader? levelLoader;

    bool _leaving;

    protected override void Start() => quitButton?.SetActive(false);

    protected override void Update()
    {
        if (_leaving) return;
        var status = GameObject.World.GetService<ContentBuildStatus>();
        if (status == null) return;
        var p = status.Latest;
        if (p != null)
        {
            if (stepText != null)
                stepText.Text = string.Create(CultureInfo.InvariantCulture,
                    $"Step {p.StepNumber} of {p.StepCount}: {p.Step} — {p.Done} of {p.Total}");
            if (bar != null) bar.Value = (float)ContentBuildStatus.Fraction(p);
            if (timeText != null) timeText.Text = ContentBuildStatus.TimeLeft(p);
        }
        if (!status.Finished) return;
        if (status.Failure is { } failure)
        {
            if (failureText != null) failureText.Text = "The demo content could not be built: " + failure;
            quitButton?.SetActive(true);
            _leaving = true;
            return;
        }
        _leaving = true;
        if (bar != null) bar.Value = 1;
        Log.Info("Demo content ready");
        if (levelLoader != null) levelLoader.LoadLevel(SceneNames.MainMenu);
        else SceneManager.LoadScene(SceneNames.MainMenu);
    }
}
