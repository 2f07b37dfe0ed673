using HeritageTour.Engine.Tests.Support;
using HeritageTour.Tests.Support;
using JsonNode = HeritageTour.Engine.Services.Json.JsonNode;

namespace HeritageTour.Tests.Faults;

/// <summary>The app killed with SIGKILL while storing a new catalogue, then started again.</summary>
public class CatalogueKillTests
{
    [Fact]
    public void Killed_while_storing_a_new_catalogue_the_app_restarts_on_the_copy_stored_before()
    {
        string data = AppProcess.TempDir();
        string first = SmallDemoContent.Variant("kill-catalogue-1", (root, _) => { root["killTest"] = "first"; return root; });
        string second = SmallDemoContent.Variant("kill-catalogue-2", (root, _) => { root["killTest"] = "second"; return root; });
        KillRig.AssertRuns(data, first, "restart-menu.txt");
        string stored = KillRig.StoredCatalogue(data);
        Assert.Equal("first", JsonNode.Parse(stored)["killTest"].Text);

        KillRig.KillAt(data, second, "restart-menu.txt", "settings-write:MainJSON");
        KillRig.AssertSound(data);
        Assert.Equal(stored, KillRig.StoredCatalogue(data));

        // With the server gone the menu can only come from the copy, which must be the whole first one.
        KillRig.AssertRuns(data, $"http://127.0.0.1:{TestContent.ClosedPort()}//vr/VR_Menu_V3.json", "restart-menu.txt");
        KillRig.AssertSound(data);
        Assert.Equal(stored, KillRig.StoredCatalogue(data));
    }
}
