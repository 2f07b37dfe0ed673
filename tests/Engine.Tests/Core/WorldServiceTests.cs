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
}
