namespace HeritageTour.Engine.Ui;

/// <summary>Something a script can click directly, whatever lies in front of it (the interface's buttons).</summary>
public interface IClickable
{
    void ScriptClick();
}
