using HeritageTour.Engine.Core;

namespace HeritageTour.Behaviours;

/// <summary>Does nothing; scenes that carry it load unchanged.</summary>
public sealed class NewBehaviourScript : Behaviour;
