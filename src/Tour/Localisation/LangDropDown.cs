namespace HeritageTour.Localisation;

/// <summary>The language drop-down of plain-text interfaces; see <see cref="LanguageDropDownBase"/>.</summary>
public sealed class LangDropDown : LanguageDropDownBase;
