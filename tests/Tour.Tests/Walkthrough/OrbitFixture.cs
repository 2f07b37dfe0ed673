/*
 * Builds the rig for the orbit camera tests and drives it frame by frame with scripted input. The
 * constructor creates the objects, wires them into a RotateAround component and runs one frame, so
 * a test begins with the orbit already started. After that, Seconds, Frames and Drag all advance
 * through Frame, which keeps input and world in step. Disposing the fixture disposes the world it
 * owns.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Tests.Support;
using HeritageTour.Walkthrough;

namespace HeritageTour.Tests.Walkthrough;

/// <summary>
/// A small orbit rig in the app's world, for cases the demo scenes do not author: a pivot at a chosen
/// pitch with the bird's-eye camera 50 units behind it, a landing point, a player with its own camera, and
/// an authored automatic turning speed.
/// </summary>
public sealed class OrbitFixture : IDisposable
{
    public OrbitFixture(float pivotPitch = 30, float autoRotateSpeed = 5, double frameSeconds = 1.0 / 60, float clampUp = -10, float clampDown = -70)
    {
        T = new TourWorld();
        // The clock gets the same frame length that Seconds divides by, so both must change
        // together.
        World.Clock = new TestClock(frameSeconds);
        FrameSeconds = frameSeconds;
        World.GetOrAddService<InputState>().Source = Input;
        var w = World;
        var rig = new GameObject(w, "OrbitRig");
        rig.Transform.Rotation = MathUtil.Euler(pivotPitch, 0, 0);
        Bird = new GameObject(w, "birdEyeCamObj") { Tag = "MainCamera" };
        Bird.Transform.SetParent(rig.Transform, false);
        Bird.Transform.LocalPosition = new Vector3(0, 0, -50);
        Bird.AddComponent<Camera>();
        Player = new GameObject(w, "fpsObj");
        Player.Transform.Position = new Vector3(0, 0, -20);
        var eye = new GameObject(w, "FirstPersonCamera") { Tag = "MainCamera" };
        eye.Transform.SetParent(Player.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        eye.AddComponent<Camera>();
        // The landing point is a child of the player, at the height of the player's eye, so moving
        // or turning the player moves the goal of a descent.
        Landing = new GameObject(w, "LandingPoint").Transform;
        Landing.SetParent(Player.Transform, false);
        Landing.LocalPosition = new Vector3(0, 1.6f, 0);
        Joystick = new GameObject(w, "joyStickObj");
        Vrui = new GameObject(w, "VRUI");
        Orbit = rig.AddComponent<RotateAround>();
        // The references and limits are set before the first frame runs, so the component has them
        // when it first steps.
        Orbit.camMainTransform = rig.Transform;
        Orbit.landTarget = Landing;
        Orbit.fpsObj = Player;
        Orbit.joyStickObj = Joystick;
        Orbit.VRUI = Vrui;
        Orbit.autoRotateSpeed = autoRotateSpeed;
        Orbit.xClampUpPos = clampUp;
        Orbit.xClampDownPos = clampDown;
        Frame();
    }

    public TourWorld T { get; }
    public World World => T.World;
    public double FrameSeconds { get; }
    public ScriptedInputSource Input { get; } = new();
    public RotateAround Orbit { get; }
    public GameObject Bird { get; }
    public GameObject Player { get; }
    public Transform Landing { get; }
    public GameObject Joystick { get; }
    public GameObject Vrui { get; }
    public Vector2 Screen => new(World.ScreenWidth, World.ScreenHeight);

    public void Frame()
    {
        // Input is taken in before the world steps, so a press made between frames is seen by the
        // very next step.
        World.GetOrAddService<InputState>().BeginFrame();
        World.Step();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Time becomes a whole number of frames: half a second at 60 a second is 30, and less than
    /// half a frame rounds to none.
    /// </summary>
    public void Seconds(double s) => Frames((int)Math.Round(s / FrameSeconds));

    /// <summary>A drag from one viewport point to another over a few frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        // The press and the release take a frame each besides the moves, so a drag lasts steps + 2
        // frames, 6 by default. Viewport points from 0 to 1 are scaled to pixels.
        Input.PressPointer(from * Screen);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps) * Screen);
            Frame();
        }
        Input.ReleasePointer();
        Frame();
    }

    public void Dispose() => T.Dispose();
}
