using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.Tests.Navigation;

/// <summary>
/// A scene laid out as a 360 or walkthrough scene carries its navigation: a back manager that does not
/// record itself and, on the same object (the scene's interface group), the place-entry loader with its
/// loading indicator and hidden image.
/// </summary>
public static class RemoteSceneLayout
{
    public const string Name = "Remote360";

    public static void Register(World world) => world.Scenes.RegisterBuiltIn(Name, _ =>
    {
        var w = World.Current;
        var canvas = DefaultControls.CreateCanvas(w, "Canvas");
        var ui = DefaultControls.CreateElement(canvas.RectTransform, "RemoteUi");
        ui.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.GameObject.AddComponent<BackSceneManager>().is360OrWT = true;
        var loader = ui.GameObject.AddComponent<BgImageAndSceneLoader>();
        var loading = DefaultControls.CreateElement(canvas.RectTransform, "RemoteLoading");
        loading.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        loader.loadingObj = loading.GameObject;
        loader.tmpImg = DefaultControls.CreateImage(canvas.RectTransform, "RemoteTmpImage", new Vector2(4, 4));
    });
}
