/*
 * Tests three pieces of menu behaviour on small scenes built in code: UIMain switching grids,
 * UIRound fading out before a scene change, and UI laying out and opening a drop-down. The grid
 * tests share the Grids fixture and read results from animator state tags and from triggers not
 * yet consumed. The other tests register their own scenes and find objects by name, so the names
 * used in the builders matter. Time passes only when a test steps the world, which is why the
 * number of steps is part of what is checked.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;

using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.MenuUi;

/// <summary>Grid switching, the round button's fade-out and the drop-down's layout.</summary>
public class MenuPanelsTests
{
    /// <summary>
    /// Builds a canvas with a white background, three grids and their buttons, wired to one UIMain.
    /// The panel and button arrays run in parallel: index i in both belongs to the same grid.
    /// Disposing it disposes the world.
    /// </summary>
    sealed class Grids : IDisposable
    {
        public readonly TourWorld T = new();
        public readonly GameObject[] Panels = new GameObject[3];
        public readonly Button[] Buttons = new Button[3];
        public readonly UIMain Ui;
        public readonly Animator White;

        public Grids()
        {
            T.World.Scenes.RegisterBuiltIn("Grids", _ => { });
            T.Load("Grids");
            var canvas = DefaultControls.CreateCanvas(T.World, "Canvas");
            canvas.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Still("menu_show", "map_hide");
            White = DefaultControls.CreateElement(canvas.RectTransform, "WhiteBackground").GameObject.AddComponent<Animator>();
            White.Controller = MenuAnimations.Panel(Vector2.Zero, Vector2.Zero);
            for (int i = 0; i < 3; i++)
            {
                var grid = DefaultControls.CreateElement(canvas.RectTransform, "Grid" + i);
                // Only grid 0 starts shown, so the tests know which panel a switch has to hide.
                grid.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Panel(Vector2.Zero, new Vector2(0, -40), 0.3f, startShown: i == 0);
                Panels[i] = grid.GameObject;
                Buttons[i] = DefaultControls.CreateButton(canvas.RectTransform, "Button" + i, "B" + i);
            }
            Ui = new GameObject("Menu").AddComponent<UIMain>();
            Ui.gridPanel = Panels;
            Ui.menuBtn = Buttons;
            // Half a second outlasts the 0.3 second panel animation, so each test starts with the
            // animators at rest.
            T.World.StepSeconds(0.5);
        }

        /// <summary>
        /// As the tests use it, tag 1 is a shown panel and tag 2 a hidden one.
        /// </summary>
        public string Tag(int i) => Panels[i].GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Tag;
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Showing_a_grid_hides_the_shown_one_and_disables_only_its_button()
    {
        using var g = new Grids();
        g.Ui.ShowGridMenu(2);
        g.T.World.StepSeconds(0.5);
        // Grid 0 was hidden by the switch, grid 1 was hidden from the start, and grid 2 is now
        // shown.
        Assert.Equal(["2", "2", "1"], Enumerable.Range(0, 3).Select(g.Tag));
        Assert.Equal([true, true, false], g.Buttons.Select(b => b.Interactable));
        Assert.Equal("1", g.White.GetCurrentAnimatorStateInfo(0).Tag);
    }

    [Fact]
    public void Showing_the_grid_already_shown_fires_nothing_on_it_and_still_disables_its_button()
    {
        using var g = new Grids();
        var animator = g.Panels[0].GetComponent<Animator>()!;
        g.Ui.ShowGridMenu(0);
        // No step has run since the call, so a trigger that had been fired would still be set
        // here.
        Assert.False(animator.IsTriggerSet("show"));
        Assert.False(animator.IsTriggerSet("hide"));
        Assert.False(g.Buttons[0].Interactable);
    }

    [Fact]
    public void The_white_background_is_shown_on_the_first_switch_only()
    {
        using var g = new Grids();
        g.Ui.ShowGridMenu(1);
        // Read before the world steps, while the trigger is still waiting for the animator.
        Assert.True(g.White.IsTriggerSet("show"));
        g.T.World.StepSeconds(0.5);
        // Hiding the background by hand returns it to the state it had before the first switch, so
        // a second show trigger could not be put down to it being visible already.
        g.White.SetTrigger("hide");
        g.T.World.StepSeconds(0.5);
        g.Ui.ShowGridMenu(2);
        Assert.False(g.White.IsTriggerSet("show"));
        Assert.False(g.Ui.isFirstTime);
    }

    [Fact]
    public void A_round_button_over_an_opaque_fade_image_leaves_in_the_next_frame()
    {
        using var t = new TourWorld();
        t.World.Scenes.RegisterBuiltIn("Here", _ =>
        {
            var canvas = DefaultControls.CreateCanvas(World.Current);
            var img = DefaultControls.CreateImage(canvas.RectTransform, "FadeOut", new Vector2(10, 10), Color.Black);
            // The image starts disabled to show that GoToBtn enables it itself. Its colour is
            // already opaque, so no fade time is needed before the scene changes.
            img.Enabled = false;
            new GameObject("Round").AddComponent<UIRound>();
        });
        t.World.Scenes.RegisterBuiltIn("There", _ => new GameObject("ThereMarker"));
        t.Load("Here");
        GameObject.Find("Round")!.GetComponent<UIRound>()!.GoToBtn("There");
        Assert.True(GameObject.Find("FadeOut")!.GetComponent<Image>()!.Enabled);
        // Two steps are enough here, against the sixty or more needed when the image starts clear.
        t.World.Step();
        t.World.Step();
        Assert.NotNull(GameObject.Find("ThereMarker"));
    }

    [Fact]
    public void A_round_button_from_a_clear_image_fades_for_about_a_second()
    {
        using var t = new TourWorld();
        t.World.Scenes.RegisterBuiltIn("Here", _ =>
        {
            var canvas = DefaultControls.CreateCanvas(World.Current);
            DefaultControls.CreateImage(canvas.RectTransform, "FadeOut", new Vector2(10, 10), new Color(0, 0, 0, 0));
            new GameObject("Round").AddComponent<UIRound>();
        });
        t.World.Scenes.RegisterBuiltIn("There", _ => new GameObject("ThereMarker"));
        t.Load("Here");
        GameObject.Find("Round")!.GetComponent<UIRound>()!.GoToBtn("There");
        int frames = 0;
        // The limit of 200 frames ends the loop if the scene never changes, and the range check
        // below then fails.
        while (GameObject.Find("ThereMarker") == null && frames < 200) { t.World.Step(); frames++; }
        // One second is 60 frames, and the range allows up to four more for the start of the fade
        // and the scene change.
        Assert.InRange(frames, 60, 64);
    }

    [Fact]
    public void A_drop_down_of_three_buttons_is_stacked_30_pixels_apart_with_a_target_of_minus_90()
    {
        using var t = new TourWorld();
        t.World.Scenes.RegisterBuiltIn("Drop", _ =>
        {
            var canvas = DefaultControls.CreateCanvas(World.Current);
            var container = DefaultControls.CreateElement(canvas.RectTransform, "D1BtnContainer");
            // Every button starts at zero, so the spacing found later can only come from the UI
            // component.
            for (int i = 1; i <= 3; i++) DefaultControls.CreateButton(container, "D1_Btn" + i, "Item " + i).RectTransform.AnchoredPosition = Vector2.Zero;
            DefaultControls.CreateButton(canvas.RectTransform, "D1_Btn", "Open").RectTransform.AnchoredPosition = Vector2.Zero;
            new GameObject("DropDown").AddComponent<UI>().speed = 10;
        });
        t.Load("Drop");
        t.World.Step();
        var ui = GameObject.Find("DropDown")!.GetComponent<UI>()!;
        // The target is the number of buttons times the spacing, downwards: 3 x 30 gives -90.
        Assert.Equal(-90f, ui.d1MoveY);
        Assert.Equal([0f, 30f, 60f], Enumerable.Range(1, 3).Select(i => GameObject.Find("D1_Btn" + i)!.GetComponent<RectTransform>()!.AnchoredPosition.Y));

        ui.DropDown1();
        t.World.StepSeconds(3);
        // The comparison is exact, so the opening button must stop on the target and not merely
        // near it.
        Assert.Equal(-90f, GameObject.Find("D1_Btn")!.GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }
}
