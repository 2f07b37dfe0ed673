using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Scenes;

/// <summary>
/// Instantiate copies member by member instead of writing scene text and reading it back; over the
/// app's own templates and the live trees of its scenes both roads must give the same copy.
/// </summary>
public class CopyRoadsTests
{
    /// <summary>Copies by both roads before either wakes, and gives the scene text of each.</summary>
    static (string Text, string Direct) BothRoads(World world, GameObject original, Transform? parent)
    {
        var cloner = (SceneObjectCloner)world.Cloner!;
        var serializer = world.GetService<SceneSerializer>()!;
        // Interface rectangles are laid out lazily when first read, so one full read settles the
        // original before either road reads it.
        serializer.Write(original);
        using (world.Construct())
        {
            cloner.ThroughText = true;
            var text = world.Instantiate(original, parent);
            var textWritten = serializer.Write(text);
            cloner.ThroughText = false;
            var direct = world.Instantiate(original, parent);
            Assert.Equal(text.Transform.GetSiblingIndex() + 1, direct.Transform.GetSiblingIndex());
            return (textWritten, serializer.Write(direct));
        }
    }

    [Fact]
    public void Every_built_in_template_copies_the_same_by_both_roads()
    {
        using var app = new TourWorld();
        var world = app.World;
        var registry = world.GetService<ResourceRegistry>()!;
        var paths = registry.TemplatePaths.ToList();
        Assert.Contains(ThumbnailTemplates.NormalPath, paths);
        var holder = new GameObject(world, "Holder");
        foreach (var path in paths)
        {
            var template = registry.LoadTemplate(path);
            Assert.True(template != null, path);
            var (text, direct) = BothRoads(world, template!, holder.Transform);
            Assert.True(text == direct, $"{path}: the copies differ");
        }
    }

    /// <summary>
    /// Live interface trees lay themselves out lazily, so reading or copying one can move it: each road
    /// gets a world of its own, built the same way, and copies every top-level tree of the scene.
    /// </summary>
    static List<string> CopiesOfScene(string scene, bool throughText)
    {
        using var app = new TourWorld();
        app.Load(scene);
        var world = app.World;
        ((SceneObjectCloner)world.Cloner!).ThroughText = throughText;
        var serializer = world.GetService<SceneSerializer>()!;
        using (world.Construct())
            return world.Scenes.ActiveScene.RootObjects.ToList().Select(root => serializer.Write(world.Instantiate(root))).ToList();
    }

    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.PlacePage)]
    [InlineData(SceneNames.Video)]
    public void The_live_trees_of_a_scene_copy_the_same_by_both_roads(string scene)
    {
        var text = CopiesOfScene(scene, throughText: true);
        var direct = CopiesOfScene(scene, throughText: false);
        Assert.Equal(text.Count, direct.Count);
        for (int i = 0; i < text.Count; i++)
        {
            Assert.True(text[i] == direct[i], $"{scene}: top-level tree {i} differs");
        }
    }
}
