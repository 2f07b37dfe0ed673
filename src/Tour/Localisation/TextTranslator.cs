using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Localisation;

/// <summary>Puts the text for <see cref="key"/> into the label on its object before the label's first frame.</summary>
public class TextTranslator : Behaviour
{
    /// <summary>The language table key of the label's text.</summary>
    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label == null)
        {
            Log.Warning($"{GetType().Name} on '{Name}' has no label to translate");
            return;
        }
        Apply(label);
    }

    /// <summary>Sets the label's text; a missing key leaves it empty.</summary>
    protected virtual void Apply(Label label) => label.Text = GameMultiLang.GetTraduction(key) ?? "";
}
