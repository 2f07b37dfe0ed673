/*
 * Leaves an open tour by the Escape key, the back button or the info button and waits for the
 * expected scene to become active. The stored scene names are set before the key or button is
 * used, so that they are in place when the tour is left.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;
using Xunit;

namespace HeritageTour.Tests.Panorama;

public sealed class PanoramaExitTests
{
    [Theory]
    [InlineData("Escape", SceneNames.MainMenu)]
    [InlineData("BackButton", SceneNames.MainMenu)]
    [InlineData("InfoButton", SceneNames.PlacePage)]
    public void Back_and_info_leave_the_tour_through_the_fader(string how, string scene)
    {
        using var p = new PanoramaWorld("pano-exit-" + how);
        // The tour was opened from a place page: the history says so.
        Engine.Services.Settings.SetString(StoredKeys.PreviousScene, SceneNames.MainMenu);
        Engine.Services.Settings.SetString(StoredKeys.CurrentScene, how == "InfoButton" ? SceneNames.PlacePage : SceneNames.MainMenu);
        if (how == "Escape") p.Input.PressKey(KeyCode.Escape);
        else Assert.True(GameObject.Find("Canvas360UI/" + how)!.GetComponent<Button>()!.Press());
        // The scene changes some time after the press, so the test steps the world up to a limit
        // of 10 and names the scene it is stuck in if that runs out.
        Assert.True(p.Until(() => p.World.Scenes.ActiveScene.Name == scene, 10), $"still in '{p.World.Scenes.ActiveScene.Name}'");
    }
}
