using HeritageTour.Engine.Ui;

namespace HeritageTour.Localisation;

/// <summary>
/// <see cref="TextTranslator"/> for a rich-text label: the texts may carry &lt;b&gt;, &lt;i&gt;,
/// &lt;color&gt; and &lt;size&gt; tags, so the label keeps reading them as markup.
/// </summary>
public sealed class RichTextTranslator : TextTranslator
{
    protected override void Apply(Label label)
    {
        label.SupportRichText = true;
        base.Apply(label);
    }
}
