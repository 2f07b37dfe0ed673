namespace HeritageTour.Engine.Ui;

/// <summary>Layout requests in the usual shape: mark for the next pass, or lay out now.</summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for a layout pass before the next draw or pointer update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt) => rt.Ui?.MarkLayoutDirty();

    /// <summary>Lays out every canvas now, so the element's groups and fitters have done their work when this returns.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => rt.Ui?.ForceUpdateLayout();
}
