using System.Runtime.CompilerServices;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Support;

static class ProcessStart
{
    [ModuleInitializer]
    internal static void Start() => TestProcess.Start();
}
