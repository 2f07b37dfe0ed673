namespace HeritageTour.Engine.Ui;

/// <summary>What an animator state moves.</summary>
public enum TweenProperty
{
    /// <summary>A rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>A canvas group's alpha (x); a group is added when the object has none.</summary>
    CanvasGroupAlpha,
    /// <summary>A canvas group's interactable flag (x above 0.5 is on), set when the tween starts.</summary>
    CanvasGroupInteractable,
    /// <summary>A canvas group's blocks-raycasts flag (x above 0.5 is on), set when the tween starts.</summary>
    CanvasGroupBlocksRaycasts,
    /// <summary>The transform's local scale (x, y, z).</summary>
    LocalScale,
    /// <summary>A graphic's colour (r, g, b, a).</summary>
    GraphicColor,
    /// <summary>The transform's local position (x, y, z): 3D objects such as a globe that zooms in.</summary>
    LocalPosition,
}
