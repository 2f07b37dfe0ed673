/*
 * Saves, updates, damages and removes places, and checks the result in the caches, on the disk and
 * in the stored record. A save runs in two stages: it first measures the files and then waits in
 * Ready until Confirm starts the download. Films and pages are staged in a folder of their own
 * during the save, while pictures and bundles go into the ordinary caches and are pinned once the
 * save counts. StateOf compares a catalogue entry with the saved copy and with the files present,
 * so it can answer NotSaved, Saved, Changed or Incomplete. Files may be shared between places,
 * which is why removal looks at what the others use.
 */
using HeritageTour.Content.Server;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Offline;

namespace HeritageTour.Tests.Offline;

/// <summary>Saving places for offline use against a real content server, real caches and the real settings file.</summary>
public sealed class OfflinePlacesTests
{
    [Fact]
    public void A_save_measures_the_place_first_then_keeps_every_file_pinned_where_its_road_looks_and_records_it()
    {
        using var rig = new OfflineRig("offline-save");
        var entry = rig.Entry();
        var job = rig.Places.Save("othersites", entry, "");
        // Nothing moves without world steps. The wait ends on any phase after Measuring, so a
        // failed measurement shows up in the next check and not as a timeout.
        Assert.True(rig.App.StepUntil(() => job.State != SaveJob.Phase.Measuring));

        // The size is known before anything is downloaded: every file, the page's style sheet and picture too.
        Assert.Equal(SaveJob.Phase.Ready, job.State);
        Assert.Equal(rig.ServedBytes(OfflineRig.DefaultFiles), job.TotalBytes);
        // Nine files: the entry names seven (four pictures, the bundle, the film and the page),
        // and the style sheet and picture are found only by reading the page.
        Assert.Equal(OfflineRig.DefaultFiles.Length, job.FileCount);
        Assert.Equal(OfflineState.NotSaved, rig.Places.StateOf("othersites", entry));
        // Downloads counts GET requests only, so the size checks made while measuring do not show
        // here.
        Assert.Equal((0, 0), (rig.Downloads("tour.bundle"), rig.Downloads("film.mp4")));

        job.Confirm();
        Assert.True(rig.App.StepUntil(() => job.IsFinished));
        Assert.Equal(SaveJob.Phase.Saved, job.State);
        Assert.Equal(job.TotalBytes, job.DoneBytes);
        Assert.Equal(OfflineState.Saved, rig.Places.StateOf("othersites", entry));

        foreach (var picture in new[] { "thumb.jpg", "bg.jpg", "photo-1.jpg", "pano-1.jpg" })
            Assert.True(rig.Pictures.IsPinned(rig.Folder.Url(picture)), picture);
        Assert.True(rig.Bundles.IsPinned(rig.Folder.Url("tour.bundle"), 0));
        // Saving puts the bundle in the cache without loading it, so no bundle is left open in
        // memory.
        Assert.Empty(rig.Bundles.LoadedBundles);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Folder.Directory, "film.mp4")), File.ReadAllBytes(rig.Places.LocalFilm(rig.Folder.Url("film.mp4"))!));

        // The page is kept with what it loads, pointed at the copies; its link to another page stays as it was.
        var page = new Uri(rig.Places.LocalPage(rig.Folder.Url("page/about.html"))!).LocalPath;
        var html = File.ReadAllText(page);
        // Files the page loads are renamed in the order r0, r1 and kept beside it. The two links
        // to two.html, one of them a link element like the style sheet's, must stay as they are
        // because following them is navigation and not part of showing the page.
        Assert.Contains("""href="r0.css" rel="stylesheet""", html);
        Assert.Contains("""<img src="r1.jpg""", html);
        Assert.Contains("""<a href="two.html">""", html);
        Assert.Contains("""<link rel="next" href="two.html">""", html);
        Assert.Equal("body { color: #222; }", File.ReadAllText(Path.Combine(Path.GetDirectoryName(page)!, "r0.css")));
        Assert.Empty(rig.StagingFolders());

        // The record is in the settings file, with the entry as it was saved.
        var record = SavedPlace.FromJson(JsonNode.Parse(rig.StoredRecord)["places"][0])!;
        // The key joins the category and the place's name, so the same name in the same category
        // means the same saved place.
        Assert.Equal(("othersites/Test Place", "Test Place", job.TotalBytes), (record.Key, record.Name, record.Bytes));
        Assert.True(JsonNode.DeepEquals(entry, record.Entry));
        Assert.Equal(PlaceFiles.Of(entry, ""), record.Files);
    }

    [Fact]
    public void A_cancelled_save_counts_nothing_as_saved_and_a_later_save_still_works()
    {
        using var rig = new OfflineRig("offline-cancel");
        var entry = rig.Entry();
        // Holding the film back for three seconds opens a window in which the other files have
        // arrived and the save is still unfinished.
        rig.Folder.Server.SetFault(rig.Folder.PathOf("film.mp4"), ContentFault.Slow(TimeSpan.FromSeconds(3)));
        var job = rig.Places.Save("othersites", entry, "");
        Assert.True(rig.App.StepUntil(() => job.State == SaveJob.Phase.Ready, 20));
        job.Confirm();
        // The pictures and the bundle come in while the film is held back.
        Assert.True(rig.App.StepUntil(() => rig.Bundles.IsCached(rig.Folder.Url("tour.bundle"), 0) && rig.StagingFolders().Length == 1));
        job.Cancel();
        Assert.Equal(SaveJob.Phase.Cancelled, job.State);
        // The phase changes inside Cancel, but the staging folder is cleared over later frames.
        // The result of this wait is ignored on purpose, since the check on the folders below
        // decides.
        rig.App.StepUntil(() => rig.StagingFolders().Length == 0, 5);

        Assert.Equal(OfflineState.NotSaved, rig.Places.StateOf("othersites", entry));
        Assert.Equal("", rig.StoredRecord);
        Assert.Empty(rig.StagingFolders());
        Assert.Null(rig.Places.LocalFilm(rig.Folder.Url("film.mp4")));
        Assert.Null(rig.Places.LocalPage(rig.Folder.Url("page/about.html")));
        // Cancelling does not delete what reached the caches. It only leaves it unpinned, so a
        // later save can use it.
        Assert.False(rig.Bundles.IsPinned(rig.Folder.Url("tour.bundle"), 0), "what came in stays an ordinary, evictable cache entry");
        Assert.False(rig.Pictures.IsPinned(rig.Folder.Url("thumb.jpg")));
        Assert.Null(rig.Places.JobFor("othersites", entry));

        // The finished job is no longer handed out for this entry, so the new save gets a job of
        // its own and runs through both stages.
        rig.Folder.Server.ClearFault(rig.Folder.PathOf("film.mp4"));
        Assert.Equal(SaveJob.Phase.Saved, rig.Save(entry).State);
        Assert.Equal(OfflineState.Saved, rig.Places.StateOf("othersites", entry));
    }

    [Fact]
    public void A_changed_catalogue_entry_offers_an_update_which_pins_the_new_files_and_lets_the_old_go()
    {
        using var rig = new OfflineRig("offline-update");
        // The two entries share their name and differ only in the information picture, so they
        // stand for one place before and after a catalogue change.
        var saved = rig.Entry(photo: "photo-1.jpg");
        rig.Save(saved);
        var changed = rig.Entry(photo: "photo-2.jpg");

        Assert.Equal(OfflineState.Changed, rig.Places.StateOf("othersites", changed));
        // The state depends on the entry passed in: the old entry still matches the saved copy,
        // while the changed one does not.
        Assert.Equal(OfflineState.Saved, rig.Places.StateOf("othersites", saved));

        Assert.Equal(SaveJob.Phase.Saved, rig.Save(changed).State);
        Assert.Equal(OfflineState.Saved, rig.Places.StateOf("othersites", changed));
        // The update replaces the record under the same key instead of adding a second place.
        Assert.Single(rig.Places.Places);
        Assert.True(rig.Pictures.IsPinned(rig.Folder.Url("photo-2.jpg")));
        Assert.False(rig.Pictures.IsPinned(rig.Folder.Url("photo-1.jpg")), "only the older copy used it");
        Assert.True(rig.Pictures.IsPinned(rig.Folder.Url("thumb.jpg")), "both copies use it");
        // Across both saves the bundle was downloaded once, so the update fetched the new picture
        // and reused what it already had.
        Assert.Equal((1, 1), (rig.Downloads("photo-2.jpg"), rig.Downloads("tour.bundle")));
    }

    [Fact]
    public void Removing_a_place_frees_only_what_no_other_saved_place_uses()
    {
        using var rig = new OfflineRig("offline-remove");
        // Gives B a film of its own. A and B then share the thumbnail, background, panorama,
        // bundle and page, while photo-1.jpg and film.mp4 belong to A alone.
        rig.Folder.Write("film-b.mp4", new byte[1000]);
        var a = rig.Entry("Place A");
        var b = rig.Entry("Place B", photo: "photo-2.jpg", film: "film-b.mp4");
        rig.Save(a);
        rig.Save(b);

        // Remove finds the place from the category and the entry, and returns whether there was
        // anything to remove.
        Assert.True(rig.Places.Remove("othersites", a));
        Assert.Equal(OfflineState.NotSaved, rig.Places.StateOf("othersites", a));
        Assert.Equal(OfflineState.Saved, rig.Places.StateOf("othersites", b));
        Assert.True(rig.Pictures.IsPinned(rig.Folder.Url("thumb.jpg")), "B uses it too");
        Assert.True(rig.Bundles.IsPinned(rig.Folder.Url("tour.bundle"), 0), "B uses it too");
        Assert.False(rig.Pictures.IsPinned(rig.Folder.Url("photo-1.jpg")));
        Assert.Null(rig.Places.LocalFilm(rig.Folder.Url("film.mp4")));

        // Freed files are ordinary cache entries again: a clear takes them and leaves B's.
        Engine.Services.Images.ImageDownloader.ClearAllCachedFiles();
        // Unpinned files go with the clear and pinned ones survive it, which is the practical
        // difference between a cached and a saved picture.
        Assert.False(rig.Pictures.Contains(rig.Folder.Url("photo-1.jpg")));
        Assert.True(rig.Pictures.Contains(rig.Folder.Url("photo-2.jpg")));
        Assert.False(rig.Places.Remove("othersites", a), "removed already");
    }

    [Fact]
    public void A_file_the_server_does_not_have_fails_the_save_with_its_address_and_records_nothing()
    {
        using var rig = new OfflineRig("offline-missing");
        var entry = rig.Entry(photo: "no-such-photo.jpg");
        var job = rig.Places.Save("othersites", entry, "");
        // No Confirm is given: the missing picture is noticed while measuring, so the job ends
        // without ever reaching Ready.
        Assert.True(rig.App.StepUntil(() => job.IsFinished));

        Assert.Equal(SaveJob.Phase.Failed, job.State);
        Assert.Contains("404", job.Error);
        Assert.Contains("no-such-photo.jpg", job.Error);
        // Unreachable is kept for a server that gives no answer. A 404 is an answer, so the error
        // names the file instead.
        Assert.False(job.Unreachable, "the server answered");
        Assert.Equal(OfflineState.NotSaved, rig.Places.StateOf("othersites", entry));
        Assert.Equal("", rig.StoredRecord);
    }

    [Fact]
    public void Saving_without_the_server_fails_as_unreachable_and_records_nothing()
    {
        using var rig = new OfflineRig("offline-unreachable");
        // A closed port on the local machine refuses the connection, which gives an unreachable
        // server without any network. One thumbnail is enough to make the save try.
        var entry = JsonNode.Parse($$"""{"name": "Far", "thumbnail": "http://127.0.0.1:{{TestContent.ClosedPort()}}/t.jpg"}""");
        var job = rig.Places.Save("othersites", entry, "");
        Assert.True(rig.App.StepUntil(() => job.IsFinished));

        Assert.Equal((SaveJob.Phase.Failed, true), (job.State, job.Unreachable));
        Assert.Equal(OfflineState.NotSaved, rig.Places.StateOf("othersites", entry));
        Assert.Equal("", rig.StoredRecord);
    }

    /// <summary>
    /// Each name matches a case in the switch below. A name without a case would remove nothing,
    /// and the check for Incomplete would fail.
    /// </summary>
    public static TheoryData<string> Losses => new() { "film", "picture", "bundle", "page" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_saved_place_that_lost_a_file_from_the_disk_reads_as_incomplete_and_saving_again_mends_it(string lost)
    {
        using var rig = new OfflineRig("offline-lost-" + lost);
        var entry = rig.Entry();
        rig.Save(entry);
        switch (lost)
        {
            // Each kind is taken away where it is kept: the film and the page are files, the
            // picture goes through its cache, and the bundle is a whole folder. LocalPage gives a
            // file address, so it is turned into a path first.
            case "film": File.Delete(rig.Places.LocalFilm(rig.Folder.Url("film.mp4"))!); break;
            case "picture": rig.Pictures.Discard(rig.Folder.Url("bg.jpg")); break;
            case "bundle": Directory.Delete(rig.Bundles.FolderOf(rig.Folder.Url("tour.bundle"), 0), recursive: true); break;
            case "page": File.Delete(new Uri(rig.Places.LocalPage(rig.Folder.Url("page/about.html"))!).LocalPath); break;
        }
        // The record is untouched at this point, so the answer can only come from looking for the
        // files themselves.
        Assert.Equal(OfflineState.Incomplete, rig.Places.StateOf("othersites", entry));

        // A place that is already recorded goes through the same measuring and confirming as a new
        // one.
        Assert.Equal(SaveJob.Phase.Saved, rig.Save(entry).State);
        Assert.Equal(OfflineState.Saved, rig.Places.StateOf("othersites", entry));
    }

    [Fact]
    public void A_walkthrough_is_saved_with_the_label_document_its_scene_fetches_and_its_label_pictures()
    {
        using var rig = new OfflineRig("offline-walk");
        // The address of the label document stands only inside the scene, so the save has to look
        // into the bundle to find it. It is relative to the bundle: from walk/w.bundle,
        // "../docs/labels.json" leads to docs/labels.json in the served folder.
        const string scene = """
            {"format": 1, "name": "Walk", "objects": [{"id": 1, "name": "Labels", "components": [
              {"type": "HeritageTour.Walkthrough.LabelUIManager", "fields": {"apiUrl": "../docs/labels.json"}}]}]}
            """;
        rig.Folder.Write("walk/w.bundle", OfflineRig.Zip(("manifest.json", """{"format": 1, "scenes": ["Scenes/Walk.scene.json"]}"""u8.ToArray()),
            ("Scenes/Walk.scene.json", System.Text.Encoding.UTF8.GetBytes(scene))));
        const string labels = """{"menu": {"othersites": [{"walkthrough": {"label": {"1": {"title": "Gate"}}}}]}}""";
        rig.Folder.WriteText("docs/labels.json", labels);
        // The entry names the bundle and one label picture but not the label document, so that
        // document can reach the record only by way of the scene.
        var entry = JsonNode.Parse($$"""
            {"name": "Walk Place", "walkthrough": {"bundle": "{{rig.Folder.Url("walk/w.bundle")}}",
             "label": {"1": {"title": "Gate", "images": ["{{rig.Folder.Url("photo-1.jpg")}}"]} } } }
            """);

        var job = rig.Save(entry);
        Assert.Equal(SaveJob.Phase.Saved, job.State);
        // The document is kept word for word under its full address, the one the relative address
        // resolves to.
        Assert.Equal(labels, rig.Places.LocalDocument(rig.Folder.Url("docs/labels.json")));
        Assert.True(rig.Pictures.IsPinned(rig.Folder.Url("photo-1.jpg")));
        Assert.Equal(job.TotalBytes, job.DoneBytes);
        // Three files make up the total, so the document found inside the bundle is measured and
        // counted like those the entry names.
        Assert.Equal(rig.ServedBytes("walk/w.bundle", "photo-1.jpg", "docs/labels.json"), job.TotalBytes);
        Assert.Contains(new PlaceFile(rig.Folder.Url("docs/labels.json"), PlaceFileKind.Document), rig.Places.Places.Single().Files);

        // Removal must also cover files that the entry does not name, so the document goes along
        // with the place.
        Assert.True(rig.Places.Remove("othersites", entry));
        Assert.Null(rig.Places.LocalDocument(rig.Folder.Url("docs/labels.json")));
    }
}
