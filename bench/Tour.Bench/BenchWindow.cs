using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Bench;

/// <summary>The real window a window benchmark draws into, wired to its world as the app wires its own.</summary>
static class BenchWindow
{
    /// <summary>Opens the window, or says how to run the benchmark and returns null when there is no display.</summary>
    public static RaylibRenderer? Open(World world, RaylibWindowOptions options)
    {
        RaylibRenderer renderer;
        try
        {
            renderer = new RaylibRenderer(options);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"cannot open a window ({ex.Message}); run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return null;
        }
        renderer.ShowVrButton = false;
        renderer.UiSource = world.GetOrAddService<UiSystem>();
        world.SetService<IRenderer>(renderer);
        return renderer;
    }
}
