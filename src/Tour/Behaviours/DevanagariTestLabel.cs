using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Behaviours;

/// <summary>Writes "Lumbini" in Devanagari into its label, so conjuncts and vowel signs can be checked by eye.</summary>
public sealed class DevanagariTestLabel : Behaviour
{
    /// <summary>ल ु म ् ब ि न ी: a conjunct (म्ब), a vowel sign before its consonant (ि) and two after (ु, ी).</summary>
    public const string Lumbini = "\u0932\u0941\u092E\u094D\u092C\u093F\u0928\u0940";

    protected override void Start()
    {
        if (GetComponent<Label>() is { } label) label.Text = Lumbini;
        else Log.Warning($"DevanagariTestLabel on '{Name}' has no label");
    }
}
