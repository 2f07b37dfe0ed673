using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Scenes;

public class BuiltInSceneNamesTests
{
    /// <summary>
    /// The app trusts these names without waiting for its world (which is still being made while the window
    /// opens), so a scene left out of one list or the other would be refused or opened wrongly.
    /// </summary>
    [Fact]
    public void The_names_known_before_a_world_exists_are_the_scenes_a_world_registers()
    {
        using var t = new TourWorld();
        Assert.Equal(BuiltInScenes.Names.Order(), t.World.Scenes.BuiltInScenes.Select(s => s.Name).Order());
    }
}
