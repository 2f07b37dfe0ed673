using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Offline;

/// <summary>Keeps its object as wide as a label's text plus a margin, so a caption fits in every language.</summary>
public sealed class FitWidthToLabel : Behaviour
{
    public Label? label;
    /// <summary>Room beside the text (the check before it and the padding after).</summary>
    public float margin = 40;

    string? _fitted;

    protected override void LateUpdate()
    {
        if (label == null || label.Text == _fitted || GetComponent<RectTransform>() is not { } rt) return;
        _fitted = label.Text;
        rt.SizeDelta = new Vector2(MathF.Ceiling(label.PreferredWidth) + margin, rt.SizeDelta.Y);
    }
}
