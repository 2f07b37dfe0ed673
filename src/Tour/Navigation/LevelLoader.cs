using System.Collections;
using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Navigation;

/// <summary>Loads a scene asynchronously behind a loading screen with a bar and a percentage.</summary>
public sealed class LevelLoader : Behaviour
{
    /// <summary>Shown when a load starts.</summary>
    public GameObject? loadingScreen;

    /// <summary>The progress bar (0 to 1).</summary>
    public Slider? slider;

    /// <summary>The percentage text.</summary>
    public Label? progressText;

    /// <summary>The rest of the interface, hidden when a load starts.</summary>
    public GameObject? otherCanvas;

    /// <summary>Starts loading a scene, showing the loading screen.</summary>
    public void LoadLevel(string levelName)
    {
        loadingScreen?.SetActive(true);
        otherCanvas?.SetActive(false);
        StartCoroutine(LoadAsynchronously(levelName));
    }

    IEnumerator LoadAsynchronously(string sceneName)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName);
        if (operation == null) yield break;
        while (!operation.IsDone)
        {
            // The load holds at 0.9 while it waits to switch scenes; that counts as full.
            float shown = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (slider != null) slider.Value = shown;
            if (progressText != null) progressText.Text = (shown * 100).ToString(CultureInfo.InvariantCulture) + "%";
            yield return null;
        }
    }
}
