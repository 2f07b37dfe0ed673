using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;

namespace HeritageTour.Walkthrough;

/// <summary>Creates the walkthrough's control panel from its built-in template, at the scene's top level.</summary>
public sealed class WTUI : Behaviour
{
    /// <summary>The built-in template of the panel.</summary>
    public const string TemplatePath = "Prefabs/WalkthroughUI";

    /// <summary>The player object, handed to the panel (which cannot name scene objects itself); optional.</summary>
    public GameObject? fpsObj;

    /// <summary>The panel made, once started.</summary>
    public GameObject? panel;

    protected override void Start()
    {
        var template = Resources.Load<GameObject>(TemplatePath);
        if (template == null)
        {
            Log.Error($"The walkthrough panel template '{TemplatePath}' is missing");
            return;
        }
        panel = Instantiate(template);
        var manager = panel.GetComponent<WT_UI_Manager>() ?? panel.GetComponentInChildren<WT_UI_Manager>(true);
        if (manager != null && manager.fpsObj == null)
            manager.fpsObj = fpsObj ?? FindObjectOfType<VRWalk>(true)?.GameObject;
    }
}
