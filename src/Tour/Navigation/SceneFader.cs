using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Navigation;

/// <summary>
/// A fading scene change: darkens the full-screen "FaderObj" image of the "Fade" template, then opens
/// the named scene (or, from a server, hands a bundle URL to the remote scene loader). Each request
/// makes its own fader object in the current scene; it goes with that scene.
/// </summary>
public sealed class SceneFader : Behaviour
{
    /// <summary>The resource path of the fade template.</summary>
    public const string FadeTemplate = "Fade";

    /// <summary>The scene to open; in from-server mode the URL of a scene bundle.</summary>
    public string sceneName = "";

    /// <summary>The alpha written by the last fade step.</summary>
    public float fadeNum;

    /// <summary>The fade image, looked up by name before the first frame.</summary>
    public Image? faderImg;

    /// <summary>Hand the request to the remote scene loader instead of opening a scene.</summary>
    public bool isfromServer;

    /// <summary>Fade from opaque to clear only.</summary>
    public bool isFadeOut;

    /// <summary>Creates a fader on a new object named "SceneFader" in the current scene.</summary>
    public static SceneFader get() => new GameObject("SceneFader").AddComponent<SceneFader>();

    /// <summary>Sets the scene to open.</summary>
    public SceneFader load(string name)
    {
        sceneName = name;
        return this;
    }

    /// <summary>Switches to from-server mode.</summary>
    public SceneFader formServer()
    {
        isfromServer = true;
        return this;
    }

    /// <summary>Starts the fade and the change.</summary>
    public void go()
    {
        StartCoroutine(FadeIn());
        StartCoroutine(LoadScene());
        InstantiateFade();
    }

    /// <summary>Covers the screen and fades it clear (the start of a scene).</summary>
    public void FadeOutOnly()
    {
        InstantiateFade();
        isFadeOut = true;
    }

    GameObject? _cover;

    void InstantiateFade()
    {
        var template = Resources.Load(FadeTemplate);
        if (template != null) _cover = Instantiate(template);
    }

    protected override void Start()
    {
        // Each fader works on the cover it made: two faders on one image (a page still clearing while
        // the user already leaves it) would cancel each other's steps and never finish.
        faderImg = _cover?.Transform.Find("FaderObj")?.GameObject.GetComponent<Image>()
                   ?? GameObject.Find("FaderObj")?.GetComponent<Image>();
        if (isFadeOut) StartCoroutine(FadeOut());
    }

    IEnumerator FadeIn()
    {
        yield return new WaitForSeconds(0.2f);
        while (fadeNum < 1)
        {
            fadeNum = WriteAlpha(CurrentAlpha() + 2 * Time.DeltaTime);
            yield return null;
            if (fadeNum >= 1 && !isfromServer) SceneManager.LoadScene(sceneName);
        }
    }

    IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(0.1f);
        if (isfromServer)
        {
            var loader = FindObjectOfType<IRemoteSceneLoader>();
            if (loader != null) loader.StartLoadSceneFromServer(sceneName);
            else Log.Warning("SceneFader: no remote scene loader in the loaded scenes");
        }
    }

    IEnumerator FadeOut()
    {
        fadeNum = WriteAlpha(1);
        while (fadeNum > 0)
        {
            fadeNum = WriteAlpha(CurrentAlpha() - 2 * Time.DeltaTime);
            yield return null;
        }
    }

    float CurrentAlpha() => faderImg != null ? faderImg.Color.A : fadeNum;

    // Without a fade image the fade still runs on fadeNum alone, so the change still happens.
    float WriteAlpha(float alpha)
    {
        if (faderImg != null)
        {
            var c = faderImg.Color;
            faderImg.Color = new Color(c.R, c.G, c.B, alpha);
        }
        return alpha;
    }
}
