/*
 * Checks how prefabs and pictures registered on a fixture's resource registry come back through
 * the static Resources.Load. Each test creates a Fixture first, registers builders, JSON text or
 * texture factories on f.Resources, then loads by path and looks at what was built. Loaded
 * templates are expected to live in the world's AssetScene, where they neither wake nor turn up in
 * searches, and a repeated load must return the same instance. Failures must yield null plus a log
 * entry, so several tests read f.World.LogSink after the load.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using Microsoft.Extensions.Logging;

namespace HeritageTour.Engine.Tests.Serialization;

public class ResourcesTests
{
    [Fact]
    public void A_code_template_is_built_once_into_the_template_store_and_never_runs()
    {
        using var f = new Fixture();
        int builds = 0;
        f.Resources.RegisterTemplate("Prefabs/ConnectionErrorCanvas", root =>
        {
            // The counter proves that building happens once however many loads follow. The child
            // made below joins the template only through SetParent, and the test later checks that
            // it followed the root into AssetScene.
            builds++;
            root.AddComponent<Probe>();
            new GameObject(root.World, "Text").Transform.SetParent(root.Transform);
        });

        var template = Resources.Load("Prefabs/ConnectionErrorCanvas")!;
        // Time has to pass before the Probe counters mean anything: a live component would have
        // woken, started and updated by now, while a template must still show 0, 0, 0.
        f.World.StepSeconds(0.1);

        // Lower case, a backslash and slashes at both ends still reach the same entry, so paths
        // are normalised before the lookup. A second instance here would mean the spelling had
        // become part of the key.
        Assert.Same(template, Resources.Load("/prefabs\\connectionerrorcanvas/"));
        Assert.Equal(1, builds);
        Assert.Equal("ConnectionErrorCanvas", template.Name);
        Assert.Same(f.World.AssetScene, template.Scene);
        Assert.Same(f.World.AssetScene, template.Transform.GetChild(0).GameObject.Scene);
        Assert.Equal((0, 0, 0), (template.GetComponent<Probe>()!.Awakes, template.GetComponent<Probe>()!.Starts, template.GetComponent<Probe>()!.Updates));
        // Neither search may find a template, even when inactive objects are included; otherwise
        // game code looking for a live object could pick up a prefab and change it.
        Assert.Null(f.World.Find("ConnectionErrorCanvas"));
        Assert.Null(f.World.FindObjectOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void A_template_from_text_resolves_asset_paths_including_other_templates()
    {
        using var f = new Fixture();
        var (picture, _, pin) = f.AddAssets();
        // Prefab and OtherMarker name the same path but hold different things: the first takes the
        // template's root object, the second needs the Marker component found on that root. The
        // field's type decides which one the path resolves to.
        f.Resources.RegisterTemplateJson("Prefabs/Card", """
            {"format": 1, "name": "Card", "objects": [{"id": 1, "name": "Card", "components": [
              {"type": "Everything", "fields": {"Picture": {"asset": "Images/arrow-icon3"}, "Prefab": {"asset": "Prefabs/Pin"},
                                                "OtherMarker": {"asset": "Prefabs/Pin"}, "Title": "card"}}]}]}
            """);

        var card = Resources.Load<Everything>("Prefabs/Card")!;
        Assert.Same(picture, card.Picture);
        Assert.Same(pin, card.Prefab);
        Assert.Same(pin.GetComponent<Marker>(), card.OtherMarker);
        Assert.Same(f.World.AssetScene, card.GameObject.Scene);

        // Copies keep pointing at the same assets.
        var copy = Component.Instantiate(card);
        // The pin lies outside the card's own tree, so copying the card must keep the reference
        // and not clone the pin along with it.
        Assert.Same(pin, copy.Prefab);
        Assert.Same(picture, copy.Picture);
        Assert.Equal("card", copy.Title);
    }

    [Fact]
    public void Code_templates_may_build_and_return_their_own_root()
    {
        using var f = new Fixture();
        // This overload hands the builder no root. Whatever object it returns becomes the template
        // and keeps its own name, so the path 'Fade' yields an object called 'FadeCanvas', and the
        // tree built in the world still ends up in AssetScene.
        f.Resources.RegisterTemplate("Fade", () =>
        {
            var root = new GameObject(f.World, "FadeCanvas");
            var inner = new GameObject(f.World, "Panel");
            inner.Transform.SetParent(root.Transform);
            inner.AddComponent<Marker>().Label = "black";
            return root;
        });
        var fade = Resources.Load("Fade")!;
        Assert.Equal("FadeCanvas", fade.Name);
        Assert.Equal("black", fade.GetComponentInChildren<Marker>(true)!.Label);
        Assert.Same(f.World.AssetScene, fade.Scene);
    }

    /// <summary>
    /// The loads are wrapped in lambdas because the static Resources needs a fixture, which exists
    /// only once the test body runs. The untyped call complains about a template, the typed ones
    /// name the type that was asked for.
    /// </summary>
    public static TheoryData<string, Func<object?>> Missing => new()
    {
        { "there is no template 'Prefabs/Nothing'", () => Resources.Load("Prefabs/Nothing") },
        { "there is no Probe at 'Prefabs/Nothing'", () => Resources.Load<Probe>("Prefabs/Nothing") },
        { "there is no Texture at 'Images/nothing'", () => Resources.Load<Texture>("Images/nothing") },
        { "there is no Sprite at 'Images/nothing'", () => Resources.Load<Sprite>("Images/nothing") },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_missing_path_gives_null_and_a_warning(string warning, Func<object?> load)
    {
        using var f = new Fixture();
        f.AddAssets();
        Assert.Null(load());
        Assert.Contains(f.World.LogSink.Snapshot(), e => e.Level == LogLevel.Warning && e.Message == "Resources: " + warning);
    }

    [Fact]
    public void Pictures_load_by_path_and_make_one_sprite_each()
    {
        using var f = new Fixture();
        var calls = 0;
        // The factory counts its calls, so the second load, spelled 'images/MAP', has to be
        // answered from the stored texture for the count to stay at 1.
        f.Resources.RegisterTexture("Images/map", () => { calls++; return Texture.Solid(16, 8, Color.Blue); });
        // A texture source is asked by path and answers null for what it does not know. Here it
        // serves 'Thumbs/' alone, which is why 'Other/boudha' resolves to nothing below.
        f.Resources.AddTextureSource(path => path.StartsWith("Thumbs/") ? Texture.Solid(2, 2, Color.Green) : null);

        var map = Resources.Load<Texture>("Images/map")!;
        Assert.Same(map, Resources.Load<Texture>("images/MAP"));
        Assert.Equal(1, calls);
        Assert.Equal("Images/map", map.Name);

        var sprite = Resources.Load<Sprite>("Images/map")!;
        Assert.Same(sprite, Resources.Load<Sprite>("Images/map"));
        Assert.Same(map, sprite.Texture);
        // The sprite spans the whole picture: a 16 by 8 texture gives the region 0, 0, 16, 8.
        Assert.Equal(new Rect(0, 0, 16, 8), sprite.Region);

        var thumb = Resources.Load<Texture>("Thumbs/boudha")!;
        // A texture from a source is remembered under the path it was requested by, so it can be
        // traced back to that path just like a registered one.
        Assert.Equal("Thumbs/boudha", f.Resources.PathOf(thumb));
        Assert.Null(f.Resources.Resolve("Other/boudha", typeof(Texture)));
    }

    [Fact]
    public void A_template_that_fails_to_build_gives_null_an_error_and_leaves_nothing_behind()
    {
        using var f = new Fixture();
        f.Resources.RegisterTemplate("Prefabs/Broken", root =>
        {
            // This object is never parented to the root, so destroying the root alone would not
            // remove it. The failed build has to clean up everything the builder made.
            new GameObject(root.World, "Stray");
            throw new InvalidOperationException("no font");
        });
        f.Resources.RegisterTemplateJson("Prefabs/Evil", Fixture.OneObject("""{"type": "System.Diagnostics.Process"}"""));
        // Counted after registering and before loading, so the later comparison shows only what
        // the two failed builds left behind.
        var before = f.World.AssetScene.RootCount;

        Assert.Null(Resources.Load("Prefabs/Broken"));
        Assert.Null(Resources.Load("Prefabs/Evil"));

        Assert.Equal(before, f.World.AssetScene.RootCount);
        var errors = f.World.LogSink.Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("'Prefabs/Broken' failed to build: no font"));
        Assert.Contains(errors, m => m.Contains("'Prefabs/Evil' failed to build") && m.Contains("System.Diagnostics.Process"));
    }

    [Fact]
    public void A_template_that_needs_itself_is_refused_instead_of_recursing()
    {
        using var f = new Fixture();
        // Building the card asks for the card again while it is still unfinished. That inner
        // request must give null, which costs the Prefab field alone; Title after it is still set.
        f.Resources.RegisterTemplateJson("Prefabs/Loop", """
            {"format": 1, "objects": [{"name": "Loop", "components": [{"type": "Everything", "fields": {"Prefab": {"asset": "Prefabs/Loop"}, "Title": "t"}}]}]}
            """);
        var loop = Resources.Load<Everything>("Prefabs/Loop")!;
        Assert.Null(loop.Prefab);
        Assert.Equal("t", loop.Title);
        Assert.True(f.World.LogSink.Contains("refers to itself"));
    }

    [Fact]
    public void Replacing_or_removing_a_template_destroys_the_old_one()
    {
        using var f = new Fixture();
        f.Resources.RegisterTemplate("Prefabs/Pin", root => root.AddComponent<Marker>().Label = "old");
        var old = Resources.Load("Prefabs/Pin")!;
        // Registering over a path destroys the template already built from it at once, before
        // anything loads the new one. Holders of the old object must therefore load again.
        f.Resources.RegisterTemplate("Prefabs/Pin", root => root.AddComponent<Marker>().Label = "new");
        Assert.True(old.IsDestroyed);
        Assert.Equal("new", Resources.Load<Marker>("Prefabs/Pin")!.Label);

        // Kept in a variable because after Remove the path no longer leads to it, and both its
        // destruction and its forgotten path are checked.
        var current = Resources.Load("Prefabs/Pin")!;
        f.Resources.Remove("Prefabs/Pin");
        Assert.True(current.IsDestroyed);
        Assert.False(f.Resources.HasTemplate("Prefabs/Pin"));
        Assert.Null(f.Resources.PathOf(current));
    }
}
