using HeritageTour.Engine.Ui;

namespace HeritageTour.Localisation;

/// <summary>The language drop-down of rich-text interfaces: its caption and items read markup.</summary>
public sealed class RichTextLangDropDown : LanguageDropDownBase
{
    protected override void Awake()
    {
        base.Awake();
        if (drp?.CaptionText is { } caption) caption.SupportRichText = true;
        if (drp?.ItemText is { } item) item.SupportRichText = true;
    }
}
