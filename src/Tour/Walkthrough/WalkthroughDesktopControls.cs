using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Walkthrough;

/// <summary>Esc closes an open information panel first, and otherwise does what the back button does.</summary>
public sealed class WalkthroughDesktopControls : Behaviour
{
    public Button? backButton;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var labels = FindObjectOfType<LabelUIManager>();
        if (labels is { IsPanelOpen: true }) labels.HideInfoPanel();
        else backButton?.Press();
    }
}
