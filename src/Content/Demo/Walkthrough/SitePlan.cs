using System.Numerics;

namespace HeritageTour.Content.Demo.Walkthrough;

/// <summary>A centre the orbit camera circles, with where the walker stands when the view moves there.</summary>
/// <param name="Name">Caption of its button ("Temple", "Pond").</param>
/// <param name="Centre">The point circled, on the ground.</param>
/// <param name="Walker">Where the walker is put (its feet) after a switch to this centre.</param>
public sealed record OrbitCentre(string Name, Vector3 Centre, Vector3 Walker);

/// <summary>
/// The layout of one walkthrough site: how its model is built, where the orbit camera circles and from how
/// far, where the walker lands and which way it faces, and where the label posts stand (in label order).
/// </summary>
public sealed record SitePlan
{
    /// <summary>Adds the site's geometry.</summary>
    public required Action<ModelBuilder> Build { get; init; }

    /// <summary>The orbit centres; the first is where the scene starts. Two or more get switch buttons.</summary>
    public required IReadOnlyList<OrbitCentre> Centres { get; init; }

    /// <summary>Where the walker stands at the start (its feet).</summary>
    public required Vector3 Start { get; init; }

    /// <summary>The walker's heading at the start, degrees clockwise from +z seen from above.</summary>
    public float Heading { get; init; }

    /// <summary>Points of interest, one per label in order: where each post stands.</summary>
    public required IReadOnlyList<Vector3> LabelSpots { get; init; }

    /// <summary>Distance of the bird's-eye camera from the centre, metres.</summary>
    public float OrbitDistance { get; init; } = 70;

    /// <summary>Pitch of the orbit at the start, degrees down.</summary>
    public float OrbitPitch { get; init; } = 32;

    /// <summary>The player is the two-thumb controller seen from behind instead of the first-person walker.</summary>
    public bool ThirdPerson { get; init; }

    /// <summary>Half the side of the square ground, metres.</summary>
    public float GroundHalf { get; init; } = 90;

    /// <summary>Ground material.</summary>
    public string Ground { get; init; } = "paving";
}
