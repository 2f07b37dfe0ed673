using System.Collections;
using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Platform;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Behaviours;

/// <summary>
/// Shows the frame rate about ten times a second: the rate of the single frame in which each 0.1 s
/// wait ends, rounded up. It keeps the screen awake while it exists, since someone watching the rate
/// is not touching the app.
/// </summary>
public sealed class FramePerSecondDisplay : Behaviour
{
    /// <summary>The label that shows the rate.</summary>
    public Label? fpsText;

    protected override void Start()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        StartCoroutine(Test());
    }

    IEnumerator Test()
    {
        yield return new WaitForSeconds(0.1f);
        var shown = Rate(Time.DeltaTime);
        if (fpsText != null && shown != null) fpsText.Text = shown;
        StartCoroutine(Test());
    }

    /// <summary>
    /// ⌈1 ÷ frame time⌉ as a whole number (0.034 s → "30", 0.016 s → "63"); null for a frame that took no time.
    /// </summary>
    public static string? Rate(double frameSeconds)
    {
        if (!(frameSeconds > 0)) return null;
        // The frame time is a rounded binary number (0.02 s is stored as 0.0199999995): it must read 50, not 51.
        var rate = Math.Ceiling(1.0 / frameSeconds * (1 - 1e-6));
        return rate.ToString("0", CultureInfo.InvariantCulture);
    }
}
