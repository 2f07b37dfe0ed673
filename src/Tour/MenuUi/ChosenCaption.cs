using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>
/// A category button's caption reads in dark ink while the button is the chosen one (not interactable,
/// on its light plate) and in its own colour otherwise, so the text keeps its contrast in both states.
/// </summary>
public sealed class ChosenCaption : Behaviour
{
    /// <summary>The caption's colour on the chosen button.</summary>
    public Color chosenColor = Color.Black;

    Color? _own;

    protected override void LateUpdate()
    {
        var button = GetComponent<Button>();
        var label = button?.GetComponentInChildren<Label>(true);
        if (button == null || label == null) return;
        _own ??= label.Color;
        var wanted = button.Interactable ? _own.Value : chosenColor;
        if (label.Color != wanted) label.Color = wanted;
    }
}
