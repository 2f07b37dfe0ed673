using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Localisation;

/// <summary>
/// Lets the user pick the interface language from the drop-down on its object: the choice is stored
/// and the app's first scene is loaded again, so every translated label is set anew.
/// </summary>
public abstract class LanguageDropDownBase : Behaviour
{
    /// <summary>One language code per drop-down option, in option order.</summary>
    public string[] myLangs = [];

    /// <summary>The drop-down on the same object.</summary>
    public Dropdown? drp;

    /// <summary>The chosen position.</summary>
    public int index;

    /// <summary>
    /// The scene loaded after a choice; empty for the app's first scene. A scene opened on its own (the
    /// showcase) names itself, so a choice made there does not send the user somewhere else.
    /// </summary>
    public string sceneToReload = "";

    protected override void Awake()
    {
        drp = GetComponent<Dropdown>();
        if (drp == null)
        {
            Log.Warning($"{GetType().Name} on '{Name}' has no drop-down");
            return;
        }
        // Before the listener is attached, so showing the stored choice is not taken for a change.
        index = Settings.Store?.GetInt(StoredKeys.LanguageIndex, 0) ?? 0;
        drp.SetValueWithoutNotify(index);
        drp.OnValueChanged.AddListener(OnValueChanged);
    }

    void OnValueChanged(int value)
    {
        if (value < 0 || value >= myLangs.Length || string.IsNullOrEmpty(myLangs[value]))
        {
            // An option without a code changes nothing; the drop-down goes back to the language in use.
            Log.Warning($"{GetType().Name} on '{Name}': option {value} has no language code");
            drp?.SetValueWithoutNotify(index);
            return;
        }
        index = value;
        Settings.SetInt(StoredKeys.LanguageIndex, index);
        var code = myLangs[index];
        Settings.SetString(StoredKeys.Language, code);
        Log.Info("language changed to " + code);
        ApplyLanguageChanges();
    }

    /// <summary>Loads the app's first scene (or <see cref="sceneToReload"/>), replacing the open ones.</summary>
    public void ApplyLanguageChanges()
    {
        if (string.IsNullOrEmpty(sceneToReload)) SceneManager.LoadScene(0);
        else SceneManager.LoadScene(sceneToReload);
    }

    protected override void OnDestroy() => drp?.OnValueChanged.RemoveAllListeners();
}
