using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Navigation;

/// <summary>Esc does what the scene's back button does.</summary>
public sealed class BackKey : Behaviour
{
    /// <summary>The back button; Esc presses it (so a disabled button stays disabled for the key too).</summary>
    public Button? button;

    protected override void Update()
    {
        if (button == null || !Input.GetKeyDown(KeyCode.Escape)) return;
        // While a tour downloads, Esc takes the loading card down and goes nowhere.
        if (FindObjectOfType<IRemoteSceneLoader>() is { HoldsEscape: true }) return;
        button.Press();
    }
}
