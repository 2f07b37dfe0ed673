using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;

namespace HeritageTour.Walkthrough;

/// <summary>
/// A player steered by a navigation agent: the agent does not move the object itself (the walker does),
/// and the camera is taken from the object's first child. Nothing more is done with the agent.
/// </summary>
public sealed class NavMeshPlayerController : Behaviour
{
    public NavMeshAgent? agent;
    public Transform? cam;

    protected override void Start()
    {
        agent ??= GetComponent<NavMeshAgent>();
        if (agent != null) agent.UpdatePosition = false;
        cam = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
    }
}
