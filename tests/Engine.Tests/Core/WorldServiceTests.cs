using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Core;

public class WorldServiceTests
{
    [Fact]
    public void A_service_is_made_once_per_world_and_registered_under_its_further_contracts()
    {
        using var a = new World();
        using var b = new World();

        var ui = a.GetOrAddService<UiSystem>();
        Assert.Same(ui, a.GetOrAddService<UiSystem>());
        Assert.Same(ui, a.GetService<IUiDrawSource>());
        Assert.NotSame(ui, b.GetOrAddService<UiSystem>());

        // A service made from another one gets the world's instance of it, not a second.
        var button = a.GetOrAddService<VrToggleButton>();
        Assert.Same(a.GetOrAddService<VrViewer>(), button.Viewer);

        int made = 0;
        var first = a.GetOrAddService(() => { made++; return new List<int>(); });
        Assert.Same(first, a.GetOrAddService(() => { made++; return new List<int>(); }));
        Assert.Equal(1, made);

        // One registered by hand earlier wins over making one.
        var input = new InputState(b);
        b.SetService(input);
        Assert.Same(input, b.GetOrAddService<InputState>());
    }

    [Fact]
    public async Task A_world_made_on_a_worker_runs_its_frames_on_the_thread_that_takes_it_over()
    {
        // The app makes its world on a worker while the window opens, then runs every frame on the window's thread.
        var (world, workerOwns) = await Task.Factory.StartNew(() =>
        {
            var made = new World();
            made.Post(() => { });
            return (made, made.OnFrameThread);
        }, TaskCreationOptions.LongRunning);
        using var _ = world;
        Assert.True(workerOwns);
        Assert.False(world.OnFrameThread);

        int ranOn = -1;
        world.Post(() => ranOn = Environment.CurrentManagedThreadId);
        world.RunOnThisThread();
        Assert.True(world.OnFrameThread);
        Assert.Same(world, World.Current);
        Assert.False(await Task.Factory.StartNew(() => world.OnFrameThread, TaskCreationOptions.LongRunning));

        world.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.True(world.OnFrameThread);
    }
}
