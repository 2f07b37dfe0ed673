using System.Numerics;
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Automation;

using Input = HeritageTour.Engine.Input.Input;

/// <summary>A headless world with live input (scripted, standing for the mouse) that scripts run against.</summary>
public sealed class AutomationRig : IDisposable
{
    public World World { get; }
    public InputState Input { get; }
    public ScriptedInputSource Live { get; } = new();

    public AutomationRig(double fps = 60)
    {
        World = new World(new TestClock(1.0 / fps));
        Input = World.GetOrAddService<InputState>();
        Input.Source = Live;
    }

    public ScriptRunner Run(string script, int maxFrames = 10_000, Action<ScriptRunner>? configure = null)
    {
        var runner = ScriptRunner.FromText(script);
        configure?.Invoke(runner);
        runner.Attach(World);
        runner.RunToEnd(maxFrames);
        return runner;
    }

    public GameObject Object(string name, GameObject? parent = null, Vector3 position = default)
    {
        var go = new GameObject(World, name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>A main camera at the origin looking along +z.</summary>
    public Camera MainCamera()
    {
        var go = new GameObject(World, "Main Camera") { Tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>The frames in which log lines containing the text were written.</summary>
    public int[] LoggedAt(string text) =>
        World.LogSink.Snapshot().Where(e => e.Message.Contains(text, StringComparison.Ordinal)).Select(e => e.Frame).ToArray();

    public void Dispose() => World.Dispose();
}

/// <summary>A plain on-screen rectangle in pixels (bottom-left origin), standing for an interface element.</summary>
public sealed class ScreenRect : Component
{
    public Rect Rect { get; set; }
}

/// <summary>Places objects that have a <see cref="ScreenRect"/> at its centre.</summary>
public sealed class ScreenRectLocator : IScreenLocator
{
    public bool TryLocate(GameObject target, out Vector2 screenPointBottomLeft)
    {
        var r = target.GetComponent<ScreenRect>();
        screenPointBottomLeft = r?.Rect.Center ?? default;
        return r != null;
    }
}

/// <summary>Acts like a button: logs "pressed NAME" when the pointer goes down and up inside its rectangle.</summary>
public sealed class RectButton : Behaviour
{
    bool _armed;
    protected internal override void Update()
    {
        var input = GameObject.World.GetOrAddService<InputState>();
        var rect = GetComponent<ScreenRect>()!.Rect;
        if (input.PointerDown) _armed = rect.Contains(input.PointerPosition);
        if (input.PointerUp)
        {
            if (_armed && rect.Contains(input.PointerPosition)) Log.Info($"pressed {Name}");
            _armed = false;
        }
    }
}

/// <summary>Logs when a press's ray from the main camera passes through this object's position.</summary>
public sealed class RayProbe : Behaviour
{
    protected internal override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var ray = Camera.Main!.ScreenPointToRay(Input.MousePosition);
        var to = Transform.Position - ray.Origin;
        var miss = (to - ray.Direction * Vector3.Dot(to, ray.Direction)).Length();
        if (miss < 0.01f) Log.Info($"ray hit {Name}");
    }
}

/// <summary>Logs the phases of the mouse's finger, as touch-driven code sees them.</summary>
public sealed class FingerProbe : Behaviour
{
    protected internal override void Update()
    {
        foreach (var t in Input.Touches)
            if (t.FingerId == InputState.MouseFingerId) Log.Info($"finger 10 {t.Phase}");
    }
}

public sealed class ClickTarget : Behaviour, IClickable
{
    public string? LoadsScene;
    public bool Jams;
    public bool Quits;

    public void ScriptClick()
    {
        if (Jams) throw new InvalidOperationException("jammed");
        Log.Info($"clicked {Name}");
        if (LoadsScene != null) SceneManager.LoadScene(LoadsScene);
        if (Quits) GameObject.World.QuitRequested = true;
    }
}

public sealed class TextLabel : Component, ITextLabel
{
    public string Text { get; set; } = "";
}

public sealed class DictionarySettings(Dictionary<string, string> values) : ISettingsReader
{
    public bool TryGet(string key, out string value) => values.TryGetValue(key, out value!);
}

public sealed class FileRenderer(Func<string, bool> save) : IRenderer
{
    public int FramesWhenSaved { get; private set; } = -1;
    public World? World { get; set; }
    public IUiDrawSource? UiSource { get; set; }
    public void Render(World world) { }
    public bool SaveScreenshot(string path)
    {
        FramesWhenSaved = World?.Time.FrameCount ?? -1;
        return save(path);
    }
    public void Dispose() { }
}

/// <summary>Keeps one line per frame of whatever it is told to read.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> Frames = [];
    public Func<string> Read = () => "";
    protected internal override void Update() => Frames.Add(Read());
}
