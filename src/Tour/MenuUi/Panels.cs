using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>Firing animation triggers on panels by object name; a missing object is logged, not fatal.</summary>
public static class Panels
{
    /// <summary>Fires <paramref name="trigger"/> on the animator of the first active object named <paramref name="name"/>.</summary>
    public static void Fire(string name, string trigger)
    {
        var animator = GameObject.Find(name)?.GetComponent<Animator>();
        if (animator == null)
        {
            Log.Warning($"No animated object named '{name}' for '{trigger}'");
            return;
        }
        animator.SetTrigger(trigger);
    }

    /// <summary>Fires a trigger on an object's animator, when it has one.</summary>
    public static void Fire(GameObject? target, string trigger) => target?.GetComponent<Animator>()?.SetTrigger(trigger);

    /// <summary>Whether the animator's current state on its first layer carries the tag.</summary>
    public static bool InStateTagged(GameObject? target, string tag) =>
        target?.GetComponent<Animator>() is { } a && a.GetCurrentAnimatorStateInfo(0).IsTag(tag);
}
