using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.Places;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Places;

/// <summary>
/// The map's panning on a small fixture: a camera above the ground carrying the drag behaviour with
/// limits of ±50 in x and ±80 in z, driven by scripted pointer input.
/// </summary>
public sealed class DragMoveCameraTests : IDisposable
{
    readonly TourWorld _t = new();
    readonly ScriptedInputSource _input = new();
    readonly DragMoveCamera _drag;
    readonly GameObject _village, _highlight;

    public DragMoveCameraTests()
    {
        _t.World.GetOrAddService<InputState>().Source = _input;
        var cam = new GameObject(_t.World, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 100, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        _drag = cam.AddComponent<DragMoveCamera>();
        (_drag.xClampLeftPos, _drag.xClampRightPos, _drag.zClampDownPos, _drag.zClampUpPos) = (-50, 50, -80, 80);
        // A zone lying outside the drag limits, with its highlight.
        _village = new GameObject(_t.World, "Village");
        _village.Transform.Position = new Vector3(70, 0, 120);
        _drag.lumbiniVillageTransform = _village.Transform;
        _highlight = new GameObject(_t.World, "highlightLumbiniVillage");
        var c = new AnimatorController { Name = "pulse" };
        c.AddState("Idle");
        c.AddState("Pulse");
        c.AddAnyStateTransition("Pulse", DragMoveCamera.HighlightTrigger);
        _highlight.AddComponent<Animator>().Controller = c;
        _drag.highlightLumbiniVillage = _highlight;
        Frame();
    }

    Vector2 Screen => new(_t.World.ScreenWidth, _t.World.ScreenHeight);

    void Frame()
    {
        _t.World.GetOrAddService<InputState>().BeginFrame();
        _t.World.Step();
    }

    void Press(Vector2 viewport) { _input.PressPointer(viewport * Screen); Frame(); }
    void Move(Vector2 viewport) { _input.MovePointer(viewport * Screen); Frame(); }
    void Release() { _input.ReleasePointer(); Frame(); }

    void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    (float X, float Z) Target => (_drag.posX, _drag.posZ);

    [Fact]
    public void A_drag_across_the_whole_view_moves_the_target_by_speed_against_the_drag()
    {
        Assert.Equal(200f, _drag.speed);
        (_drag.xClampLeftPos, _drag.xClampRightPos, _drag.zClampDownPos, _drag.zClampUpPos) = (-500, 500, -500, 500);
        // The full width to the left: 200 units to the right, so the map follows the pointer.
        Drag(new Vector2(1, 0.5f), new Vector2(0, 0.5f), steps: 8);
        Assert.Equal(200f, _drag.posX, 3);
        Assert.Equal(0f, _drag.posZ, 3);
        // Half the height upwards moves the target 100 units south by the same rule.
        Drag(new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.6f));
        Assert.Equal(200f, _drag.posX, 3);
        Assert.Equal(-100f, _drag.posZ, 3);
    }

    public static TheoryData<float, float, float, float, float, float> PastTheLimits => new()
    {
        // from (x, y) → to (x, y) in viewport units; the target afterwards
        { 0.9f, 0.5f, 0.1f, 0.5f, 50f, 0f },    // east: stops exactly at the right limit
        { 0.1f, 0.5f, 0.9f, 0.5f, -50f, 0f },   // west: the left limit
        { 0.5f, 0.1f, 0.5f, 0.9f, 0f, -80f },   // pointer up: the target goes south, to the lower limit
        { 0.5f, 0.9f, 0.5f, 0.1f, 0f, 80f },    // pointer down: the upper limit
        { 0.9f, 0.1f, 0.1f, 0.9f, 50f, -80f },  // both at once
    };

    [Theory]
    [MemberData(nameof(PastTheLimits))]
    public void A_drag_past_a_limit_stops_the_target_exactly_there(float fx, float fy, float tx, float ty, float x, float z)
    {
        Drag(new Vector2(fx, fy), new Vector2(tx, ty));
        Assert.Equal((x, z), Target);
    }

    [Fact]
    public void A_jump_outside_the_limits_goes_there_highlights_the_zone_and_the_next_drag_step_clamps_it_back()
    {
        _drag.GoToLumbiniVillage();
        Assert.Equal((70f, 120f), Target);
        Frame();
        Assert.True(_highlight.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Pulse"), "the zone's highlight plays");
        for (int i = 0; i < 240; i++) Frame();
        Assert.Equal(70f, _drag.Transform.Position.X, 1);
        Assert.Equal(120f, _drag.Transform.Position.Z, 1);

        // The smallest drag step brings the target inside again.
        Press(new Vector2(0.5f, 0.5f));
        Move(new Vector2(0.501f, 0.5f));
        Assert.Equal((50f, 80f), Target);
    }

    [Fact]
    public void Holding_still_changes_nothing_and_a_new_press_starts_afresh_without_a_jump()
    {
        Press(new Vector2(0.5f, 0.5f));
        Move(new Vector2(0.6f, 0.5f));
        var after = Target;
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(after, Target);
        Release();
        Assert.Null(_drag.prevMousePos);

        // Pressed far away: the first frame of the new drag is its start, not a step from the old point.
        Press(new Vector2(0.1f, 0.9f));
        Assert.Equal(after, Target);
        Move(new Vector2(0.15f, 0.9f));
        Assert.Equal(after.X - 10f, _drag.posX, 3);
        Assert.Equal(after.Z, _drag.posZ, 3);
    }

    [Theory]
    [InlineData(0.125, 1.0)]      // a slow frame lands on the target in one step
    [InlineData(0.5, 1.0)]        // slower still: never beyond it
    [InlineData(1.0 / 60, 8.0 / 60)]
    public void The_glide_covers_eight_times_the_frame_time_of_the_way_each_frame(double frame, double share)
    {
        _drag.posX = 40;
        _drag.posZ = -60;
        ((TestClock)_t.World.Clock).FrameSeconds = frame;
        Frame();
        var p = _drag.Transform.Position;
        Assert.Equal(40 * share, p.X, 3);
        Assert.Equal(-60 * share, p.Z, 3);
        Assert.Equal(100f, p.Y);
    }

    public void Dispose() => _t.Dispose();
}
