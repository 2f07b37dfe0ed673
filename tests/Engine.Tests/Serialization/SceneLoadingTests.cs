/*
 * Tests loading scene JSON through a world's scene manager, both from a file on disk and from text
 * registered with the scene file loader. Tests that need a valid scene get it from WriteTourScene,
 * which serializes live objects in one world; the loading then happens in another Fixture. A load
 * is requested first and the world is stepped afterwards, and objects are then looked up by their
 * path in the tree. The Probe behaviour supplies the evidence, since it counts its lifecycle calls
 * and records what its fields held when it woke.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Tests.Serialization;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own folder and
    /// Dispose removes it with the files in it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("scenes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A scene written from live objects in one world: a guide whose probe knows its partner.</summary>
    static string WriteTourScene()
    {
        // The fixture is disposed on return, so nothing but the text passes from this world to the
        // one that loads it.
        using var f = new Fixture();
        var guide = new GameObject(f.World, "Guide");
        var probe = guide.AddComponent<Probe>();
        probe.Value = 11;
        var helper = new GameObject(f.World, "Helper");
        helper.Transform.SetParent(guide.Transform, false);
        var partner = helper.AddComponent<Probe>();
        partner.Value = 22;
        // The reference runs from the parent's component to one on its child, so a loader has to
        // resolve links between objects and not just rebuild each one alone.
        probe.Partner = partner;
        probe.Target = helper;
        return f.Serializer.Write(f.Active);
    }

    [Fact]
    public void LoadScene_by_file_path_builds_the_scene_and_its_behaviours_run()
    {
        // The file name decides the scene's name: the same kind of text is called Tour here and
        // Stupa when registered under that name below.
        var path = Path.Combine(_dir, "Tour.scene.json");
        File.WriteAllText(path, WriteTourScene());

        using var f = new Fixture();
        Scene? loaded = null;
        f.World.Scenes.SceneLoaded += s => loaded = s;
        Assert.True(f.World.Scenes.LoadScene(path));
        f.World.Step();
        f.World.Step();

        Assert.Equal("Tour", loaded?.Name);
        Assert.Same(loaded, f.World.Scenes.ActiveScene);
        var guide = f.World.Find("Guide")!;
        var probe = guide.GetComponent<Probe>()!;
        var partner = f.World.Find("Guide/Helper")!.GetComponent<Probe>()!;
        // Exact counts, so a callback that ran twice during loading would fail here as well as one
        // that was missed.
        Assert.Equal((1, 1, 1), (probe.Awakes, probe.Enables, probe.Starts));
        Assert.True(probe.Updates >= 1);
        Assert.True(partner.Updates >= 1);
        // The whole tree was wired before anything woke.
        Assert.Equal((11, 22), (probe.ValueAtAwake, probe.PartnerValueAtAwake));
        Assert.Same(partner.GameObject, probe.TargetAtAwake);
    }

    [Fact]
    public void LoadScene_of_a_file_naming_a_disallowed_type_reports_it_and_builds_nothing()
    {
        var path = Path.Combine(_dir, "Evil.scene.json");
        // The permitted Probe comes before the disallowed type. A loader that built objects as it
        // read them would already have made Guide by the time it reached the second one.
        File.WriteAllText(path, """
            {"format": 1, "name": "Evil", "objects": [
              {"id": 1, "name": "Guide", "components": [{"type": "Probe"}]},
              {"id": 2, "name": "Payload", "components": [{"type": "System.Diagnostics.Process", "fields": {"StartInfo": {"FileName": "sh"}}}]}]}
            """);
        using var f = new Fixture();
        f.World.Scenes.LoadScene(path);
        f.World.Step();

        // The scene still becomes the active one under its file's name, but it has no root
        // objects.
        Assert.Equal("Evil", f.World.Scenes.ActiveScene.Name);
        Assert.Equal(0, f.World.Scenes.ActiveScene.RootCount);
        Assert.True(f.World.LogSink.Contains("System.Diagnostics.Process"));
        Assert.Contains(f.World.LogSink.Snapshot(), e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Message.Contains("cannot be loaded"));
        // Probe logs this text from Awake, so its absence shows that the permitted object was not
        // woken either.
        Assert.False(f.World.LogSink.Contains("Probe awake"));
    }

    [Fact]
    public void Scene_text_from_a_bundle_opens_by_path_or_short_name_and_each_load_is_fresh()
    {
        using var f = new Fixture();
        var loader = f.World.GetService<SceneFileLoader>()!;
        loader.RegisterJson("Bundles/boudha/Scenes/Stupa.scene.json", WriteTourScene());

        f.World.Scenes.LoadScene("Stupa");
        f.World.Step();
        // Kept across the second load, to compare with the object that the same text builds next.
        var first = f.World.Find("Guide")!;
        Assert.Equal("Stupa", f.World.Scenes.ActiveScene.Name);

        // The scene is already open under its short name; asking by full path still closes it and
        // builds it anew.
        f.World.Scenes.LoadScene("Bundles/boudha/Scenes/Stupa.scene.json");
        f.World.Step();
        var second = f.World.Find("Guide")!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // One and not two, because the counter belongs to the new copy.
        Assert.Equal(1, second.GetComponent<Probe>()!.Awakes);
    }

    [Fact]
    public void Bundle_scene_text_is_checked_when_it_arrives()
    {
        using var f = new Fixture();
        var loader = f.World.GetService<SceneFileLoader>()!;
        // The exception comes from registering, before any load is requested, and the refused text
        // leaves no scene name behind.
        var ex = Assert.Throws<SceneFormatException>(() =>
            loader.RegisterJson("Bundles/x/Scenes/Bad.scene.json", Fixture.OneObject("""{"type": "System.IO.File"}""")));
        Assert.Contains("System.IO.File", ex.Message);
        Assert.False(f.World.Scenes.Exists("Bad"));
    }
}
