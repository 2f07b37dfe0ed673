using System.Numerics;
using System.Text.Json.Nodes;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Places;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Places;

/// <summary>
/// The featured site's map opened from the menu over the test catalogue on the real content server,
/// with scripted input: pins "1" and "2" stand for the catalogue's featured-site locations L0 and L1.
/// </summary>
public sealed class MapRig : IDisposable
{
    public readonly PlaceRig P;
    public readonly ScriptedInputSource Input = new();

    public MapRig(Func<JsonObject, ServedFolder, JsonObject>? change = null)
    {
        P = new PlaceRig(change);
        World.GetOrAddService<InputState>().Source = Input;
        Settings.SetString(StoredKeys.CurrentScene, SceneNames.MainMenu);
        P.T.Load(SceneNames.FeaturedSiteMap);
        Frame();
    }

    public World World => P.World;
    public TestCatalogue Catalogue => P.Catalogue;
    public DragMoveCamera Drag => World.FindObjectOfType<DragMoveCamera>()!;
    public MapPopup Keeper => GameObject.Find("MapPopup")!.GetComponent<MapPopup>()!;

    public void Frame()
    {
        World.GetOrAddService<InputState>().BeginFrame();
        World.Step();
    }

    public void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Round(s * 60); i++) Frame();
    }

    /// <summary>Frames with real time between them until the condition holds (downloads, decodes).</summary>
    public bool Until(Func<bool> condition, double wallSeconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public GameObject Pin(string id) => World.AllObjects(true).First(o => o.Name == id && o.GetComponent<LumbiniSubBtnListner>() != null);
    public Button LocationButton(string id) => Pin(id).Transform.GetChild(0).GameObject.GetComponent<Button>()!;
    public GameObject Popup(string id) => Pin(id).Transform.GetChild(0).GetChild(0).GameObject;
    public Label PopupName(string id) => Popup(id).Transform.GetChild(0).GameObject.GetComponent<Label>()!;
    public Image PopupPicture(string id) => Popup(id).Transform.GetChild(1).GameObject.GetComponent<Image>()!;
    public Button PopupButton(string id, string name) => Popup(id).Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    /// <summary>A press and release at a screen point, a frame each.</summary>
    public void Click(Vector2 screen)
    {
        Input.PressPointer(screen);
        Frame();
        Input.ReleasePointer();
        Frame();
    }

    public void Key(KeyCode key)
    {
        Input.PressKey(key);
        Frame();
    }

    public void Dispose() => P.Dispose();
}
