using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Automation;

/// <summary>Finds where an object appears on screen, so a script can press the pointer on it.</summary>
public interface IScreenLocator
{
    /// <summary>The object's centre in screen pixels (origin bottom left, y up); false when this locator cannot place it.</summary>
    bool TryLocate(GameObject target, out Vector2 screenPointBottomLeft);
}

/// <summary>Something a script can click directly, whatever lies in front of it (the interface's buttons).</summary>
public interface IClickable
{
    void ScriptClick();
}

/// <summary>A component that shows a text, so scripts can check it.</summary>
public interface ITextLabel
{
    string Text { get; }
}

/// <summary>Read access to the app's settings, by key, as text.</summary>
public interface ISettingsReader
{
    bool TryGet(string key, out string value);
}
