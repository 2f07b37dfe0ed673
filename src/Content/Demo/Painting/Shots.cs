namespace HeritageTour.Content.Demo.Painting;

/// <summary>Where a picture is taken from and where it looks.</summary>
/// <param name="ViewerX">Viewer east position, metres.</param>
/// <param name="ViewerZ">Viewer north position, metres.</param>
/// <param name="Yaw">Direction of view, degrees clockwise from north.</param>
/// <param name="Pitch">Upward tilt, degrees.</param>
/// <param name="Fov">Horizontal field of view, degrees.</param>
/// <param name="Time">Time of day.</param>
public sealed record Shot(double ViewerX, double ViewerZ, double Yaw, double Pitch, double Fov, TimeOfDay Time);

/// <summary>Framing rules: the main subject well placed in flat pictures, and distinct viewpoints for panoramas.</summary>
public static class Shots
{
    const double Deg = Math.PI / 180;

    /// <summary>
    /// A flat picture of the main subject: looking along <paramref name="bearing"/> (degrees), from the
    /// distance at which it fills the recipe's share of the height (times <paramref name="distanceFactor"/>).
    /// </summary>
    public static Shot Framed(SceneRecipe recipe, int width, int height, double bearing, double fov, TimeOfDay time,
        double distanceFactor = 1, double yawOffset = 0)
    {
        var main = recipe.Main;
        var extent = ElementPainter.Measure(main);
        double vHalf = Math.Atan(Math.Tan(fov * Deg / 2) * height / width);
        // Horizon a little below the middle (well below it for landscapes), the top of the subject near the frame top.
        double horizon = recipe.Landscape ? -0.55 : -0.36;
        double pitch = Math.Atan(-horizon * Math.Tan(vHalf));
        double topNdc = horizon + (1 - horizon) * recipe.Framing;
        double topElevation = pitch + Math.Atan(topNdc * Math.Tan(vHalf));
        double distance = Math.Max((extent.Height + main.Base - 1.6) / Math.Tan(Math.Max(topElevation, 0.02)), 8);
        // Flags and terraces may run wider than the picture; the body of the subject must fit.
        double body = Math.Min(extent.Width, extent.Height * 1.2);
        distance = Math.Max(distance, body / 2 / Math.Tan(fov * Deg / 2 * 0.9));
        distance *= distanceFactor;
        double x = main.X - Math.Sin(bearing * Deg) * distance, z = main.Z - Math.Cos(bearing * Deg) * distance;
        return new Shot(x, z, bearing + yawOffset, pitch / Deg, fov, time);
    }

    /// <summary>The spot of panorama viewpoint <paramref name="number"/> (1-based): around the main subject at varied distances.</summary>
    public static Shot Viewpoint(SceneRecipe recipe, int number, int seed)
    {
        (double Bearing, double Distance)[] ring = [(0, 1.15), (-50, 1.7), (62, 1.45), (180, 1.3), (-125, 2.1), (125, 1.0)];
        var (bearing, factor) = ring[(number - 1) % ring.Length];
        var extent = ElementPainter.Measure(recipe.Main);
        double size = Math.Max(extent.Height, extent.Width * 0.4);
        double distance = Math.Max(size * factor * (recipe.Landscape ? 0.8 : 1), 12);
        var times = Enum.GetValues<TimeOfDay>();
        var time = times[(number - 1 + seed) % times.Length];
        double x = recipe.Main.X - Math.Sin(bearing * Deg) * distance, z = recipe.Main.Z - Math.Cos(bearing * Deg) * distance;
        return new Shot(x, z, bearing, 0, 360, time);
    }
}
