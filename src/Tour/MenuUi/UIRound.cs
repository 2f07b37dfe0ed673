using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.MenuUi;

/// <summary>A round action button: its press animation, and leaving the scene through a fade.</summary>
public sealed class UIRound : Behaviour
{
    /// <summary>Play the press animation once at scene start.</summary>
    public bool openRoundUIAtFirst;

    /// <summary>The animator of this object.</summary>
    public Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        if (openRoundUIAtFirst) anim?.SetTrigger("press");
    }

    public void PressBtn() => anim?.SetTrigger("press");

    /// <summary>Fades in the "FadeOut" image over about a second, then opens the scene directly.</summary>
    public void GoToBtn(string levelName)
    {
        var image = GameObject.Find("FadeOut")?.GetComponent<Image>();
        if (image != null) image.Enabled = true;
        StartCoroutine(FadeOut(levelName));
    }

    public void GoToFade(string levelName)
    {
        var fader = SceneFader.get();
        fader.sceneName = levelName;
        fader.go();
    }

    IEnumerator FadeOut(string levelName)
    {
        while (true)
        {
            yield return new WaitForSeconds(0);
            var image = GameObject.Find("FadeOut")?.GetComponent<Image>();
            if (image == null)
            {
                // Nothing to fade: leave at once rather than stay on a screen the user wanted to leave.
                SceneManager.LoadScene(levelName);
                yield break;
            }
            var c = image.Color;
            if (c.A < 1)
            {
                Log.Info(c.A.ToString(System.Globalization.CultureInfo.InvariantCulture));
                image.Color = new Color(c.R, c.G, c.B, c.A + Time.DeltaTime);
            }
            else
            {
                SceneManager.LoadScene(levelName);
                yield break;
            }
        }
    }
}
