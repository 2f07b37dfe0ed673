using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Automation;

/// <summary>Finds where an object appears on screen, so a script can press the pointer on it.</summary>
public interface IScreenLocator
{
    /// <summary>The object's centre in screen pixels (origin bottom left, y up); false when this locator cannot place it.</summary>
    bool TryLocate(GameObject target, out Vector2 screenPointBottomLeft);
}
