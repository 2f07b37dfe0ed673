using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;

namespace HeritageTour.Catalogue;

/// <summary>
/// The start object's behaviour: the first load plays the intro; a later load of the start scene
/// restores the menu on the last grid, or reruns the start sequence after a retry.
/// </summary>
public sealed class GlobeAnimScript : Behaviour
{
    /// <summary>Set before the first frame of the kept instance.</summary>
    public bool isStart;

    /// <summary>The start scene's main animator ("globe_zoom", "menu_show").</summary>
    public Animator? anim;

    /// <summary>The intro video.</summary>
    public VideoPlayer? video;

    protected override void Awake()
    {
        video = FindObjectOfType<VideoPlayer>();
        if (GameObject.FindGameObjectsWithTag("start").Count >= 2)
        {
            // This is the copy that came with a later load of the start scene; the kept object stays,
            // and takes this scene's intro video and animator (its own went with the scene it came from).
            foreach (var other in GameObject.FindGameObjectsWithTag("start"))
            {
                if (other == GameObject || other.GetComponent<GlobeAnimScript>() is not { } kept) continue;
                kept.video = video;
                kept.anim = anim;
            }
            Destroy(GameObject);
            if (isStart) anim?.SetTrigger("globe_zoom");
            else
            {
                int sceneId = Settings.GetInt(StoredKeys.SceneIDNum);
                string reload = Settings.GetString(StoredKeys.ReloadApi);
                if (reload == "true") Rerun();
                else RestoreMenu(sceneId);
            }
        }
        DontDestroyOnLoad(GameObject);
    }

    void Rerun()
    {
        anim?.SetTrigger("globe_zoom");
        FindObjectOfType<VideoPlayer>()?.Play();
        FindObjectOfType<MenuApi>()?.LoadApi(true);
        if (FindObjectOfType<SkipVideoScript>() is { } skip) skip.isVideoPlaying = true;
        Settings.SetString(StoredKeys.ReloadApi, "false");
        GameObject.Find("WhiteBackground2")?.SetActive(false);
    }

    void RestoreMenu(int sceneId)
    {
        anim?.SetTrigger("menu_show");
        Panels.Fire("MenuPanel", "show");
        var grid = GridToRestore(sceneId, Settings.GetString(StoredKeys.MainPlaceName));
        if (grid != null)
        {
            Panels.Fire(grid, "show");
            // The restored grid's category is lit in the sidebar, as when the user chose it.
            if (FindObjectOfType<UIMain>() is { } ui) ui.btnClicked(Array.FindIndex(ui.gridPanel, g => g != null && g.Name == grid));
        }
        else GameObject.Find("WhiteBackground2")?.SetActive(true);
        GameObject.Find("StartVideoMainPanel")?.SetActive(false);
        FindObjectOfType<MenuApi>()?.LoadApi(false);
    }

    /// <summary>The menu grid to reopen for a recorded panel number and category; null for none.</summary>
    public static string? GridToRestore(int sceneIdNum, string mainPlaceName) => sceneIdNum switch
    {
        3 => "360OnlyGrid",
        4 => "VideoOnlyGrid",
        5 => "3DVirtualTourGrid",
        0 => mainPlaceName switch
        {
            "worldheritage" or "othersites" or "Lumbini_Submenu" => "HeritageGrid",
            "spritual" => "SpritualGrid",
            "nationalparks" or "naturalsites" => "NatureGrid",
            _ => null,
        },
        _ => null,
    };

    // The kept instance outlives the scene its video and animator belong to. A reference to a destroyed
    // object holds that object's whole former scene (a 10,000-place menu is 80 MB), so it lets go of
    // them when they go; the next start scene hands it its own (see Awake).
    void LetGoOfGoneScene(Scene _)
    {
        if (video is { IsDestroyed: true }) video = null;
        if (anim is { IsDestroyed: true }) anim = null;
    }

    protected override void OnDestroy()
    {
        if (_watching) GameObject.World.Scenes.SceneLoaded -= LetGoOfGoneScene;
    }

    bool _watching;

    protected override void Start()
    {
        GameObject.World.Scenes.SceneLoaded += LetGoOfGoneScene;
        _watching = true;
        isStart = true;
        anim?.SetTrigger("globe_zoom");
        FindObjectOfType<VideoPlayer>()?.Play();
        FindObjectOfType<MenuApi>()?.LoadApi(true);
        if (FindObjectOfType<SkipVideoScript>() is { } skip) skip.isVideoPlaying = true;
        GameObject.Find("WhiteBackground2")?.SetActive(false);
    }

    public void SkipGlobe()
    {
        anim?.SetTrigger("menu_show");
        Panels.Fire("MenuPanel", "show");
    }

    public void SkipVideo()
    {
        Panels.Fire("StartVideoPanel", "skip");
        StartCoroutine(StopVideoAfterCertainSec(2));
        SkipGlobe();
    }

    IEnumerator StopVideoAfterCertainSec(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        video?.Stop();
    }

    public void ReloadMenuAndApi() => StartCoroutine(ReloadIenum());

    /// <summary>Asks for the full start sequence and reopens the start scene directly.</summary>
    public IEnumerator ReloadIenum()
    {
        yield return new WaitForSeconds(0);
        Settings.SetString(StoredKeys.ReloadApi, "true");
        SceneManager.LoadScene(SceneNames.MainMenu);
    }
}
