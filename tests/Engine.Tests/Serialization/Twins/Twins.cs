/*
 * Declares two behaviours named Twin that differ just by namespace.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Serialization.Left
{
    public sealed class Twin : Behaviour;
}

namespace HeritageTour.Engine.Tests.Serialization.Right
{
    public sealed class Twin : Behaviour;
}
