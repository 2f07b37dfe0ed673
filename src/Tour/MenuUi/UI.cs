using System.Collections;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>A small drop-down list of buttons that slides open.</summary>
public sealed class UI : Behaviour
{
    /// <summary>Easing rate of the slide, per second.</summary>
    public float speed = 5f;

    /// <summary>Where the moving button slides to: −30 × the number of buttons.</summary>
    public float d1MoveY;

    protected override void Start()
    {
        var container = GameObject.Find("D1BtnContainer");
        if (container == null) return;
        var rect = container.GetComponent<RectTransform>();
        Log.Info(rect != null ? $"({rect.AnchoredPosition.X}, {rect.AnchoredPosition.Y})" : "(no layout)");
        for (int i = 1; i <= container.Transform.ChildCount; i++)
        {
            if (GameObject.Find("D1_Btn" + i)?.GetComponent<RectTransform>() is { } button)
                button.AnchoredPosition += new Vector2(0, (i - 1) * 30);
            d1MoveY = i * -30;
        }
    }

    public void DropDown1() => StartCoroutine(DropDown(d1MoveY));

    public void DropDown2() => Panels.Fire("DropDown2", "1");

    IEnumerator DropDown(float posY)
    {
        while (true)
        {
            yield return new WaitForSeconds(0);
            var button = GameObject.Find("D1_Btn")?.GetComponent<RectTransform>();
            if (button == null) yield break;
            var p = button.AnchoredPosition;
            Log.Info("working1");
            if (p.Y == posY) yield break;
            float f = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
            var next = p + (new Vector2(p.X, posY) - p) * f;
            // Easing by a fraction can stall a rounding step short of the target; land on it then.
            if (next == p) next = new Vector2(p.X, posY);
            button.AnchoredPosition = next;
        }
    }
}
