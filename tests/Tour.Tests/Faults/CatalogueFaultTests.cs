using System.Security.Cryptography;
using System.Text;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Ui;
using HeritageTour.Tests.Support;
using Microsoft.Data.Sqlite;

namespace HeritageTour.Tests.Faults;

/// <summary>
/// The start-up catalogue fetch against a content server that fails in each of its ways, with a copy
/// stored from an earlier start: the menu is built from the copy and the copy stays byte for byte,
/// or, for an answer that only trickles, the new catalogue is taken whole; the settings database
/// stays sound either way.
/// </summary>
public class CatalogueFaultTests
{
    // A stalled body and an unanswered request end on the same road, the request's own 15 s time-out.
    public static TheoryData<string> Faults() => ContentFaults.Except("drip past the stall limit");

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_catalogue_from_a_failing_server_leaves_the_stored_copy_whole_and_the_menu_is_built_from_it(string fault)
    {
        var fresh = new TestCatalogue("fault-catalogue");
        var stored = new TestCatalogue("fault-stored", root => { root["general"]!["about"]!["desc"] = "The stored copy."; return root; });
        string path = fresh.Folder.PathOf("vr/VR_Menu_V3.json");
        TestContent.Server.SetFault(path, ContentFaults.Of(fault, Encoding.UTF8.GetByteCount(fresh.Json)));
        try
        {
            using var t = new TourWorld(fresh.Url, "intro.mp4");
            t.World.GetOrAddService<VideoSystem>().BackendFactory = _ => new ClockedFramesBackend(600, 30);
            Settings.SetString(StoredKeys.MainJSON, stored.Json);
            string before = Hash(Settings.GetString(StoredKeys.MainJSON));
            t.Load(SceneNames.MainMenu);
            GameObject.Find("SkipButton")!.GetComponent<Button>()!.Press();
            Assert.True(t.StepUntil(() => t.LogCount("Menu Loaded") > 0, 40), $"{fault}: the menu was not built");

            var api = t.World.FindObjectOfType<MenuApi>()!;
            string about = t.World.Find("aboutUsText")!.GetComponent<Label>()!.Text;
            if (ContentFaults.Completes(fault))
            {
                Assert.False(api.noInternet);
                Assert.True(JsonNode.DeepEquals(JsonNode.Parse(fresh.Json), JsonNode.Parse(Settings.GetString(StoredKeys.MainJSON))));
                Assert.NotEqual("The stored copy.", about);
            }
            else
            {
                Assert.True(api.noInternet, $"{fault}: the fetch did not fail");
                Assert.Equal(before, Hash(Settings.GetString(StoredKeys.MainJSON)));
                Assert.Equal("The stored copy.", about);
            }
            // What is on disk agrees and the database is sound.
            string db = t.World.RequireService<SettingsStore>().Path;
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", check.ExecuteScalar());
            }
            Assert.Equal(Settings.GetString(StoredKeys.MainJSON), StoredValue(connection, StoredKeys.MainJSON));
        }
        finally
        {
            TestContent.Server.ClearFault(path);
        }
    }

    static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    static string? StoredValue(SqliteConnection connection, string key)
    {
        using var value = connection.CreateCommand();
        value.CommandText = "SELECT value FROM settings WHERE key = $key";
        value.Parameters.AddWithValue("$key", key);
        return value.ExecuteScalar()?.ToString();
    }
}
