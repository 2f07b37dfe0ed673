/*
 * Runs once at scene start: one sprite is loaded and shared by the images reached from each child
 * sphere through its first child, that child's holders and each holder's first child.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Panorama;

/// <summary>Gives every arrow of every sphere below it the same picture, "Images/arrow-icon3".</summary>
public sealed class Dynamic360ArrowIcon : Behaviour
{
    public const string ArrowPath = "Images/arrow-icon3";

    public Sprite? arrowSprite;

    protected override void Start()
    {
        arrowSprite = Resources.Load<Sprite>(ArrowPath);
        foreach (var s in Transform.Children)
        {
            // A childless sphere has no first child to search for holders.
            if (s.ChildCount == 0) continue;
            foreach (var h in s.GetChild(0).Children)
                if (h.ChildCount > 0 && h.GetChild(0).GameObject.GetComponent<Image>() is { } image)
                    image.Sprite = arrowSprite;
        }
    }
}
