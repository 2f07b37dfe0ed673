using HeritageTour.Engine.Core;

namespace HeritageTour.Panorama;

/// <summary>The sphere set of a 360 scene: the children of the scene object "SphereAll", in order.</summary>
public static class SphereSet
{
    public const string Name = "SphereAll";

    /// <summary>The spheres in order; empty when the scene has no "SphereAll".</summary>
    public static GameObject[] Spheres()
    {
        var all = GameObject.Find(Name);
        if (all == null) return [];
        var t = all.Transform;
        var list = new GameObject[t.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = t.GetChild(i).GameObject;
        return list;
    }

    /// <summary>Writes each sphere's index into its <see cref="SphereIdentity"/>.</summary>
    public static void Number(GameObject[] spheres)
    {
        for (int i = 0; i < spheres.Length; i++)
            if (spheres[i].GetComponent<SphereIdentity>() is { } id) id.identityNum = i;
    }

    /// <summary>The image number in a sphere's name ("Sphere05" → 5); null when the rest is not a number.</summary>
    public static int? ImageNumber(string name) =>
        int.TryParse(name.Replace("Sphere", ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var k) ? k : null;
}
