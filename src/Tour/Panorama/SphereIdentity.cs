using HeritageTour.Engine.Core;

namespace HeritageTour.Panorama;

/// <summary>A panorama sphere's index among the children of "SphereAll".</summary>
public sealed class SphereIdentity : Behaviour
{
    public int identityNum;
}
