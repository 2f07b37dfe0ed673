/*
 * Drives the real menu, place page and a stand-up remote scene through forward and back moves, and
 * compares the two stored scene names after each. The rule under test is a shift: when a recording
 * scene starts, the stored current name moves to previous and the scene's own name becomes
 * current. Scenes that do not record leave the pair alone, so a way back from them has to prepare
 * the pair before the next scene starts. Checks therefore come in two kinds, straight after a back
 * call and again after Started has let the opened scene run.
 */
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;
using HeritageTour.Scenes;
using HeritageTour.Tests.Places;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Navigation;

/// <summary>The scene history in the stored settings and the back actions, through the real start scene and place page.</summary>
public class BackNavigationTests
{
    const string A = SceneNames.MainMenu, B = SceneNames.PlacePage, R = RemoteSceneLayout.Name;

    /// <summary>
    /// Reads both names from the stored settings on each call, so a pair kept from an earlier call
    /// is a snapshot that can be compared later.
    /// </summary>
    static (string Previous, string Current) History() =>
        (Settings.GetString(StoredKeys.PreviousScene), Settings.GetString(StoredKeys.CurrentScene));

    /// <summary>Steps until <paramref name="scene"/> is the active scene and its behaviours have started.</summary>
    static void Started(PlaceRig r, string scene)
    {
        // The scene becomes active before its behaviours have started, and recording happens on
        // that start. Without the extra step below, History could still show the pair from before
        // the scene opened.
        Assert.True(r.T.StepUntil(() => r.World.Scenes.ActiveScene.Name == scene), $"{scene} opens");
        r.World.Step();
    }

    static BackSceneManager Manager(PlaceRig r) => r.World.FindObjectOfType<BackSceneManager>()!;

    [Fact]
    public void The_history_follows_the_worked_example_from_menu_to_place_to_remote_scene_and_back()
    {
        using var r = new PlaceRig();
        RemoteSceneLayout.Register(r.World);
        // Seeds the current name so that the first shift has a known result: when A starts,
        // "Earlier" moves to previous and the pair is (Earlier, A).
        Settings.SetString(StoredKeys.CurrentScene, "Earlier");
        r.Select("othersites", 1);

        // The steps depend on their order, as each one begins with the history the one before it
        // left. The case to watch is the return from R with (A, B) stored: a plain shift on B's
        // start would give (B, B), so GoBackFrom360OrWT first sets the pair to (A, A), and B's
        // start then makes it (A, B) again.
        var steps = new (string Event, Action Act, string Previous, string Current)[]
        {
            ("A starts", () => { r.T.Load(A); r.World.Step(); }, "Earlier", A),
            ("B opened from A through a thumbnail; B starts", () =>
            {
                // MenuBtnClicked is called directly on the menu's behaviour, so the menu must have
                // been built from the catalogue first; the log line marks that moment.
                Assert.True(r.T.StepUntil(() => r.T.LogCount("Menu Loaded") > 0), "the menu is built");
                r.World.FindObjectOfType<MenuApi>()!.MenuBtnClicked("othersites", 1);
                Started(r, B);
            }, A, B),
            ("R opened from B (R does not record)", () => { r.T.Load(R); r.World.Step(); }, A, B),
            ("GoBackFrom360OrWT in R, before B starts", () => Manager(r).GoBackFrom360OrWT(), A, A),
            ("B starts", () => Started(r, B), A, B),
            ("GoBack in B; A starts", () => { Manager(r).GoBack(); Started(r, A); }, B, A),
            ("R opened from A (R does not record)", () => { r.T.Load(R); r.World.Step(); }, B, A),
            ("GoToInfoScene in R runs the place-entry road; B starts", () =>
            {
                // The image is looked up before the call because R's objects go when B opens; the
                // kept reference still tells whether a sprite was set.
                var hidden = r.Object("RemoteTmpImage").GetComponent<Image>()!;
                Manager(r).GoToInfoScene();
                Started(r, B);
                Assert.True(hidden.Sprite != null, "the road fetched the background into the hidden image");
            }, A, B),
        };
        foreach (var (name, act, previous, current) in steps)
        {
            act();
            Assert.True((previous, current) == History(), $"{name}: expected ({previous}, {current}), found {History()}");
        }
        Assert.DoesNotContain(R, new[] { History().Previous, History().Current });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GoToInfoScene_returns_to_the_place_page_it_came_from_or_takes_the_place_entry_road_from_the_menu(bool fromPlacePage)
    {
        // The stored pair alone decides the branch: (A, B) means the place page opened the remote
        // scene, (B, A) means the menu did.
        using var r = new PlaceRig();
        RemoteSceneLayout.Register(r.World);
        r.Select("othersites", 1);
        // The history as the remote scene finds it: opened from the place page, or from the menu.
        Settings.SetString(StoredKeys.PreviousScene, fromPlacePage ? A : B);
        Settings.SetString(StoredKeys.CurrentScene, fromPlacePage ? B : A);
        r.T.Load(R);
        r.World.Step();
        var loading = r.Object("RemoteLoading").GetComponent<CanvasGroup>()!;
        var tmp = r.Object("RemoteTmpImage").GetComponent<Image>()!;

        Manager(r).GoToInfoScene();
        // The road shows its indicator at once and fetches the background into the hidden image first.
        Assert.Equal(fromPlacePage ? 0f : 1f, loading.Alpha);
        // The pair has already become (A, A) here, before B opens, so that B's start gives (A, B)
        // and not (B, B).
        if (fromPlacePage) Assert.Equal(A, Settings.GetString(StoredKeys.CurrentScene));
        Started(r, B);
        // The direct return fetches nothing, so the hidden image stays empty; only the road from
        // the menu fills it.
        Assert.Equal(!fromPlacePage, tmp.Sprite != null);
        Assert.Equal((A, B), History());
    }

    [Fact]
    public void Esc_on_the_place_page_goes_back_to_the_scene_before_it_and_back_again_alternates()
    {
        using var r = new PlaceRig();
        // Origin's manager keeps is360OrWT unset, so unlike the remote layout this scene records
        // itself when it starts.
        r.World.Scenes.RegisterBuiltIn("Origin", _ => new GameObject("OriginManager").AddComponent<BackSceneManager>());
        r.T.Load("Origin");
        r.World.Step();
        r.OpenPage("othersites", 1);
        Assert.Equal(("Origin", B), History());

        // Only one earlier scene is remembered, so going back swaps the pair: (Origin, B) becomes
        // (B, Origin), and the next GoBack turns it round again.
        r.T.Key(Engine.Input.KeyCode.Escape);
        Started(r, "Origin");
        Assert.Equal((B, "Origin"), History());
        Manager(r).GoBack();
        Started(r, B);
        Assert.Equal(("Origin", B), History());
    }

    [Theory]
    [InlineData("VideoYoutube", true)]
    [InlineData("VideoYoutube", false)]
    public void Back_from_the_video_scene_returns_to_the_screen_that_opened_it_and_leaves_the_history_as_it_was(
        string scene, bool fromPlacePage)
    {
        using var r = new PlaceRig();
        r.World.Scenes.RegisterBuiltIn("Origin", _ => new GameObject("OriginManager").AddComponent<BackSceneManager>());
        r.T.Load("Origin");
        r.World.Step();
        string opener = "Origin";
        if (fromPlacePage)
        {
            r.OpenPage("othersites", 1);
            opener = B;
        }
        // From the place page this is (Origin, B). Were B simply to start again over that pair, it
        // would become (B, B) and Escape would lose the way to Origin.
        var before = History();

        r.T.Load(scene);
        r.World.Step();
        Assert.Equal(before, History());
        r.Object("BackButton").GetComponent<Button>()!.Press();
        Started(r, opener);
        Assert.Equal(before, History());
        // Only the place page has a screen before it to go back to in this setup; when Origin was
        // the opener the test is complete.
        if (!fromPlacePage) return;
        // The place page's own back then leads on to the screen before it, not into the video or map again.
        r.T.Key(Engine.Input.KeyCode.Escape);
        Started(r, "Origin");
    }

    [Fact]
    public void SubPlace_always_opens_the_older_place_page_for_the_first_world_heritage_site()
    {
        using var r = new PlaceRig();
        r.World.Scenes.RegisterBuiltIn("Origin", _ => new GameObject("Shortcut").AddComponent<SubPlace>());
        // A different place is selected first, so the check after GoTo shows that the shortcut
        // overwrites the selection instead of relying on it.
        r.Select("othersites", 2);
        r.T.Load("Origin");
        r.World.FindObjectOfType<SubPlace>()!.GoTo();
        Assert.Equal(("worldheritage", 0), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        Started(r, SceneNames.LegacyPlacePage);
        r.World.StepSeconds(0.1);
        Assert.Equal("W0 Lumbini", r.Object("titleText").GetComponent<Label>()!.Text);
    }
}
