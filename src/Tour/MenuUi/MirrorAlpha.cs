using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>Shows its panel exactly as much as another one (the welcome card follows the sidebar in and out).</summary>
public sealed class MirrorAlpha : Behaviour
{
    /// <summary>The group whose visibility is followed.</summary>
    public CanvasGroup? source;

    CanvasGroup? _own;

    protected override void Awake() => _own = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        if (source == null || _own == null) return;
        _own.Alpha = source.Alpha;
        _own.BlocksRaycasts = source.BlocksRaycasts;
        _own.Interactable = source.Interactable;
    }
}
