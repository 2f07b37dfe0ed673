using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;

namespace HeritageTour.Offline;

/// <summary>The mark on a menu card of a place saved for offline use: a dark pill with a saffron check in the picture's top-right corner.</summary>
public static class OfflineMark
{
    /// <summary>The mark's object name inside the card.</summary>
    public const string Name = "OfflineMark";

    /// <summary>Marks a thumbnail (child 0 is its card) when its place is saved; does nothing otherwise.</summary>
    public static void Attach(GameObject thumb, string category, JsonNode place)
    {
        if (thumb.Transform.ChildCount == 0 || OfflinePlaces.Current.Find(category, place) == null) return;
        var card = thumb.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (card == null) return;
        var pill = DefaultControls.CreateImage(card, Name, new Vector2(112, 26), new Color(0.05f, 0.07f, 0.12f, 0.86f), cornerRadius: 13);
        pill.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-8, -8), new Vector2(112, 26));
        pill.RaycastTarget = false;
        var check = DefaultControls.CreateLabel(pill.RectTransform, "Check", "✓", 15, Color.FromBytes(233, 150, 42), TextAnchor.MiddleLeft);
        check.RectTransform.Stretch(10, 0, 0, 0);
        check.FontStyle = FontStyle.Bold;
        var text = DefaultControls.CreateLabel(pill.RectTransform, "Text", "Offline", 13, Color.White, TextAnchor.MiddleLeft).Translate("offline.mark");
        text.RectTransform.Stretch(28, 0, 6, 0);
        text.FontStyle = FontStyle.Bold;
        pill.GameObject.AddComponent<FitWidthToLabel>().label = text;
    }
}
