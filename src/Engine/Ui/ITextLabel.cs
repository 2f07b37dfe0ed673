namespace HeritageTour.Engine.Ui;

/// <summary>A component that shows a text, so scripts can check it.</summary>
public interface ITextLabel
{
    string Text { get; }
}
