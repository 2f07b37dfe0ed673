using HeritageTour.Engine.Services;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests;

public class StoredCatalogueTests
{
    const string Two = """{"menu": {"worldheritage": [{"name": "Boudhanath"}, {"name": "Pashupatinath"}]}}""";
    const string Other = """{"menu": {"worldheritage": [{"name": "Lumbini"}]}}""";

    [Fact]
    public void Every_read_sees_the_text_stored_at_that_moment_and_a_text_is_parsed_once()
    {
        using var t = new TourWorld();
        var reader = t.World.GetOrAddService<StoredCatalogue>();
        Assert.True(StoredCatalogue.Document.IsAbsent);
        int parses = reader.Parses;

        Settings.SetString(StoredKeys.MainJSON, Two);
        Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
        Settings.SetInt(StoredKeys.PlaceIndex, 1);
        Assert.Equal("Pashupatinath", StoredCatalogue.SelectedPlace["name"].Text);
        Assert.Equal(2, StoredCatalogue.Document["menu"]["worldheritage"].Count);
        Assert.Equal(parses + 1, reader.Parses);

        // The same text stored again (a new string) is not parsed again; a changed one is, at once.
        Settings.SetString(StoredKeys.MainJSON, new string(Two.AsSpan()));
        Assert.Equal(2, StoredCatalogue.Document["menu"]["worldheritage"].Count);
        Assert.Equal(parses + 1, reader.Parses);
        Settings.SetString(StoredKeys.MainJSON, Other);
        Assert.Equal("Lumbini", StoredCatalogue.Document["menu"]["worldheritage"][0]["name"].Text);
        Assert.True(StoredCatalogue.SelectedPlace.IsAbsent, "index 1 no longer exists");
        Assert.Equal(parses + 2, reader.Parses);

        // Emptied (as clearing the caches does): nothing, without a warning.
        Settings.SetString(StoredKeys.MainJSON, "");
        Assert.True(StoredCatalogue.Document.IsAbsent);
        Assert.DoesNotContain("JSON:", t.LogText);
    }

    [Fact]
    public void After_a_scene_change_the_document_is_held_only_weakly_and_parsed_again_once_collected()
    {
        // The menu and the place pages each read the catalogue at their start: between scenes a parse of
        // tens of megabytes need not stay in memory, but while a reader still holds it, it is reused.
        using var t = new TourWorld();
        t.World.Scenes.RegisterBuiltIn("Empty", _ => { });
        var reader = t.World.GetOrAddService<StoredCatalogue>();
        Settings.SetString(StoredKeys.MainJSON, Two);
        int parses = reader.Parses + 1;
        var weak = ReadAcrossSceneChanges(t, reader, parses);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive, "the catalogue reader still holds the document after a scene change");
        Assert.Equal("Pashupatinath", StoredCatalogue.Document["menu"]["worldheritage"][1]["name"].Text);
        Assert.Equal(parses + 1, reader.Parses);
        // Read again in the same scene: held, not parsed a third time.
        Assert.Equal(2, StoredCatalogue.Document["menu"]["worldheritage"].Count);
        Assert.Equal(parses + 1, reader.Parses);
    }

    // In a method of its own, so no hidden local of the test keeps the document alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference ReadAcrossSceneChanges(TourWorld t, StoredCatalogue reader, int parses)
    {
        var held = StoredCatalogue.Document;
        Assert.Equal(parses, reader.Parses);
        t.Load("Empty");
        Assert.Same(held, StoredCatalogue.Document);
        Assert.Equal(parses, reader.Parses);
        t.Load("Empty");
        return new WeakReference(held);
    }

    [Fact]
    public void Stored_text_that_is_not_json_reads_as_absent_with_a_warning_at_each_read_but_not_when_only_tried()
    {
        using var t = new TourWorld();
        Settings.SetString(StoredKeys.MainJSON, "{\"menu\": [");

        Assert.False(StoredCatalogue.TryGet(out var tried));
        Assert.True(tried.IsAbsent);
        Assert.DoesNotContain("JSON: the text is not a JSON document", t.LogText);

        Assert.True(StoredCatalogue.Document.IsAbsent);
        Assert.True(StoredCatalogue.Document["menu"].IsAbsent);
        Assert.Equal(2, t.World.LogSink.Snapshot().Count(e => e.Message.StartsWith("JSON: the text is not a JSON document")));
        Assert.Equal(1, t.World.GetOrAddService<StoredCatalogue>().Parses);
    }
}
