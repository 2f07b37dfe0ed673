using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Walkthrough;

/// <summary>
/// A label post: turns to the camera, keeps its sign (its first child) at a constant size on screen and
/// draws a leader line of constant apparent width between two points, following whichever camera is the
/// main one (the bird's-eye camera in the air, the walker's on the ground).
/// </summary>
public sealed class LookAtCamera : Behaviour
{
    public Transform? target;
    /// <summary>Empty, or at least two points of which the first two are the leader line's ends.</summary>
    public Transform[] linePoints = [];
    public float lineWidth = 1;
    public float btnScale = 1;

    LineRenderer? _line;

    protected override void Start()
    {
        target = Camera.Main?.Transform;
        _line = GetComponent<LineRenderer>();
        if (linePoints.Length > 0 && _line != null)
        {
            _line.PositionCount = 2;
            SetLine();
        }
    }

    void SetLine()
    {
        if (_line == null || linePoints.Length < 2 || linePoints[0] == null || linePoints[1] == null) return;
        _line.SetPosition(0, linePoints[0].Position);
        _line.SetPosition(1, linePoints[1].Position);
    }

    protected override void Update()
    {
        if (target is { IsDestroyed: false }) Transform.LookAt(target.Position);
        if (linePoints.Length > 0 && Camera.Main is { } cam)
        {
            float d = System.Numerics.Vector3.Distance(Transform.Position, cam.Transform.Position);
            if (_line != null) _line.StartWidth = _line.EndWidth = d / 1000 * lineWidth;
            if (Transform.ChildCount > 0) Transform.GetChild(0).LocalScale = new System.Numerics.Vector3(d / 1000 * btnScale);
            SetLine();
        }
        if (target == null || target.IsDestroyed || !target.GameObject.ActiveInHierarchy) target = Camera.Main?.Transform;
    }
}
