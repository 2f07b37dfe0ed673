/*
 * The runtime calls this once, before other code in the assembly runs, so no test has to call it.
 */
using System.Runtime.CompilerServices;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Tests.Support;

static class ProcessStart
{
    [ModuleInitializer]
    internal static void Start()
    {
        TestProcess.Start();
        EngineSetup.Identify(TourApp.Identity);
    }
}
