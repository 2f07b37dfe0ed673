using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Automation;

/// <summary>Places any object at its position as the main camera sees it; fails when it is behind the camera or there is none.</summary>
public sealed class CameraScreenLocator : IScreenLocator
{
    public bool TryLocate(GameObject target, out Vector2 screenPointBottomLeft)
    {
        screenPointBottomLeft = default;
        var cam = Camera.MainOf(target.World);
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(target.Transform.Position);
        if (!(p.Z > 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        screenPointBottomLeft = new Vector2(p.X, p.Y);
        return true;
    }
}

/// <summary>
/// The world's locators, asked in the order they were added; the main-camera projection comes last,
/// because every object has a position but interface objects must be placed by their rectangles.
/// </summary>
public sealed class CompositeScreenLocator : IScreenLocator, IWorldService<CompositeScreenLocator>
{
    readonly List<IScreenLocator> _locators = [];

    public IScreenLocator Fallback { get; set; } = new CameraScreenLocator();

    /// <summary>The world's composite, with the camera fallback; also registered as <see cref="IScreenLocator"/>.</summary>
    public static CompositeScreenLocator Create(World world)
    {
        var c = new CompositeScreenLocator();
        world.SetService<IScreenLocator>(c);
        return c;
    }

    public IReadOnlyList<IScreenLocator> Locators => _locators;

    public void Add(IScreenLocator locator)
    {
        ArgumentNullException.ThrowIfNull(locator);
        if (!_locators.Contains(locator)) _locators.Add(locator);
    }

    public bool Remove(IScreenLocator locator) => _locators.Remove(locator);

    public bool TryLocate(GameObject target, out Vector2 screenPointBottomLeft)
    {
        foreach (var l in _locators)
            if (Ask(l, target, out screenPointBottomLeft)) return true;
        return Ask(Fallback, target, out screenPointBottomLeft);
    }

    static bool Ask(IScreenLocator locator, GameObject target, out Vector2 point)
    {
        point = default;
        try { return locator.TryLocate(target, out point); }
        catch (Exception ex)
        {
            Log.Error($"{locator.GetType().Name} failed to locate '{target.Name}': {ex.Message}", ex);
            return false;
        }
    }
}
