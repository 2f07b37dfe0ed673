/*
 * Resolves one size per axis (0 is width, anything else height) from an object's switched-on
 * ILayoutElement components. The public getters all end in Property, where the highest priority
 * holding a usable value wins and equal priorities take the larger one. Reading a LayoutGroup's
 * size can run its calculation, so a query is not always a plain field read.
 */
namespace HeritageTour.Engine.Ui;

/// <summary>Reads the combined layout sizes of an element from all its layout components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Property(rt, 0, Prop.Min, 0);
    public static float GetMinHeight(RectTransform rt) => Property(rt, 1, Prop.Min, 0);
    /// <summary>
    /// Minimum and preferred may come from different components, so the minimum acts as a floor: 50
    /// and 30 give 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Property(rt, 0, Prop.Min, 0), Property(rt, 0, Prop.Preferred, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Property(rt, 1, Prop.Min, 0), Property(rt, 1, Prop.Preferred, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Property(rt, 0, Prop.Flexible, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Property(rt, 1, Prop.Flexible, 0);

    enum Prop { Min, Preferred, Flexible }

    static float Property(RectTransform rt, int axis, Prop prop, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        var comps = rt.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !UiSystem.IsOn(comps[i])) continue;
            int priority = e.LayoutPriority;
            // Outranked components are dropped before their size getter runs.
            if (priority < best) continue;
            float v = (axis, prop) switch
            {
                (0, Prop.Min) => e.MinWidth,
                (0, Prop.Preferred) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, Prop.Min) => e.MinHeight,
                (_, Prop.Preferred) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Rejects negatives and NaN without raising best, so a lower priority can still supply
            // the size: -1 at priority 1 and 80 at priority 0 give 80.
            if (!(v >= 0)) continue;
            if (priority > best) { value = v; best = priority; }
            else if (v > value) value = v;
        }
        return value;
    }
}
