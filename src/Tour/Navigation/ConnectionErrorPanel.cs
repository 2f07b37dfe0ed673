using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Navigation;

/// <summary>
/// The connection-error panel: the "Prefabs/ConnectionErrorCanvas" template instantiated at the top
/// level of the current scene. Its button is the first active button in child 0 or below; the
/// button's caption is the text on the button's child 0.
/// </summary>
public static class ConnectionErrorPanel
{
    /// <summary>The template's resource path.</summary>
    public const string TemplatePath = "Prefabs/ConnectionErrorCanvas";

    /// <summary>The template's Quit button, below the panel's own button in order so that one stays "the" button.</summary>
    public const string QuitButtonPath = "Panel/Card/QuitButton";

    /// <summary>
    /// Shows a new panel; <paramref name="caption"/> replaces the button's caption when given, and
    /// <paramref name="action"/> receives the panel instance when the button is clicked.
    /// </summary>
    public static GameObject? Show(string? caption, Action<GameObject> action, Action<GameObject>? quit = null)
    {
        var template = Resources.Load(TemplatePath);
        if (template == null)
        {
            Log.Error($"The connection-error panel '{TemplatePath}' is missing");
            return null;
        }
        var panel = Component.Instantiate(template);
        var button = FindButton(panel);
        if (button == null)
        {
            Log.Error("The connection-error panel has no button");
            return panel;
        }
        if (caption != null && button.Transform.ChildCount > 0
            && button.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } label)
        {
            label.Text = caption;
            // The caller's caption stands: the template's own translator would put its text back.
            foreach (var t in label.GameObject.GetComponents<Localisation.TextTranslator>()) Component.Destroy(t);
        }
        button.OnClick.AddListener(() => action(panel));
        // A second way on where the use offers one (the start without a catalogue: Quit beside Try again).
        var quitButton = panel.Transform.Find(QuitButtonPath)?.GameObject;
        if (quitButton != null)
        {
            quitButton.SetActive(quit != null);
            if (quit != null) quitButton.GetComponent<Button>()?.OnClick.AddListener(() => quit(panel));
        }
        return panel;
    }

    /// <summary>The panel's button: the first active one in child 0 or below it, depth first.</summary>
    public static Button? FindButton(GameObject panel)
    {
        if (panel.Transform.ChildCount == 0) return null;
        return FirstActiveButton(panel.Transform.GetChild(0).GameObject);
    }

    static Button? FirstActiveButton(GameObject go)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.GetComponent<Button>() is { } b) return b;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            if (FirstActiveButton(go.Transform.GetChild(i).GameObject) is { } found) return found;
        return null;
    }
}
