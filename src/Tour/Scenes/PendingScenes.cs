using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Navigation;

namespace HeritageTour.Scenes;

/// <summary>
/// Scenes the menu already opens whose content comes with later work: each says what it is and
/// offers the way back to the screen that opened it (button and Esc).
/// </summary>
public static class PendingScenes
{
    public static SceneSystem.SceneBuilder Titled(string title) => _ =>
    {
        var w = World.Current;
        DefaultControls.CreateEventSystem(w);
        InterfaceLanguages.AddTable(w);
        var camera = new GameObject(w, "Main Camera") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        camera.BackgroundColor = Color.FromBytes(24, 30, 42);
        var canvas = DefaultControls.CreateCanvas(w, "Canvas");
        var label = DefaultControls.CreateLabel(canvas.RectTransform, "Title", $"<b>{title}</b>", 34, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(900, 60));
        var back = DefaultControls.CreateButton(canvas.RectTransform, "BackButton", "‹  Back", new Vector2(220, 46));
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(220, 46));
        ReturnToOpener.Add(w, back);
        SceneFader.get().FadeOutOnly();
    };
}
