/*
 * Plans each still picture of a place as a PictureOrder, which gathers the place, camera shot,
 * size and words for one file. Plan fills the orders and passes them to Output, which pairs a
 * stamp of their inputs with a deferred call to Make. Only Make draws: it renders the scene, adds
 * the words and encodes a JPEG, so planning itself paints nothing.
 */
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Painting;
using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// The flat pictures of every place: menu thumbnails (normal and, where the menu needs one, large),
/// the place page background, the information photos and the pictures of walkthrough labels.
/// </summary>
public sealed class PictureStep : IBuildStep
{
    /// <summary>Changes whenever the pictures would come out differently for the same inputs.</summary>
    public const string Recipe = "picture-v3";

    /// <inheritdoc/>
    public string Name => "pictures";

    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => context.Cores;

    /// <summary>What one picture shows.</summary>
    public sealed record PictureOrder(DemoPlace Place, Shot Shot, int Width, int Height, Caption Caption, string Title, string? Label, string? Subtitle);

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context)
    {
        var site = context.Site;
        var profile = site.Profile;
        var outputs = new List<BuildOutput>();
        foreach (var place in site.Places)
        {
            var scene = place.Scene;
            var times = Enum.GetValues<TimeOfDay>();
            // Shifts the time of day by the place's seed, so places differ from one another while
            // a given picture keeps its light between builds. If there were four times, seed 6
            // would give index 2 for k = 0 and index 3 for k = 1. The sum must not be negative, as
            // the remainder would be too.
            TimeOfDay Time(int k) => times[(place.Seed + k) % times.Length];
            string label = DemoSite.LabelOf(place);
            void Add(string path, PictureOrder order) => outputs.Add(Output(path, order, profile.JpegQuality));

            var (tw, th) = profile.Thumbnail;
            Add(ContentLayout.Thumbnail(place.Slug), new(place, Shots.Framed(scene, tw, th, 0, 58, Time(0)), tw, th, Caption.Thumbnail, place.Name, label, null));
            if (site.NeedsLargeThumbnail(place))
            {
                var (lw, lh) = profile.LargeThumbnail;
                Add(ContentLayout.LargeThumbnail(place.Slug), new(place, Shots.Framed(scene, lw, lh, 12, 62, Time(1)), lw, lh, Caption.Thumbnail, place.Name, label, null));
            }
            var (bw, bh) = profile.Background;
            Add(ContentLayout.Background(place.Slug), new(place, Shots.Framed(scene, bw, bh, -8, 66, Time(2), 1.1), bw, bh, Caption.Background, place.Name, label, place.Region));
            var (pw, ph) = profile.Photo;
            (double Bearing, double Fov, double Distance)[] photoShots = [(-28, 56, 1.0), (32, 60, 0.95), (0, 74, 1.7), (160, 62, 1.2)];
            for (int n = 1; n <= place.Photos; n++)
            {
                // Shots repeat after the fourth, so photo 5 is framed like photo 1.
                var (bearing, fov, distance) = photoShots[(n - 1) % photoShots.Length];
                // Photo 1 carries the region and later ones a fact, starting from the second: with
                // three facts, photos 2, 3 and 4 take facts 1, 2 and 0. A place with more than one
                // photo therefore needs at least one fact.
                string caption = n == 1 ? place.Region : place.Facts[(n - 1) % place.Facts.Count];
                Add(ContentLayout.Photo(place.Slug, n), new(place, Shots.Framed(scene, pw, ph, bearing, fov, Time(n + 2), distance), pw, ph, Caption.Photo, place.Name, null, caption));
            }
            for (int k = 1; k <= place.Labels.Count; k++)
            {
                // Spreads the labels evenly from -40 to 40 degrees: five give -40, -20, 0, 20 and
                // 40. The Max keeps a single label from dividing zero by zero, and it lands on
                // -40.
                double bearing = -40 + 80.0 * (k - 1) / Math.Max(1, place.Labels.Count - 1);
                Add(ContentLayout.LabelPicture(place.Slug, k), new(place, Shots.Framed(scene, pw, ph, bearing, 48, Time(k + 5), 0.8), pw, ph, Caption.Photo,
                    place.Labels[k - 1].Title, null, place.Name));
            }
        }
        return outputs;
    }

    /// <summary>
    /// Whatever Make reads must also be in the stamp, or a change to it would go unnoticed; changes
    /// to the drawing code itself show only through Recipe. The last argument grows with the pixel
    /// count: 1024 by 640 gives 4.
    /// </summary>
    static BuildOutput Output(string path, PictureOrder order, int quality) => BuildOutput.FromBytes(
        path,
        BuildStamp.Of(Recipe, order.Place.Scene, order.Place.Seed, order.Shot, order.Width, order.Height, quality, order.Caption.ToString(), order.Title, order.Label, order.Subtitle),
        _ => Make(order, quality),
        order.Width * (double)order.Height / (512 * 320));

    /// <summary>Renders and encodes one picture.</summary>
    public static byte[] Make(PictureOrder order, int quality)
    {
        // Pictures are made many at a time, so each one keeps to one thread.
        using var bitmap = PictureComposer.Render(order.Place.Scene, order.Place.Seed, order.Shot, order.Width, order.Height, maxParallelism: 1);
        PictureComposer.Words(bitmap, order.Caption, order.Title, order.Label, order.Subtitle);
        return PictureComposer.Jpeg(bitmap, quality);
    }
}
