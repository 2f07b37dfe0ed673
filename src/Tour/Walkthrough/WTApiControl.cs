using System.Collections;
using System.Globalization;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Walkthrough;

/// <summary>
/// Applies the catalogue's walkthrough tuning ("general" → "wtcontrols": "walkspeed", "vrspeed",
/// "touchsensitivity") to the walker, the control panel and the touch look, all three or none.
/// </summary>
public sealed class WTApiControl : Behaviour
{
    public FirstPersonWalker? fps;
    public WT_UI_Manager? wtUI;
    public TouchCameraRotation? touchCameraRotation;

    protected override void Start()
    {
        fps = GetComponent<FirstPersonWalker>();
        wtUI = FindObjectOfType<WT_UI_Manager>(true);
        touchCameraRotation = GetComponent<TouchCameraRotation>();
        StartCoroutine(SetControlValueFromApi());
    }

    /// <summary>Waits a moment, then reads the three values; only when all three are numbers does anything change.</summary>
    public IEnumerator SetControlValueFromApi()
    {
        yield return new WaitForSeconds(0.1f);
        // The panel is made by another behaviour's first frame; it may have come after this one started.
        wtUI ??= FindObjectOfType<WT_UI_Manager>(true);
        var controls = JsonNode.Parse(Settings.GetString(StoredKeys.MainJSON))["general"]["wtcontrols"];
        if (!TryRead(controls["walkspeed"], out var walk) || !TryRead(controls["vrspeed"], out var vr)
            || !TryRead(controls["touchsensitivity"], out var touch))
        {
            Log.Warning("The catalogue has no complete walkthrough controls; the scene's own speeds stay");
            yield break;
        }
        if (fps != null)
        {
            fps.walkSpeed = walk;
            fps.vrWalkSpeed = vr;
        }
        if (wtUI != null) wtUI.walkSpeed = walk;
        if (touchCameraRotation != null) touchCameraRotation.rotSpeed = touch;
    }

    static bool TryRead(JsonNode node, out float value)
    {
        value = 0;
        var text = node.Text;
        return text != null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
