using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;

namespace HeritageTour.RemoteScenes;

/// <summary>
/// Puts a remote scene loader into a scene: a <see cref="SceneFromServer"/> with its loading card (bar,
/// percentage, downloaded and total megabytes, a cancel button), its hidden image and the bundle holder
/// template. Every scene that can start a remote scene calls <see cref="Add"/> once.
/// </summary>
public static class RemoteSceneUi
{
    /// <summary>The resource path of the bundle holder template.</summary>
    public const string HolderTemplate = "Prefabs/BundleHolder";

    /// <summary>Builds the loader and its interface on <paramref name="canvas"/> (a screen canvas of the scene).</summary>
    public static SceneFromServer Add(Canvas canvas)
    {
        var world = canvas.GameObject.World;
        var root = canvas.RectTransform;
        var theme = UiTheme.Dark;

        var card = DefaultControls.CreateImage(root, "LoadingSlider", new Vector2(520, 132), new Color(0.05f, 0.07f, 0.12f, 0.92f), cornerRadius: 18);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 132));
        card.RaycastTarget = true; // the menu behind does not take clicks while a tour loads
        var title = DefaultControls.CreateLabel(card.RectTransform, "Title", "<b>Downloading the tour</b>", 20, Color.White, TextAnchor.MiddleLeft).Translate("download.title");
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(28, -52), new Vector2(-150, -16));
        var percent = DefaultControls.CreateLabel(card.RectTransform, "Percent", "0 %", 20, Color.FromBytes(233, 150, 42), TextAnchor.MiddleRight);
        percent.RectTransform.PlaceStretched(new Vector2(1, 1), Vector2.One, new Vector2(-140, -52), new Vector2(-28, -16));

        var slider = DefaultControls.CreateSlider(card.RectTransform, "Slider", 0, 1, 0, new Vector2(464, 18), theme);
        slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(464, 18));
        slider.Transition = SelectableTransition.None;
        slider.Interactable = false; // it shows progress; it is not a control
        if (slider.HandleRect != null) slider.HandleRect.GameObject.SetActive(false);

        var size = DefaultControls.CreateLabel(card.RectTransform, "Size", "", 15, Color.FromBytes(180, 188, 200), TextAnchor.MiddleLeft);
        size.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(28, 14), new Vector2(-150, 46));
        var cancel = DefaultControls.CreateButton(card.RectTransform, "CancelButton", "Cancel", new Vector2(110, 36), ButtonStyle.Secondary, theme).Translate("common.cancel");
        cancel.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 14), new Vector2(110, 36));
        card.GameObject.SetActive(false);

        // The first panorama lands here only to be in the image cache; the group keeps it out of sight.
        var hidden = DefaultControls.CreateElement(root, "HiddenPanorama", new Vector2(4, 4));
        var group = hidden.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var tmp = DefaultControls.CreateImage(hidden, "tmpImg360", new Vector2(4, 4));

        var go = new GameObject(world, "SceneFromServer");
        var loader = go.AddComponent<SceneFromServer>();
        loader.loadingSlider = card.GameObject;
        loader.slider = slider;
        loader.percentText = percent;
        loader.sizeText = size;
        loader.tmpImg = tmp;
        loader.abUnloaderObj = Resources.Load(HolderTemplate);
        cancel.OnClick.AddListener(loader.CancelLoadingBundle);
        return loader;
    }

    /// <summary>Adds the bundle release (<see cref="UnloadAB"/>) and the debug cache clear (<see cref="CleanABCache"/>) to the scene being built.</summary>
    public static void AddHousekeeping(World world)
    {
        var go = new GameObject(world, "BundleHousekeeping");
        go.AddComponent<UnloadAB>();
        go.AddComponent<CleanABCache>();
    }

    /// <summary>The bundle holder template: one object carrying an <see cref="ABUnloader"/>.</summary>
    public static void BuildHolder(GameObject root)
    {
        root.Name = "ABUnloader";
        root.AddComponent<ABUnloader>();
    }
}
