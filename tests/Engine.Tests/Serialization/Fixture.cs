/*
 * Supplies the serialization tests with a World that has the scene serializer installed, plus
 * ready-made content for it. BuildSite calls AddAssets, builds a four-object tree, runs Fill on
 * its two Everything components and then wires the references between objects, assets and event
 * bindings. The static helpers make minimal scene JSON, parse it and expect format errors. The
 * fixture owns its World, so tests dispose it when done.
 */
using System.Text.Json;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services;

namespace HeritageTour.Engine.Tests.Serialization;

/// <summary>A world with serialisation installed, and a small site tree using every kind of saved value.</summary>
internal sealed class Fixture : IDisposable
{
    public readonly World World;
    public readonly SceneSerializer Serializer;
    public readonly ResourceRegistry Resources;

    public Fixture(bool registerTestTypes = true)
    {
        World = new World();
        // Passing this assembly makes its component types known to the scene reader. Without it,
        // copying a test component still works but reading one back from text fails with
        // SceneFormatException.
        Serializer = registerTestTypes ? SceneSerialization.Install(World, typeof(Fixture).Assembly) : SceneSerialization.Install(World);
        Resources = World.GetService<ResourceRegistry>()!;
    }

    public Scene Active => World.Scenes.ActiveScene;

    public void Dispose() => World.Dispose();

    /// <summary>Registers a picture, a sprite and a template for asset references.</summary>
    public (Texture Picture, Sprite Icon, GameObject Prefab) AddAssets()
    {
        var picture = Texture.Solid(4, 4, Color.Red);
        Resources.RegisterTexture("Images/arrow-icon3", picture);
        // Covers the middle 2×2 pixels of the 4×4 picture, so the rectangle differs from the full
        // texture and a lost one would show.
        var icon = new Sprite(picture, new Rect(1, 1, 2, 2), "arrow");
        Resources.RegisterSprite("Images/arrow", icon);
        Resources.RegisterTemplate("Prefabs/Pin", root => root.AddComponent<Marker>().Label = "pin");
        return (picture, icon, Resources.LoadTemplate("Prefabs/Pin")!);
    }

    /// <summary>
    /// Site (Everything, Marker)
    ///   Hall [PanelTransform] (Probe disabled, Marker)
    ///     Shrine (Everything)
    ///   Garden (inactive)
    /// </summary>
    public GameObject BuildSite(GameObject? outside = null)
    {
        var (picture, icon, prefab) = AddAssets();
        var site = new GameObject(World, "Site") { Tag = "Site" };
        site.Transform.LocalPosition = new(1.5f, -2f, 3.25f);
        site.Transform.LocalRotation = MathUtil.Euler(10, 20, 30);
        site.Transform.LocalScale = new(2, 2, 2);
        var top = site.AddComponent<Everything>();
        site.AddComponent<Marker>().Label = "site";

        var hall = new GameObject(World, "Hall");
        hall.Transform.SetParent(site.Transform, false);
        var panel = hall.AddComponent<PanelTransform>();
        panel.AnchorMin = new(0.1f, 0.2f);
        panel.AnchorMax = new(0.9f, 0.8f);
        panel.Pivot = new(0, 1);
        panel.SizeDelta = new(320, 48.5f);
        panel.LocalPosition = new(0, 0.5f, 0);
        var probe = hall.AddComponent<Probe>();
        probe.Value = 7;
        probe.Enabled = false;
        var hallMarker = hall.AddComponent<Marker>();
        hallMarker.Label = "hall";

        var shrine = new GameObject(World, "Shrine") { Tag = "Holy" };
        shrine.Transform.SetParent(hall.Transform, false);
        shrine.Transform.LocalEulerAngles = new(0, 90, 0);
        var inner = shrine.AddComponent<Everything>();

        var garden = new GameObject(World, "Garden");
        garden.Transform.SetParent(site.Transform, false);
        garden.SetActive(false);

        // Fill sets plain values and no references to objects or assets, so those are assigned
        // separately after each call.
        Fill(top, seed: 1);
        top.Other = shrine;
        top.OtherTransform = hall.Transform;
        top.OtherMarker = hallMarker;
        // Includes site, the object that carries this component, so the references form a cycle
        // that a copy or a file must cope with.
        top.Group = [shrine, garden, site];
        top.Picture = picture;
        top.Icon = icon;
        top.Prefab = prefab;
        // Two bindings: one with a live target and arguments, one whose target is null.
        top.OnClick = new ClickEvent
        {
            Calls = [new Binding { Target = probe, Method = "Open", Args = [1, 2] }, new Binding { Target = null, Method = "Close" }],
        };

        Fill(inner, seed: 2);
        // Without an outside object the reference points up to the root and stays in the tree;
        // with one it leads out, and a copy must keep it as it is.
        inner.Other = outside ?? site;
        inner.OtherTransform = shrine.Transform;
        inner.OtherMarker = hallMarker;
        inner.Group = [];
        inner.Picture = null;
        return site;
    }

    /// <summary>
    /// Seeds 1 and 2 give contrasting sets. Seed 1 has text, filled lists, combined flags and a
    /// number in Maybe; seed 2 has nulls, empty lists, no flags and a disabled component.
    /// </summary>
    public static void Fill(Everything e, int seed)
    {
        e.Flag = seed % 2 == 1;
        // Gives 201 and 202. The cast holds up to seed 55 (255); 56 would wrap to 0 in an
        // unchecked build.
        e.Small = (byte)(200 + seed);
        e.Short = (short)(-3000 - seed);
        e.Count = 123456 * seed;
        // Next to the end of the range, where a double can't hold the exact value; a detour
        // through floating point would change it.
        e.Big = long.MinValue + seed;
        e.Huge = ulong.MaxValue - (ulong)seed;
        e.Speed = 0.1f * seed;
        e.Precise = Math.PI * seed;
        e.Money = 12.345m * seed;
        // One letter outside ASCII and one quote, which JSON has to escape.
        e.Letter = seed == 1 ? 'ñ' : '"';
        e.Title = seed == 1 ? "Boudhanath स्तूप \"quoted\"\n" : null;
        e.Mood = seed == 1 ? Mood.Busy : Mood.Closed;
        e.Days = seed == 1 ? Days.Mon | Days.Wed : Days.None;
        // A third has no finite decimal form, so it survives text only if enough digits are
        // written.
        e.V2 = new(1f / 3f, -seed);
        e.V3 = new(1e-7f, 12345.678f, -0.5f);
        e.V4 = new(1, 2, 3, seed);
        e.Q = System.Numerics.Quaternion.Normalize(new(0.1f, 0.2f, 0.3f, seed));
        e.Tint = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        e.Area = new Rect(-10, 20.5f, 300, 40);
        e.Numbers = seed == 1 ? [3, 1, 4, 1, 5] : [];
        // A null list for seed 2, as against the empty Numbers; seed 1 also holds an empty string
        // among its words.
        e.Words = seed == 1 ? ["stupa", "", "गुम्बा"] : null;
        e.Route = [new(1, 2, 3), new(-4, 5.5f, 6)];
        e.Settings = new Settings { Volume = 0.75f, Title = "loud", Offset = new(seed, -seed) };
        e.Maybe = seed == 1 ? 42 : null;
        e.SetPrivate(hidden: 99 + seed, secret: "s" + seed, autoBacked: 2.5f * seed);
        e.Transient = 5;
        e.Skipped = 6;
        e.Callback = () => { };
        e.Enabled = seed != 2;
    }

    /// <summary>
    /// Assert.Throws accepts this exact type, not a derived one, and returns the exception so that
    /// the caller can look into it.
    /// </summary>
    public static SceneFormatException ExpectFormatError(Action read) => Assert.Throws<SceneFormatException>(read);

    /// <summary>A scene file with one object carrying the given components JSON.</summary>
    public static string OneObject(string componentsJson, string name = "Thing") =>
        $$"""{"format": 1, "name": "T", "objects": [{"id": 1, "name": "{{name}}", "components": [{{componentsJson}}], "children": []}]}""";

    /// <summary>
    /// The returned element reads from its JsonDocument, so disposing the document here would make
    /// the element unusable.
    /// </summary>
    public static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement;
}
