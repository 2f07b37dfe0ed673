namespace HeritageTour.Engine.Ui;

/// <summary>What a scroll view's content arranges its children with.</summary>
public enum ScrollViewLayout
{
    /// <summary>No layout group; the content keeps the size it is given.</summary>
    None,
    /// <summary>A column that grows downwards (vertical scrolling).</summary>
    Vertical,
    /// <summary>A row that grows to the right (horizontal scrolling).</summary>
    Horizontal,
    /// <summary>A grid that fills rows and grows downwards (vertical scrolling).</summary>
    Grid,
}
