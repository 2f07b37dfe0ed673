/*
 * Checks the walkthrough's place labels: how LabelUIManager fetches their document, fills in
 * titles, and opens and closes the info panel, plus how label posts and name plates react to
 * camera distance. Most panel tests wait until the first fetch is ready, since its titles and
 * click listeners must be in place before a label is pressed. Tests that need special entries
 * serve a document with ServeDocument and load it with Refetch. Settings holds the fetched
 * document under LabelJSON, so Refetch deletes that copy before it fetches again.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Tests.Support;
using HeritageTour.Walkthrough;
using Microsoft.Extensions.Logging;

namespace HeritageTour.Tests.Walkthrough;

public sealed class LabelTests
{
    const string Category = "Lumbini_Submenu";

    static string TitleOf(WalkthroughWorld w, string label) =>
        LabelUIManager.TitleOf(w.World.AllObjects(true).First(o => o.Name == label && o.Transform.Parent?.GameObject.Name == "labelContainer"))!.Text;

    /// <summary>
    /// The query is lazy and walks the container's children each time it is enumerated. Tests that
    /// rename labels or index into them take a list first.
    /// </summary>
    static IEnumerable<GameObject> LabelObjects(WalkthroughWorld w) => w.Labels.labelContainer!.Transform.Children.Select(c => c.GameObject);

    [Fact]
    public void Labels_take_their_titles_from_the_catalogue_found_beside_the_bundle_and_keep_it_under_LabelJSON()
    {
        using var w = new WalkthroughWorld();
        var folder = SmallDemoContent.Folder;
        // The scene names the document relative to the bundle, so it is fetched from the bundle's own server.
        Assert.False(Uri.IsWellFormedUriString(w.Labels.apiUrl, UriKind.Absolute));
        Assert.Equal(folder.Url("vr/VR_Menu_V3.json"), w.Labels.ResolvedApiUrl());
        Assert.True(w.Until(w.LabelsReady));
        w.Frame();
        var doc = JsonNode.Parse(Settings.GetString(StoredKeys.LabelJSON))!;
        var labels = doc["menu"]![Category]![w.Labels.placeIndex]!["walkthrough"]!["label"]!.AsObject();
        // The sequences are compared in order, so the document's entries and the container's
        // children must line up one to one.
        Assert.Equal(labels.Select(l => (string)l.Value!["title"]!), LabelObjects(w).Select(l => LabelUIManager.TitleOf(l)!.Text));
        Assert.Equal("Maya Devi Temple", (string)doc["menu"]![Category]![w.Labels.placeIndex]!["name"]!);
    }

    /// <summary>A label document of the catalogue's shape served on its own, with entries made for a test.</summary>
    static string ServeDocument(WalkthroughWorld w, string hint, JsonObject entries)
    {
        var doc = new JsonObject { ["menu"] = new JsonObject { [w.Labels.mainPlaceName] = new JsonArray() } };
        var list = doc["menu"]![w.Labels.mainPlaceName]!.AsArray();
        // The scene reads its entry by position, so the list is padded with empty label sets up to
        // placeIndex; an index of 2 gives two empty places and then the test's own. The entries
        // are cloned because a JSON node can have only one parent.
        for (int i = 0; i <= w.Labels.placeIndex; i++)
            list.Add(new JsonObject { ["walkthrough"] = new JsonObject { ["label"] = i == w.Labels.placeIndex ? entries.DeepClone() : new JsonObject() } });
        var folder = TestContent.NewFolder(hint);
        folder.WriteText("labels.json", doc.ToJsonString());
        return folder.Url("labels.json");
    }

    static JsonObject Entry(string title, int images)
    {
        var pics = new JsonArray();
        // The pictures alternate between two demo photos: three images give photo-1, photo-2,
        // photo-1.
        for (int i = 0; i < images; i++) pics.Add(SmallDemoContent.Folder.Url($"img/maya-devi-temple/photo-{i % 2 + 1}.jpg"));
        return new JsonObject { ["title"] = title, ["description"] = "About " + title, ["images"] = pics };
    }

    /// <summary>Points the scene at another document and fetches it again.</summary>
    static void Refetch(WalkthroughWorld w, string url)
    {
        // The first fetch has to finish before anything is reset, or it could still write its own
        // titles and listeners over the new ones.
        Assert.True(w.Until(w.LabelsReady));
        Settings.DeleteKey(StoredKeys.LabelJSON);
        // The first fetch's clicks go, so each label opens one panel, as after a single fetch.
        foreach (var l in LabelObjects(w)) LabelUIManager.ButtonOf(l)!.OnClick.RemoveAllListeners();
        w.Labels.apiUrl = url;
        // Running the coroutine again repeats the fetch in the same world, with the manager,
        // labels and panel templates kept.
        w.Labels.StartCoroutine(w.Labels.GetLabelAPI());
        Assert.True(w.Until(w.LabelsReady));
    }

    [Fact]
    public void A_label_whose_name_is_not_a_number_reads_entry_0_and_a_missing_entry_leaves_it_empty()
    {
        using var w = new WalkthroughWorld();
        var labels = LabelObjects(w).ToList();
        labels[1].Name = "gate";
        // The document has no "3". The first label finds "1", the renamed "gate" falls back to
        // "0", and the third label finds nothing.
        var url = ServeDocument(w, "labels-zero", new JsonObject { ["0"] = Entry("Entry zero", 1), ["1"] = Entry("First", 1) });
        Refetch(w, url);
        Assert.Equal("First", LabelUIManager.TitleOf(labels[0])!.Text);
        Assert.Equal("Entry zero", LabelUIManager.TitleOf(labels[1])!.Text);
        Assert.Equal("", LabelUIManager.TitleOf(labels[2])!.Text); // "3" is not in this document

        // Its panel opens empty, with one dot and no picture asked for.
        Assert.True(LabelUIManager.ButtonOf(labels[2])!.Press());
        w.Seconds(0.1);
        Assert.True(w.Labels.IsPanelOpen);
        Assert.Equal("", w.Labels.infoTitleText!.Text);
        Assert.Equal("", w.Labels.infoText!.Text);
        Assert.Single(w.Labels.selectionIconContainer!.Transform.Children);
        Assert.True(w.Labels.selectionIconContainer.Transform.GetChild(0).GameObject.ActiveSelf);
        // The one remaining page is the template, which stays in the container even when the entry
        // has no pictures.
        Assert.Single(w.Labels.infoImageContainer!.Transform.Children);
    }

    [Fact]
    public void Opening_and_closing_panels_leaves_only_the_templates_and_the_dots_follow_the_pictures()
    {
        // One, three and then two pictures are opened in turn, so a page or dot left over from the
        // larger panel would show up in the last counts.
        using var w = new WalkthroughWorld();
        var url = ServeDocument(w, "labels-pages", new JsonObject { ["1"] = Entry("One picture", 1), ["2"] = Entry("Three pictures", 3), ["3"] = Entry("Two", 2) });
        Refetch(w, url);
        var labels = LabelObjects(w).ToList();
        var pages = w.Labels.infoImageContainer!.Transform;
        var dots = w.Labels.selectionIconContainer!.Transform;

        Assert.True(LabelUIManager.ButtonOf(labels[0])!.Press());
        w.Seconds(0.1);
        Assert.Equal("One picture", w.Labels.infoTitleText!.Text);
        Assert.Equal(1, pages.ChildCount);
        Assert.False(dots.GetChild(0).GameObject.ActiveSelf); // one picture: no dots
        w.Labels.HideInfoPanel();
        // A frame runs after closing, before the children are used again or counted.
        w.Frame();

        Assert.True(LabelUIManager.ButtonOf(labels[1])!.Press());
        w.Seconds(0.1);
        Assert.Equal("Three pictures", w.Labels.infoTitleText.Text);
        Assert.Equal(3, pages.ChildCount);
        Assert.Equal(3, dots.ChildCount);
        Assert.All(dots.Children, d => Assert.True(d.GameObject.ActiveSelf));
        // The panel opens on its first page, so the third dot must carry the unselected icon.
        Assert.Same(w.Labels.unselectedIcon, dots.GetChild(2).GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(3, w.Labels.scrollSnapObj!.GetComponent<HeritageTour.MenuUi.SnapPager>()!.PageCount);
        // Pages exist as soon as the panel opens, but their pictures load later, so the sprite is
        // waited for and not read at once.
        Assert.True(w.Until(() => pages.GetChild(2).GameObject.GetComponent<Image>()!.Sprite != null), "the third picture never came");
        w.Labels.HideInfoPanel();
        w.Frame();
        // Closing removes the added pages and dots but keeps one of each, from which the next
        // panel is built.
        Assert.Equal(1, pages.ChildCount);
        Assert.Equal(1, dots.ChildCount);

        Assert.True(LabelUIManager.ButtonOf(labels[2])!.Press());
        w.Seconds(0.1);
        // Exactly two are expected: the template counts as the first page, and nothing remains of
        // the three before.
        Assert.Equal(2, pages.ChildCount);
        Assert.Equal(2, dots.ChildCount);
        Assert.False(w.World.FindObjectsOfType<LabelUIManager>().Count > 1);
    }

    [Fact]
    public void While_the_panel_is_open_nothing_walks_looks_or_orbits_and_Esc_closes_it()
    {
        using var w = new WalkthroughWorld();
        Assert.True(w.Until(w.LabelsReady));
        w.Frame();
        Assert.True(LabelUIManager.ButtonOf(LabelObjects(w).First())!.Press());
        w.Seconds(0.1);
        Assert.False(w.Orbit.Enabled);
        // The yaw is taken after the panel has opened, so even the smallest automatic turn in the
        // next second breaks the exact comparison.
        float yaw = w.Orbit.posY;
        w.Seconds(1);
        Assert.Equal(yaw, w.Orbit.posY); // the bird's-eye camera stopped turning
        // Calling the switch directly shows that an open panel holds back the flight itself and
        // not just the button for it.
        w.Orbit.ToogleBirdEyeView();
        w.Seconds(1);
        Assert.False(w.Orbit.isOnLand); // no switch either
        Assert.False(w.Walker!.Enabled);
        Assert.False(w.Player.GetComponent<TouchCameraRotation>()!.Enabled);

        w.Input.PressKey(HeritageTour.Engine.Input.KeyCode.Escape);
        w.Frame();
        w.Frame();
        Assert.False(w.Labels.IsPanelOpen);
        Assert.True(w.Orbit.Enabled);
        Assert.True(w.Walker.Enabled);
        Assert.Equal(w.Bundle.ScenePaths[0], w.World.Scenes.ActiveScene.Path); // Esc closed the panel, it did not leave
    }

    [Fact]
    public void A_failed_label_document_leaves_the_authored_titles_and_the_labels_open_nothing()
    {
        using var w = new WalkthroughWorld();
        Assert.True(w.Until(w.LabelsReady));
        var labels = LabelObjects(w).ToList();
        // A marker replaces the titles of the first, successful fetch, so any write by the failing
        // one would be noticed.
        foreach (var l in labels) LabelUIManager.TitleOf(l)!.Text = "authored";
        Settings.DeleteKey(StoredKeys.LabelJSON);
        // A fresh button per label, as authored, without the listener of the first fetch.
        var button = LabelUIManager.ButtonOf(labels[0])!;
        button.OnClick.RemoveAllListeners();
        // Nothing listens on a closed port, so the request fails at connection and no document is
        // read.
        w.Labels.apiUrl = $"http://127.0.0.1:{TestContent.ClosedPort()}/labels.json";
        w.Labels.StartCoroutine(w.Labels.GetLabelAPI());
        // The error in the log is the sign that the fetch has ended; checking the titles earlier
        // would pass whether or not the failure is handled.
        Assert.True(w.Until(() => w.World.LogSink.Snapshot().Any(e => e.Level == LogLevel.Error)));
        Assert.All(labels, l => Assert.Equal("authored", LabelUIManager.TitleOf(l)!.Text));
        // The old listener is gone and a failed fetch adds none, so this press has nothing to run.
        button.Press();
        w.Seconds(0.2);
        Assert.False(w.Labels.IsPanelOpen);
    }

    [Fact]
    public void The_labels_button_hides_every_label_and_shows_them_again()
    {
        using var w = new WalkthroughWorld();
        // The same call hides and shows, so the second one must undo the first for all labels.
        w.Labels.ShowHideLabel();
        Assert.All(w.Labels.labelObj, l => Assert.False(l.ActiveSelf));
        w.Labels.ShowHideLabel();
        Assert.All(w.Labels.labelObj, l => Assert.True(l.ActiveSelf));
    }

    /// <summary>
    /// The scale is distance times btnScale over 1000: 500 * 2 / 1000 = 1 and 50 * 0.28 / 1000 =
    /// 0.014. Growing with distance cancels the shrinking of perspective.
    /// </summary>
    [Theory]
    [InlineData(500f, 2f, 1f)]
    [InlineData(50f, 0.28f, 0.014f)]
    public void A_label_post_keeps_its_size_on_screen_whatever_its_distance(float distance, float btnScale, float expectedScale)
    {
        using var w = new WalkthroughWorld();
        var post = w.World.FindObjectsOfType<LookAtCamera>().First();
        post.btnScale = btnScale;
        var cam = Camera.Main!.Transform;
        // The post is put on the camera's line of sight at the exact distance, and the frame after
        // it lets the post rescale and turn.
        post.Transform.Position = cam.Position + cam.Forward * distance;
        w.Frame();
        Assert.Equal(expectedScale, post.Transform.GetChild(0).LocalScale.X, 4);
        // It faces the camera, and its leader line keeps its apparent width.
        Assert.True(Vector3.Dot(post.Transform.Forward, Vector3.Normalize(cam.Position - post.Transform.Position)) > 0.999f);
        var line = post.GetComponent<LineRenderer>()!;
        Assert.Equal(distance / 1000 * post.lineWidth, line.StartWidth, 4);
        // The line's second point must follow its own transform, which moved along with the post.
        Assert.Equal(post.linePoints[1].Position, line.GetPosition(1));
    }

    /// <summary>
    /// The limit itself is excluded: with a distance of 10, a plate at 9.99 shows and one at
    /// exactly 10 does not.
    /// </summary>
    [Theory]
    [InlineData(9.99f, true)]
    [InlineData(10f, false)]
    public void The_name_plate_shows_only_nearer_than_its_distance(float distance, bool shown)
    {
        using var w = new WalkthroughWorld();
        var near = w.World.FindObjectOfType<DisplayWhenNear>()!;
        near.distance = 10;
        var cam = Camera.Main!.Transform;
        near.Transform.Position = cam.Position + new Vector3(0, 0, distance);
        w.Frame();
        Assert.Equal(shown, near.Transform.GetChild(0).GameObject.ActiveSelf);
    }
}
