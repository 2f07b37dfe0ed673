using System.Runtime.CompilerServices;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Support;

static class ProcessStart
{
    [ModuleInitializer]
    internal static void Start()
    {
        TestProcess.Start();
        // The engine's tests run as the app does, so pages reach them as window.heritageTour.
        EngineSetup.Identify(new AppIdentity("HeritageTour"));
    }
}
