using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.MenuUi;

/// <summary>A card shown over the menu (the About card): Esc closes it, as its Close button does.</summary>
public sealed class ModalCard : Behaviour
{
    /// <summary>The frame in which Esc closed the card, so other Esc handlers leave that press alone.</summary>
    public static int ClosedFrame { get; private set; } = -1;

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        ClosedFrame = Time.FrameCount;
        Close();
    }
}
