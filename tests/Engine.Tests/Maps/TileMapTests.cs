using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Maps;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Tests.Services.Images;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Maps;

public class WebMercatorTests
{
    [Theory]
    // Tiles a tile server shows for these places (London 10/511/340, Kathmandu 11/1509/859, the map's corners).
    [InlineData(-0.1276, 51.5072, 10, 511, 340)]
    [InlineData(85.324, 27.7172, 11, 1509, 859)]
    [InlineData(0.0001, -0.0001, 1, 1, 1)]
    [InlineData(-180, 89.9, 3, 0, 0)]
    [InlineData(179.9999, -89.9, 3, 7, 7)]
    public void Known_points_fall_in_their_tiles(double lon, double lat, int z, int x, int y) =>
        Assert.Equal(new TileKey(z, x, y), WebMercator.TileAt(lon, lat, z));

    [Theory]
    [InlineData(85.324, 27.7172)]
    [InlineData(-122.4, 37.8)]
    [InlineData(151.2, -33.9)]
    public void World_coordinates_turn_back_into_the_same_position(double lon, double lat)
    {
        var (x, y) = WebMercator.ToWorld(lon, lat);
        var (lon2, lat2) = WebMercator.ToGeo(x, y);
        Assert.Equal(lon, lon2, 9);
        Assert.Equal(lat, lat2, 9);
    }

    [Fact]
    public void A_tile_knows_its_parent_and_its_part_of_an_ancestors_picture()
    {
        var k = new TileKey(7, 91, 53);
        Assert.Equal(new TileKey(6, 45, 26), k.Parent);
        Assert.Equal((0.5, 0.5, 0.5), k.PartOf(k.Parent));
        Assert.Equal((0.75, 0.25, 0.25), k.PartOf(new TileKey(5, 22, 13)));
        Assert.Equal("https://t/7/91/53.png", WebMercator.TileUrl("https://t/{z}/{x}/{y}.png", k));
    }
}

public class TileMapTests
{
    [Theory]
    [InlineData(84.2, 28.3, 6.0)]
    [InlineData(85.33, 27.7, 9.3)]
    [InlineData(81.0, 29.5, 4.0)]
    public void Geographic_and_screen_positions_convert_both_ways_within_a_pixel(double lon, double lat, double zoom)
    {
        using var rig = new MapRig();
        rig.Map.SetPositionAndZoom(lon, lat, zoom);
        rig.World.Step();
        var centre = rig.Map.GeoToScreenPosition(lon, lat);
        Assert.Equal(640, centre.X, 0.01f);
        Assert.Equal(360, centre.Y, 0.01f);

        foreach (var screen in new[] { new Vector2(150, 70), new Vector2(1130, 650), new Vector2(777.5f, 401.25f) })
        {
            var (glon, glat) = rig.Map.ScreenToGeoPosition(screen);
            var back = rig.Map.GeoToScreenPosition(glon, glat);
            Assert.True(Vector2.Distance(screen, back) < 1f, $"{screen} came back as {back}");
        }
        // One tile at this zoom is 256 pixels: the next tile east of the centre's starts that far on.
        var east = rig.Map.ScreenToGeoPosition(centre + new Vector2((float)(256 * Math.Pow(2, zoom - Math.Round(zoom))), 0));
        var (x0, _) = WebMercator.ToWorld(lon, lat);
        var (x1, _) = WebMercator.ToWorld(east.Longitude, east.Latitude);
        Assert.Equal(1.0 / (1 << (int)Math.Round(zoom)), x1 - x0, 6);
    }

    [Fact]
    public void The_view_fills_with_its_tiles_and_a_closer_zoom_shows_the_parent_tiles_scaled_until_its_own_arrive()
    {
        using var rig = new MapRig();
        Assert.True(rig.Settle(), "the zoom-6 view did not load");
        var first = rig.Map.ComposeView().Where(i => i.Marker == null).ToList();
        Assert.NotEmpty(first);
        Assert.All(first, i => { Assert.False(i.IsStandIn); Assert.Equal(6, i.Source!.Value.Z); Assert.Equal(1f, i.Alpha); });
        // The quads cover the whole map rectangle (1000 x 600 in the middle of the window).
        Assert.Equal(1000f * 600f, first.Sum(i => i.Rect.Width * i.Rect.Height), 1f);
        Assert.All(first, i => Assert.True(i.Rect.X >= 140 - 0.01f && i.Rect.XMax <= 1140.01f && i.Rect.Y >= 60 - 0.01f && i.Rect.YMax <= 660.01f));

        using (MapRig.TileFault(Content.Server.ContentFault.Slow(TimeSpan.FromSeconds(1.5))))
        {
            rig.Map.SetZoom(7);
            rig.World.Step();
            var waiting = rig.Map.ComposeView().Where(i => i.Marker == null).ToList();
            Assert.NotEmpty(waiting);
            // Nothing of zoom 7 is here yet: every visible square is covered by its parent's quarter, nothing left blank.
            Assert.All(waiting, i =>
            {
                Assert.True(i.IsStandIn);
                Assert.Equal(i.StandsFor!.Value.Parent, i.Source!.Value);
                var (u, v, size) = i.StandsFor.Value.PartOf(i.Source.Value);
                Assert.InRange(i.Uv.Width, 0, (float)size + 1e-4f);
                Assert.InRange(i.Uv.X, (float)u - 1e-4f, (float)(u + size));
                Assert.InRange(i.Uv.Y, (float)v - 1e-4f, (float)(v + size));
            });
            Assert.Equal(1000f * 600f, waiting.Sum(i => i.Rect.Width * i.Rect.Height), 1f);
            Assert.Equal(rig.Map.VisibleTiles().Count(), waiting.Select(i => i.StandsFor).Distinct().Count());
        }

        // As each arrives it fades in over its stand-in, which goes once it is fully shown.
        Assert.True(Frames.StepUntil(rig.World, () => rig.Map.ComposeView().Any(i => !i.IsStandIn && i.Marker == null && i.Alpha is > 0 and < 1), 20),
            "no tile was seen fading in");
        Assert.True(rig.Settle(), "the zoom-7 view did not load");
        var done = rig.Map.ComposeView().Where(i => i.Marker == null).ToList();
        Assert.All(done, i => { Assert.False(i.IsStandIn); Assert.Equal(7, i.Source!.Value.Z); });
    }

    [Fact]
    public void A_gliding_zoom_fetches_the_tiles_it_will_land_on_before_it_gets_there()
    {
        using var rig = new MapRig();
        rig.Map.AnimateZoom = true;
        Assert.True(rig.Settle());
        var anchor = new Vector2(900, 500);
        var under = rig.Map.ScreenToGeoPosition(anchor);
        rig.Map.ZoomTo(8, anchor);
        rig.World.Step();
        Assert.True(rig.Map.Zoom < 7.5, $"zoom {rig.Map.Zoom} after one frame");
        Assert.True(rig.Map.TileZoom < 8);
        // The zoom-8 tile under the anchor (where the view ends) is already on its way.
        Assert.True(rig.Map.HasTile(WebMercator.TileAt(under.Longitude, under.Latitude, 8)));
        Assert.True(rig.Settle());
        Assert.Equal(8, rig.Map.Zoom);
        Assert.True(Vector2.Distance(anchor, rig.Map.GeoToScreenPosition(under.Longitude, under.Latitude)) < 0.5f);
    }

    [Fact]
    public void The_landing_views_tiles_tell_when_they_are_all_here_while_the_glide_still_shows_the_old_ones()
    {
        using var rig = new MapRig();
        rig.Map.AnimateZoom = true;
        Assert.True(rig.Settle());
        Assert.True(rig.Map.IsTargetLoaded, "at rest the target is the view itself");
        using (MapRig.TileFault(Content.Server.ContentFault.Slow(TimeSpan.FromSeconds(1))))
        {
            rig.Map.ZoomTo(7);
            rig.World.Step();
            // A third of the way: zoom 6's tiles still show and are all here, zoom 7's are on their way.
            Assert.Equal(6, rig.Map.TileZoom);
            Assert.True(rig.Map.IsLoaded);
            Assert.False(rig.Map.IsTargetLoaded);
        }
        Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsTargetLoaded, 20), "the landing view's tiles never all arrived");
        var landing = WebMercator.TileAt(84.2, 28.3, 7);
        Assert.True(rig.Map.IsTileLoaded(landing), "the tile under the centre of the landing view is not loaded");
        Assert.True(rig.Settle());
        Assert.True(rig.Map.IsTargetLoaded);
    }

    [Theory]
    // From zoom 6 both neighbours are fetched; at the deepest tile zoom (8) only the further one; at the
    // shallowest allowed zoom (4) only the closer one.
    [InlineData(6.0, new[] { 7, 5 })]
    [InlineData(8.0, new[] { 7 })]
    [InlineData(4.0, new[] { 5 })]
    public void A_view_at_rest_fetches_where_a_zoom_step_lands_so_the_step_shows_its_tiles_at_once(double zoom, int[] levels)
    {
        using var rig = new MapRig();
        rig.Map.PrefetchAdjacentZooms = true;
        rig.Map.SetZoom(zoom);
        Assert.True(rig.Settle());
        Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsPrefetched, 20), "the neighbouring zooms' tiles never all arrived");
        Assert.Equal(levels, rig.Map.PrefetchedTiles.Select(k => k.Z).Distinct());
        // The closer level first, the middle of its view first.
        var closest = rig.Map.PrefetchedTiles[0];
        Assert.Equal(levels[0], closest.Z);
        Assert.Equal(WebMercator.TileAt(84.2, 28.3, closest.Z), closest);

        // Each step the buttons take lands on tiles that are all there: no stand-in, no fade.
        foreach (int level in levels)
        {
            rig.Map.SetZoom(zoom);
            Assert.True(rig.Settle());
            Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsPrefetched, 20));
            for (int i = 0; i < 15; i++) rig.World.Step(); // a fade's time at rest (tiles just arrived would still be fading in)
            if (level > zoom) rig.Map.ZoomIn(); else rig.Map.ZoomOut();
            Assert.True(rig.Map.IsTargetLoaded, $"zoom {zoom} -> {level}: the landing tiles were not all there at the call");
            rig.World.Step();
            // Nothing left to load, and the tiles show whole at once (stand-ins only where the server has no tile).
            Assert.True(rig.Map.IsLoaded);
            var items = rig.Map.ComposeView().Where(i => i.Marker == null && !i.IsStandIn).ToList();
            Assert.NotEmpty(items);
            Assert.All(items, i => { Assert.Equal(level, i.Source!.Value.Z); Assert.Equal(1f, i.Alpha); });
        }
    }

    [Fact]
    public void A_step_in_and_back_out_finds_the_first_views_tiles_still_held_and_bounded()
    {
        using var rig = new MapRig();
        rig.Map.PrefetchAdjacentZooms = true;
        Assert.True(rig.Settle());
        Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsPrefetched, 20));
        var first = rig.Map.VisibleTiles().ToDictionary(k => k, k => rig.Map.TileTexture(k));
        rig.Map.ZoomIn();
        Assert.True(rig.Settle());
        Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsPrefetched, 20));
        // Resting at 7, what is held is this view, its margin and the levels either side, not more.
        int visible = rig.Map.VisibleTiles().Count();
        Assert.True(rig.Map.TileCount <= visible * 6, $"{rig.Map.TileCount} tiles held for a view of {visible}");
        rig.Map.ZoomOut();
        Assert.True(rig.Map.IsTargetLoaded);
        // The same pictures, not decoded again.
        Assert.All(first, pair => Assert.Same(pair.Value, rig.Map.TileTexture(pair.Key)));
    }

    [Fact]
    public void A_tile_that_failed_while_fetched_ahead_is_asked_for_again_when_a_step_lands_on_it()
    {
        using var rig = new MapRig();
        Assert.True(rig.Settle());
        // The server falls over just as the view rests: every tile fetched ahead fails.
        using (MapRig.TileFault(Content.Server.ContentFault.WithStatus(503)))
        {
            rig.Map.PrefetchAdjacentZooms = true;
            Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsPrefetched, 20), "the tiles fetched ahead never ended");
            Assert.DoesNotContain(rig.Map.PrefetchedTiles, rig.Map.IsTileLoaded);
            // Tiles the server lacks (beyond its area) stay held as missing; those that failed for the outage are not held.
            Assert.False(rig.Map.HasTile(WebMercator.TileAt(84.2, 28.3, 7)), "a tile that failed in the outage is held");
        }
        // Back up: the step in fetches its tiles afresh instead of showing stand-ins for good.
        rig.Map.ZoomIn();
        Assert.True(rig.Settle());
        Assert.All(rig.Map.VisibleTiles(), k => Assert.True(rig.Map.IsTileLoaded(k), $"{k} did not load"));
    }

    [Fact]
    public void Tiles_fetched_ahead_wait_while_the_map_moves_and_go_when_it_has_moved_on()
    {
        using var rig = new MapRig();
        rig.Map.PrefetchAdjacentZooms = true;
        // Let-go tiles are freed at once here, not kept for a return (the keep has a test of its own).
        rig.Map.KeptTileBytes = 0;
        rig.Map.SetPositionAndZoom(77.0, 29.5, 8);
        Assert.True(rig.Settle());
        // Panning a little every frame: the view never rests, so nothing is fetched ahead.
        for (int i = 0; i < 60; i++)
        {
            rig.Map.PanBy(new Vector2(-3, 0));
            rig.World.Step();
            Assert.Empty(rig.Map.PrefetchedTiles);
        }
        Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsPrefetched, 20));
        var ahead = rig.Map.PrefetchedTiles.ToList();
        Assert.All(ahead, k => Assert.Equal(7, k.Z));
        var textures = ahead.Select(k => rig.Map.TileTexture(k)).OfType<Texture>().ToList();
        Assert.NotEmpty(textures);

        // Far away, the tiles fetched for the old place are let go and freed; the new rest fetches its own.
        rig.Map.SetPosition(90.0, 27.0);
        Assert.True(rig.Settle());
        Assert.All(ahead.Where(k => !rig.Map.VisibleTiles().Contains(k)), k => Assert.False(rig.Map.HasTile(k), $"{k} is still held"));
        Assert.All(textures, t => Assert.True(t.IsDisposed, $"{t.Name} was not freed"));
        Assert.True(Frames.StepUntil(rig.World, () => rig.Map.IsPrefetched, 20));
        Assert.DoesNotContain(rig.Map.PrefetchedTiles, ahead.Contains);
    }

    [Fact]
    public void Zooming_in_the_glides_wider_passing_view_asks_for_its_edges_only_after_the_landing_tiles()
    {
        using var rig = new MapRig();
        rig.Map.AnimateZoom = true;
        Assert.True(rig.Settle());
        using (MapRig.TileFault(Content.Server.ContentFault.Slow(TimeSpan.FromSeconds(1))))
        {
            rig.Map.ZoomTo(7);
            Assert.True(Frames.StepUntil(rig.World, () => rig.Map.TileZoom == 7, 5));
            Assert.True(rig.Map.Zoom < 6.99, $"the glide had ended ({rig.Map.Zoom}) before it showed zoom 7's tiles");
            var visible = rig.Map.VisibleTiles().ToList();
            // The landing view's tiles are on their way; the squares beyond it wait, covered by their parents.
            Assert.True(rig.Map.HasTile(WebMercator.TileAt(84.2, 28.3, 7)));
            var waiting = visible.Where(k => !rig.Map.HasTile(k)).ToList();
            Assert.NotEmpty(waiting);
            Assert.All(waiting, k => Assert.True(k.X <= visible.Min(v => v.X) || k.X >= visible.Max(v => v.X) || k.Y <= visible.Min(v => v.Y) || k.Y >= visible.Max(v => v.Y), $"{k} is not on the edge"));
            rig.Map.ComposeView();
            Assert.True(rig.Map.Covered, "a square of the passing view was left bare");
        }
        Assert.True(rig.Settle());
        Assert.All(rig.Map.VisibleTiles(), k => Assert.True(rig.Map.IsTileLoaded(k)));
    }

    [Fact]
    public void A_view_closer_than_the_deepest_tiles_scales_those_up_and_tiles_the_server_lacks_leave_no_hole()
    {
        using var rig = new MapRig();
        rig.Map.SetPositionAndZoom(85.3, 27.7, 8);
        Assert.True(rig.Settle());
        rig.Map.SetZoom(10);
        rig.World.Step();
        Assert.Equal(8, rig.Map.TileZoom);
        var items = rig.Map.ComposeView().Where(i => i.Marker == null).ToList();
        Assert.All(items, i => Assert.Equal(8, i.Source!.Value.Z));
        Assert.Equal(1000f * 600f, items.Sum(i => i.Rect.Width * i.Rect.Height), 1f);
        // Zoom-8 tiles drawn four times their size: whole ones are 1024 pixels wide.
        Assert.Contains(items, i => i.Rect.Width > 300);

        // Told it has zoom 10, the server answers 404: once those fail, zoom 8 still fills the view.
        rig.Map.MaxTileZoom = 10;
        Assert.True(rig.Settle());
        Assert.Equal(10, rig.Map.TileZoom);
        Assert.Contains("404", rig.Map.LastTileError);
        items = rig.Map.ComposeView().Where(i => i.Marker == null).ToList();
        Assert.All(items, i => { Assert.True(i.IsStandIn); Assert.Equal(8, i.Source!.Value.Z); });
        Assert.Equal(1000f * 600f, items.Sum(i => i.Rect.Width * i.Rect.Height), 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void Tiles_far_from_the_view_are_let_go_so_a_long_session_stays_bounded(int keep)
    {
        using var rig = new MapRig();
        // The keep of let-go loaded tiles takes this many of these 8x8 pictures, and no more.
        rig.Map.KeptTileBytes = keep * 8 * 8 * 4;
        rig.Map.SetPositionAndZoom(77.0, 29.5, 8);
        Assert.True(rig.Settle());
        var west = rig.Map.VisibleTiles().ToList();
        var textures = west.Select(k => rig.Map.TileTexture(k)!).ToList();
        Assert.All(textures, Assert.NotNull);

        // Sweep across the country and back to the east end: the count never grows past a few views' worth.
        int most = 0;
        for (double lon = 77.0; lon <= 88.0; lon += 0.35)
        {
            rig.Map.SetPosition(lon, 27.2);
            Frames.StepFor(rig.World, 0.05);
            most = Math.Max(most, rig.Map.TileCount);
            Assert.InRange(rig.Map.KeptTileCount, 0, keep);
        }
        Assert.True(rig.Settle());
        int visible = rig.Map.VisibleTiles().Count();
        Assert.True(most <= visible * 3 + 2 * TileMap.MaxStandInLevels + 12, $"held {most} tiles for a view of {visible}");
        Assert.All(west, k => Assert.False(rig.Map.HasTile(k), $"{k} is still held; view {string.Join(" ", rig.Map.VisibleTiles())}"));
        var alive = textures.Where(t => !t.IsDisposed).ToList();
        Assert.True(alive.Count <= keep, $"{string.Join(", ", alive.Select(t => t.Name))} not freed");
    }

    [Fact]
    public void Tiles_let_go_come_back_from_the_keep_at_once_with_no_second_download_and_the_keep_is_freed_with_the_map()
    {
        using var rig = new MapRig();
        Assert.True(rig.Settle());
        var six = rig.Map.VisibleTiles().ToList();
        var textures = six.ToDictionary(k => k, k => rig.Map.TileTexture(k)!);
        string PathOf(TileKey k) => $"tiles/{k.Z}/{k.X}/{k.Y}.png";
        var asked = six.ToDictionary(k => k, k => MapRig.Folder.Requests(PathOf(k)));

        // Closer in, the zoom-6 squares outside the new view are let go, into the keep.
        rig.Map.SetZoom(8);
        Assert.True(rig.Settle());
        var letGo = six.Where(k => !rig.Map.HasTile(k)).ToList();
        Assert.NotEmpty(letGo);
        Assert.True(rig.Map.KeptTileCount >= letGo.Count, $"{rig.Map.KeptTileCount} kept, {letGo.Count} let go");

        // Back out: the whole view is there in the first frame, fully shown (no fade, no stand-in), the same
        // textures, and the server was not asked again.
        rig.Map.SetZoom(6);
        rig.World.Step();
        Assert.True(rig.Map.IsComplete);
        Assert.All(rig.Map.ComposeView().Where(i => i.Marker == null), i => { Assert.False(i.IsStandIn); Assert.Equal(1f, i.Alpha); });
        Assert.All(six, k => Assert.Same(textures[k], rig.Map.TileTexture(k)));
        Assert.All(six, k => Assert.Equal(asked[k], MapRig.Folder.Requests(PathOf(k))));

        // A new tile address drops the keep (its pictures are another service's), and so does the map going.
        rig.Map.SetZoom(8);
        Assert.True(rig.Settle());
        var kept = letGo.Select(k => textures[k]).ToList();
        Assert.True(rig.Map.KeptTileCount > 0);
        rig.Map.TileUrlTemplate = MapRig.Template + "?v=2";
        Assert.Equal(0, rig.Map.KeptTileCount);
        rig.World.Step();
        Assert.All(kept, t => Assert.True(t.IsDisposed, $"{t.Name} outlived the template change"));
        Assert.True(rig.Settle());
        rig.Map.SetZoom(6);
        Assert.True(rig.Settle());
        var held = rig.Map.VisibleTiles().Select(k => rig.Map.TileTexture(k)!).ToList();
        rig.Map.SetZoom(8);
        Assert.True(rig.Settle());
        Assert.True(rig.Map.KeptTileCount > 0);
        rig.World.Destroy(rig.Map.GameObject);
        rig.World.Step();
        Assert.All(held, t => Assert.True(t.IsDisposed, $"{t.Name} outlived the map"));
    }

    [Theory]
    [InlineData(256)]
    [InlineData(512)]
    public void Tiles_are_decoded_at_their_own_size_not_at_the_size_of_the_hidden_image_holding_them(int side)
    {
        // Plain tiles of this size for the whole view at zoom 4.
        var folder = Support.TestContent.NewFolder($"map-tiles-{side}px");
        using (var bitmap = new SkiaSharp.SKBitmap(side, side))
        {
            bitmap.Erase(new SkiaSharp.SKColor(40, 120, 200));
            using var png = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            for (int y = 3; y <= 10; y++)
                for (int x = 7; x <= 15; x++)
                    folder.Write($"tiles/4/{x}/{y}.png", png.ToArray());
        }
        using var rig = new MapRig();
        rig.Map.MinTileZoom = rig.Map.MaxTileZoom = 4;
        rig.Map.TileUrlTemplate = folder.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/" + folder.UrlPath + "tiles/{z}/{x}/{y}.png";
        rig.Map.SetPositionAndZoom(84.2, 28.3, 4);
        Assert.True(rig.Settle());
        var shown = rig.Map.VisibleTiles().Select(rig.Map.TileTexture).ToList();
        Assert.All(shown, t => { Assert.NotNull(t); Assert.Equal((side, side), (t!.Width, t.Height)); });
    }

    [Fact]
    public void Dragging_pans_with_the_pointer_and_coasts_after_release_and_the_wheel_zooms_about_the_pointer()
    {
        using var rig = new MapRig();
        int moves = 0, zooms = 0;
        rig.Map.OnChangePosition += () => moves++;
        rig.Map.OnChangeZoom += () => zooms++;
        rig.World.Step();
        var grab = new Vector2(500, 300);
        var under = rig.Map.ScreenToGeoPosition(grab);

        rig.Ui.Pointer.Drag(grab, grab + new Vector2(200, 100), steps: 10);
        rig.Ui.Flush(0);
        Assert.True(moves > 0);
        var released = rig.Map.GeoToScreenPosition(under.Longitude, under.Latitude);
        Assert.True(Vector2.Distance(released, grab + new Vector2(200, 100)) < 40, $"the grabbed point is at {released}");
        // Inertia: it keeps going the same way for a while, then stops.
        Frames.StepFor(rig.World, 0.05);
        for (int i = 0; i < 20; i++) rig.World.Step();
        var coasted = rig.Map.GeoToScreenPosition(under.Longitude, under.Latitude);
        Assert.True(coasted.X > released.X + 5 && coasted.Y > released.Y, $"no coasting: {released} -> {coasted}");
        for (int i = 0; i < 600; i++) rig.World.Step();
        var stopped = rig.Map.GeoToScreenPosition(under.Longitude, under.Latitude);
        rig.World.Step();
        Assert.Equal(stopped, rig.Map.GeoToScreenPosition(under.Longitude, under.Latitude));

        var point = new Vector2(900, 200);
        var geo = rig.Map.ScreenToGeoPosition(point);
        rig.Ui.Pointer.MoveTo(point);
        rig.Ui.Pointer.Scroll(1);
        rig.Ui.Flush();
        Assert.Equal(7, rig.Map.Zoom, 6);
        Assert.True(zooms > 0);
        Assert.True(Vector2.Distance(point, rig.Map.GeoToScreenPosition(geo.Longitude, geo.Latitude)) < 0.5f, "the point under the wheel moved");
        // A touchpad's small steps add up to whole levels, so tiles stay at their own size.
        for (int i = 0; i < 3; i++) { rig.Ui.Pointer.Scroll(0.3f); rig.Ui.Flush(0); }
        Assert.Equal(7, rig.Map.Zoom, 6);
        rig.Ui.Pointer.Scroll(0.3f);
        rig.Ui.Flush();
        Assert.Equal(8, rig.Map.Zoom, 6);
        rig.Ui.Pointer.Scroll(-1);
        rig.Ui.Flush();
        Assert.Equal(7, rig.Map.Zoom, 6);
    }

    [Fact]
    public void Zoom_stays_within_its_bounds_and_the_buttons_and_keys_move_the_view()
    {
        using var rig = new MapRig();
        rig.Map.HomeLongitude = 84.2;
        rig.Map.HomeLatitude = 28.3;
        rig.Map.HomeZoom = 6;
        rig.World.Step();
        rig.Map.ZoomTo(40);
        Assert.Equal(10, rig.Map.Zoom);
        rig.Map.SetZoom(-3);
        Assert.Equal(4, rig.Map.Zoom);
        rig.Map.SetZoom(double.NaN);
        Assert.Equal(4, rig.Map.Zoom);

        rig.World.Step();
        rig.Ui.Click(Child(rig, "ZoomInButton"));
        Assert.Equal(5, rig.Map.Zoom);
        rig.Ui.Click(Child(rig, "ZoomInButton"));
        rig.Ui.Click(Child(rig, "ZoomOutButton"));
        Assert.Equal(5, rig.Map.Zoom);
        rig.Map.SetPosition(70, 10);
        rig.Ui.Click(Child(rig, "HomeButton"));
        Assert.Equal(6, rig.Map.Zoom);
        Assert.Equal(84.2, rig.Map.Position.Longitude, 6);
        Assert.Equal(28.3, rig.Map.Position.Latitude, 6);
    }

    [Fact]
    public void Arrow_keys_pan_plus_and_minus_zoom_and_two_fingers_pinch_about_their_middle()
    {
        using var rig = new MapRig();
        var input = rig.World.GetOrAddService<Engine.Input.InputState>();
        var keys = new Engine.Input.ScriptedInputSource();
        input.Source = keys;
        void Frame() { input.BeginFrame(); rig.World.Step(); }
        Frame();
        var start = rig.Map.Position;
        keys.HoldKey(Engine.Input.KeyCode.RightArrow);
        for (int i = 0; i < 10; i++) Frame();
        keys.ReleaseKey(Engine.Input.KeyCode.RightArrow);
        Frame();
        Assert.True(rig.Map.Position.Longitude > start.Longitude + 0.1, $"{start} -> {rig.Map.Position}");
        Assert.Equal(start.Latitude, rig.Map.Position.Latitude, 6);
        keys.PressKey(Engine.Input.KeyCode.Equals);
        Frame();
        Assert.Equal(7, rig.Map.TargetZoom);
        keys.PressKey(Engine.Input.KeyCode.KeypadMinus);
        Frame();
        Assert.Equal(6, rig.Map.TargetZoom);

        // Two fingers 200 pixels apart spread to 400: one level in, the point between them stays put.
        var mid = new Vector2(700, 380);
        var under = rig.Map.ScreenToGeoPosition(mid);
        keys.TouchDown(1, mid - new Vector2(100, 0));
        keys.TouchDown(2, mid + new Vector2(100, 0));
        Frame();
        for (int i = 1; i <= 10; i++)
        {
            keys.TouchMove(1, mid - new Vector2(100 + 10 * i, 0));
            keys.TouchMove(2, mid + new Vector2(100 + 10 * i, 0));
            Frame();
        }
        keys.TouchUp(1);
        keys.TouchUp(2);
        Frame();
        Assert.Equal(7, rig.Map.Zoom, 3);
        Assert.True(Vector2.Distance(mid, rig.Map.GeoToScreenPosition(under.Longitude, under.Latitude)) < 1f);
    }

    static RectTransform Child(MapRig rig, string name) =>
        (RectTransform)rig.Map.GameObject.Transform.Find(name)!;

    [Fact]
    public void A_click_on_a_pin_raises_the_markers_event_with_its_data_and_a_click_elsewhere_the_maps()
    {
        using var rig = new MapRig();
        var kathmandu = rig.Map.AddMarker(85.324, 27.7172);
        kathmandu["data"] = "ktm";
        var pokhara = rig.Map.AddMarker(83.9856, 28.2096);
        var clicked = new List<string?>();
        int mapClicks = 0;
        kathmandu.OnClick += m => clicked.Add(m["data"] as string);
        pokhara.OnClick += m => clicked.Add("pokhara");
        rig.Map.OnMapClick += () => mapClicks++;
        rig.World.Step();
        rig.World.Step();
        // A resized window moves the pins on screen: followers hear it as a move.
        int moves = 0;
        rig.Map.OnChangePosition += () => moves++;
        var before = rig.Map.GeoToScreenPosition(85.324, 27.7172);
        rig.World.ScreenWidth = 1600;
        rig.World.Step();
        rig.World.Step();
        Assert.Equal(1, moves);
        Assert.NotEqual(before, rig.Map.GeoToScreenPosition(85.324, 27.7172));

        // The pin stands on its point: its head is above it.
        var tip = rig.Map.GeoToScreenPosition(85.324, 27.7172);
        rig.Ui.Click(tip + new Vector2(0, kathmandu.Height - 10));
        Assert.Equal(["ktm"], clicked);
        Assert.Equal(0, mapClicks);

        rig.Ui.Click(tip + new Vector2(0, -30));
        Assert.Equal(1, mapClicks);
        Assert.Single(clicked);

        // A drag that starts on a pin pans the map and clicks nothing.
        var centre = rig.Map.Position;
        rig.Ui.Pointer.Drag(tip + new Vector2(0, 20), tip + new Vector2(-150, 20), steps: 8);
        rig.Ui.Flush();
        Assert.NotEqual(centre, rig.Map.Position);
        Assert.Single(clicked);
        Assert.Equal(1, mapClicks);

        // Out of view, a marker neither draws nor catches clicks.
        rig.Map.SetPosition(70, 20);
        rig.World.Step();
        Assert.False(rig.Map.InMapView(kathmandu));
        Assert.DoesNotContain(rig.Map.ComposeView(), i => i.Marker == kathmandu);
    }
}
