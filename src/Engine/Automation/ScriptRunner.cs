using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Automation;

/// <summary>
/// Runs an automation script against a world, a frame at a time. The host attaches it, then each
/// frame calls <see cref="BeforeFrame"/> first, then <see cref="InputState.BeginFrame()"/>, then the world's
/// frame, until <see cref="Finished"/>. While it runs, the script's own input source replaces the live
/// one. Times are the world clock's seconds (unaffected by the time scale, so a paused app still
/// advances a script). A failed line ends the run with exit code 1 and a message
/// "line N: command: what was found instead".
/// </summary>
public sealed class ScriptRunner
{
    const double Epsilon = 1e-9;

    readonly Script _script;
    int _next;
    ScriptCommand? _current;
    Op? _op;
    World? _world;
    InputState? _input;

    public ScriptRunner(Script script) => _script = script;

    public static ScriptRunner FromText(string text) => new(Script.Parse(text));

    /// <summary>Reads a script file; an unreadable file throws.</summary>
    public static ScriptRunner FromFile(string path) => new(Script.Load(path));

    public Script Script => _script;

    /// <summary>The input the script drives; the world's input reads it instead of the devices while the script runs.</summary>
    public ScriptedInputSource Source { get; } = new();

    /// <summary>Takes screenshots; when null the world's <see cref="IRenderer"/> service is used.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>When the script ends (passed or failed), ask the app to quit with the script's exit code. On by default.</summary>
    public bool QuitWhenFinished { get; set; } = true;

    public bool Finished { get; private set; }

    /// <summary>0 when every line passed (or quit ran), 1 after a failure.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Why the run failed ("line N: command: what was found"); several lines for syntax errors; null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>The command running now (or last run).</summary>
    public ScriptCommand? Current => _current;

    World W => _world ?? throw new InvalidOperationException("Attach the script runner to a world first");
    int Frame => W.Time.FrameCount;
    double Now => W.Time.UnscaledTimeExact;

    /// <summary>Makes the script the world's input. A script with syntax errors finishes here, having run nothing.</summary>
    public void Attach(World world)
    {
        if (_world != null) throw new InvalidOperationException("This script runner is already attached to a world");
        _world = world;
        _input = world.GetOrAddService<InputState>();
        if (!_script.IsValid)
        {
            FinishWith(1, string.Join("\n", _script.Errors));
            return;
        }
        _input.Override = Source;
        // A script starts on the app's first screen: when that scene is still to come, its first line
        // waits until the scene has been built and has run one frame.
        if (world.Scenes.ChangePending)
        {
            _waitingForScene = true;
            world.Scenes.SceneLoaded += FirstSceneLoaded;
        }
    }

    bool _waitingForScene;
    bool? _takesScreenshots;
    int? _firstSceneFrame;

    void FirstSceneLoaded(Scene scene)
    {
        _firstSceneFrame = W.Time.FrameCount;
        W.Scenes.SceneLoaded -= FirstSceneLoaded;
    }

    /// <summary>Runs the script up to the next point where it must wait for a frame.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        var world = W;
        World.Current = world;
        if (world.QuitRequested)
        {
            AppQuit();
            return;
        }
        // The window keeps a copy of each frame only when asked: a script that takes screenshots asks every
        // frame, so a screenshot shows the frame drawn last, whenever the command comes.
        if (_takesScreenshots ??= _script.Commands.Any(c => c.Kind == ScriptCommandKind.Screenshot))
            (Renderer ?? world.GetService<IRenderer>())?.RequestCapture();
        if (_waitingForScene)
        {
            // Called before the frame's clock moves on: a later frame count means the scene's first frame has run.
            if (_firstSceneFrame is not { } loaded || world.Time.FrameCount <= loaded) return;
            _waitingForScene = false;
        }
        try
        {
            while (!Finished)
            {
                if (_op == null)
                {
                    if (_next >= _script.Commands.Count) { FinishWith(0, null); return; }
                    _current = _script.Commands[_next++];
                    _op = Begin(_current);
                    if (_op == null) continue;
                }
                if (!_op.Step()) return;
                _op = null;
            }
        }
        catch (Failed f) { Fail(f.Message); }
        catch (Exception ex) { Fail($"failed with {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>Runs frames (script, input, world) until the script finishes; a script still running after maxFrames fails.</summary>
    public int RunToEnd(int maxFrames = 1_000_000)
    {
        var world = W;
        var input = world.GetOrAddService<InputState>();
        for (int i = 0; ; i++)
        {
            BeforeFrame();
            if (Finished) break;
            if (i >= maxFrames) { Fail($"still running after {maxFrames} frames"); break; }
            input.BeginFrame();
            world.Step();
        }
        return ExitCode;
    }

    void AppQuit()
    {
        // Quitting during the last action (a Quit button tapped) is the script's end, not a failure.
        if (_next >= _script.Commands.Count && _op is not WaitUntil)
        {
            FinishWith(0, null);
            return;
        }
        if (_op == null && _next < _script.Commands.Count) _current = _script.Commands[_next];
        Fail("the app quit before the script ended");
    }

    void Fail(string what)
    {
        var c = _current;
        FinishWith(1, c == null ? what : $"line {c.Line}: {c.Text}: {what}");
    }

    void FinishWith(int code, string? failure, bool quit = false)
    {
        Finished = true;
        ExitCode = code;
        Failure = failure;
        _op = null;
        Source.ReleaseAll();
        if (_input != null && ReferenceEquals(_input.Override, Source)) _input.Override = null;
        var world = W;
        World.Current = world;
        if (failure != null)
            foreach (var line in failure.Split('\n')) Log.Error($"Script failed: {line}");
        else Log.Info("Script finished");
        if (quit || QuitWhenFinished)
        {
            world.ExitCode = code;
            world.QuitRequested = true;
        }
    }

    /// <summary>A failed check; its message says what was found instead.</summary>
    sealed class Failed(string message) : Exception(message);

    // ---- commands ----

    /// <summary>Runs an instant command now (null) or returns the operation that spans frames.</summary>
    Op? Begin(ScriptCommand c)
    {
        var world = W;
        switch (c.Kind)
        {
            case ScriptCommandKind.Wait: return new WaitSeconds(this, c.Seconds);
            case ScriptCommandKind.Frames: return new WaitFrames(this, c.Count);
            case ScriptCommandKind.Tap: return new Tap(this, Locate(FindActive(c.Target!)));
            case ScriptCommandKind.Click: return new Click(this, c);
            case ScriptCommandKind.Drag:
            {
                var size = new Vector2(world.ScreenWidth, world.ScreenHeight);
                return new Drag(this, c.From * size, c.To * size, c.Seconds);
            }
            case ScriptCommandKind.Scroll: return new Scroll(this, c.From * new Vector2(world.ScreenWidth, world.ScreenHeight), c.Notches);
            case ScriptCommandKind.Press: return new PressKey(this, c.Key);
            case ScriptCommandKind.Screenshot: return new Screenshot(this, c.Argument!);
            case ScriptCommandKind.WaitUntilLog:
                return new WaitUntil(this, c.Seconds, () => world.LogSink.Contains(c.Argument!), () => $"not logged within {c.Seconds:0.###} s; {LogSummary()}");
            case ScriptCommandKind.WaitUntilScene:
                return new WaitUntil(this, c.Seconds, () => world.Scenes.ActiveScene.Name == c.Argument,
                    () => $"active scene is still '{world.Scenes.ActiveScene.Name}' after {c.Seconds:0.###} s");
            case ScriptCommandKind.WaitUntilText:
                return new WaitUntil(this, c.Seconds, () => LabelText(c.Target!) == c.Value,
                    () => $"text is still '{LabelText(c.Target!) ?? "(no such label)"}' after {c.Seconds:0.###} s");
            case ScriptCommandKind.Quit:
                FinishWith(0, null, quit: true);
                return null;
            case ScriptCommandKind.LogResources:
                Log.Info(ResourceLine.Measure(world, Renderer ?? world.GetService<IRenderer>()));
                return null;
            case ScriptCommandKind.LogMemory:
                var paused = c.Argument != "unsettled" ? ResourceLine.Settle() : (TimeSpan?)null;
                Log.Info(MemoryBreakdown.Line() + (paused is { } p ? $"; settling paused {p.TotalMilliseconds:F0} ms" : ""));
                return null;
            default:
                Check(c);
                return null;
        }
    }

    void Check(ScriptCommand c)
    {
        var world = W;
        switch (c.Kind)
        {
            case ScriptCommandKind.ExpectScene:
            {
                var name = world.Scenes.ActiveScene.Name;
                if (name != c.Argument) throw new Failed($"active scene is '{name}'");
                break;
            }
            case ScriptCommandKind.ExpectLog:
                if (!world.LogSink.Contains(c.Argument!)) throw new Failed(LogSummary());
                break;
            case ScriptCommandKind.ExpectActive:
                FindActive(c.Target!);
                break;
            case ScriptCommandKind.ExpectInactive:
            {
                var o = c.Target!.Find(world, includeInactive: true) ?? throw new Failed("not found");
                if (o.ActiveInHierarchy) throw new Failed("it is active");
                break;
            }
            case ScriptCommandKind.ExpectChildren:
            {
                var o = FindPreferActive(c.Target!);
                int n = o.Transform.ChildCount;
                if (n != c.Count) throw new Failed($"it has {n} {(n == 1 ? "child" : "children")}");
                break;
            }
            case ScriptCommandKind.ExpectText:
            {
                var o = FindPreferActive(c.Target!);
                var label = o.GetComponent<ITextLabel>() ?? o.GetComponentInChildren<ITextLabel>(includeInactive: !o.ActiveInHierarchy)
                            ?? throw new Failed("it has no text label, nor do its children");
                var text = label.Text;
                if (text != c.Value) throw new Failed($"text is '{text}'");
                break;
            }
            case ScriptCommandKind.ExpectSetting:
            {
                var settings = world.GetService<ISettingsReader>() ?? throw new Failed("no settings are available");
                if (!settings.TryGet(c.Argument!, out var value)) throw new Failed($"'{c.Argument}' is not set");
                if (value != c.Value) throw new Failed($"'{c.Argument}' is '{value}'");
                break;
            }
            default:
                throw new InvalidOperationException($"{c.Kind} is not a check");
        }
    }

    /// <summary>The text of the label on the object (or its first child with one); null when there is none.</summary>
    string? LabelText(ObjectPath path)
    {
        var o = path.Find(W, includeInactive: false) ?? path.Find(W, includeInactive: true);
        if (o == null) return null;
        return (o.GetComponent<ITextLabel>() ?? o.GetComponentInChildren<ITextLabel>(includeInactive: !o.ActiveInHierarchy))?.Text;
    }

    GameObject FindActive(ObjectPath path)
    {
        var world = W;
        var o = path.Find(world, includeInactive: false);
        if (o != null) return o;
        throw new Failed(path.Find(world, includeInactive: true) != null ? "it is inactive" : "not found");
    }

    /// <summary>An active match if there is one, else an inactive one (a hidden list still has children to count).</summary>
    GameObject FindPreferActive(ObjectPath path) =>
        path.Find(W, includeInactive: false) ?? path.Find(W, includeInactive: true) ?? throw new Failed("not found");

    Vector2 Locate(GameObject target)
    {
        var world = W;
        var locator = world.GetService<IScreenLocator>() ?? world.GetOrAddService<CompositeScreenLocator>();
        if (!locator.TryLocate(target, out var p))
            throw new Failed("it has no place on screen (not in front of the main camera, or no locator knows it)");
        if (!(p.X >= 0 && p.Y >= 0 && p.X <= world.ScreenWidth && p.Y <= world.ScreenHeight))
            throw new Failed($"it is off screen at ({p.X:0.#}, {p.Y:0.#})");
        return p;
    }

    string LogSummary()
    {
        var lines = W.LogSink.Snapshot();
        if (lines.Count == 0) return "nothing was logged";
        var last = lines[^1].Message;
        if (last.Length > 120) last = last[..120] + "...";
        return $"no line of {lines.Count} contains it (last: '{last}')";
    }

    // ---- operations spanning frames ----

    /// <summary>Advanced once per BeforeFrame; true when done. Steps wanting "after a frame" compare frame counts, so extra calls are harmless.</summary>
    abstract class Op(ScriptRunner r)
    {
        protected readonly ScriptRunner R = r;
        int _mark = -1;

        /// <summary>Remembers the frame; <see cref="FramePassed"/> then tells whether a frame has run since.</summary>
        protected void Mark() => _mark = R.Frame;
        protected bool FramePassed => R.Frame != _mark;

        public abstract bool Step();
    }

    sealed class WaitSeconds(ScriptRunner r, double seconds) : Op(r)
    {
        double _start = double.NaN;
        public override bool Step()
        {
            if (double.IsNaN(_start)) _start = R.Now;
            return R.Now - _start >= seconds - Epsilon;
        }
    }

    sealed class WaitFrames(ScriptRunner r, int frames) : Op(r)
    {
        int _start = -1;
        public override bool Step()
        {
            if (_start < 0) _start = R.Frame;
            return R.Frame - _start >= frames;
        }
    }

    sealed class WaitUntil(ScriptRunner r, double seconds, Func<bool> condition, Func<string> found) : Op(r)
    {
        double _start = double.NaN;
        public override bool Step()
        {
            if (double.IsNaN(_start)) _start = R.Now;
            if (condition()) return true;
            if (R.Now - _start >= seconds - Epsilon) throw new Failed(found());
            return false;
        }
    }

    /// <summary>Press on one frame, release on the next; done once the release frame has run.</summary>
    sealed class Tap(ScriptRunner r, Vector2 at) : Op(r)
    {
        int _phase;
        public override bool Step()
        {
            switch (_phase)
            {
                case 0: R.Source.PressPointer(at); Mark(); _phase = 1; return false;
                case 1: if (!FramePassed) return false; R.Source.ReleasePointer(); Mark(); _phase = 2; return false;
                default: return FramePassed;
            }
        }
    }

    /// <summary>Press at the start, one linear move per frame over the time, a frame held at the end, then release there.</summary>
    sealed class Scroll(ScriptRunner r, Vector2 at, float notches) : Op(r)
    {
        int _phase;
        public override bool Step()
        {
            switch (_phase)
            {
                case 0: R.Source.MovePointer(at); Mark(); _phase = 1; return false;
                case 1: if (!FramePassed) return false; R.Source.Scroll(new Vector2(0, notches)); Mark(); _phase = 2; return false;
                default: return FramePassed;
            }
        }
    }

    sealed class Drag(ScriptRunner r, Vector2 from, Vector2 to, double seconds) : Op(r)
    {
        int _phase;
        double _start;
        public override bool Step()
        {
            switch (_phase)
            {
                case 0:
                    R.Source.PressPointer(from);
                    _start = R.Now;
                    Mark();
                    _phase = 1;
                    return false;
                case 1:
                {
                    if (!FramePassed) return false;
                    Mark();
                    var elapsed = R.Now - _start;
                    if (elapsed < seconds - Epsilon)
                    {
                        R.Source.MovePointer(Vector2.Lerp(from, to, (float)(elapsed / seconds)));
                        return false;
                    }
                    R.Source.MovePointer(to);
                    _phase = 2;
                    return false;
                }
                case 2:
                    if (!FramePassed) return false;
                    R.Source.ReleasePointer();
                    Mark();
                    _phase = 3;
                    return false;
                default:
                    return FramePassed;
            }
        }
    }

    /// <summary>Key down for one frame, up the next; done once the release frame has run.</summary>
    sealed class PressKey(ScriptRunner r, KeyCode key) : Op(r)
    {
        int _phase;
        public override bool Step()
        {
            switch (_phase)
            {
                case 0: R.Source.PressKey(key); Mark(); _phase = 1; return false;
                case 1: if (!FramePassed) return false; Mark(); _phase = 2; return false; // the source lets go itself
                default: return FramePassed;
            }
        }
    }

    /// <summary>Clicks the object's button directly, then gives the click one frame to take effect.</summary>
    sealed class Click(ScriptRunner r, ScriptCommand c) : Op(r)
    {
        bool _clicked;
        public override bool Step()
        {
            if (_clicked) return FramePassed;
            var target = R.FindActive(c.Target!);
            var clickable = target.GetComponent<IClickable>() ?? throw new Failed("it has no clickable component");
            try { clickable.ScriptClick(); }
            catch (Exception ex) { throw new Failed($"its click threw {ex.GetType().Name}: {ex.Message}"); }
            _clicked = true;
            Mark();
            return false;
        }
    }

    sealed class Screenshot(ScriptRunner r, string file) : Op(r)
    {
        public override bool Step()
        {
            if (R.Frame == 0) return false; // nothing drawn yet
            var renderer = R.Renderer ?? R.W.GetService<IRenderer>();
            if (renderer == null) throw new Failed("screenshot needs a window");
            var path = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!renderer.SaveScreenshot(path)) throw new Failed("screenshot needs a window");
            if (!File.Exists(path)) throw new Failed($"the renderer reported saving it, but there is no file at {path}");
            return true;
        }
    }
}
