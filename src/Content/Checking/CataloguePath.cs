using System.Globalization;
using System.Text.RegularExpressions;

namespace HeritageTour.Content.Checking;

/// <summary>Paths into the catalogue as reports write them: <c>menu.othersites[3].virtualtour.images.2</c>.</summary>
public static partial class CataloguePath
{
    [GeneratedRegex(@"^[A-Za-z0-9_\-]+$")]
    private static partial Regex Plain();

    [GeneratedRegex(@"^menu\.[A-Za-z0-9_\-]+\[\d+\]|^menu\[""(?:[^""\\]|\\.)*""\]\[\d+\]")]
    private static partial Regex PlacePrefix();

    /// <summary>The path of a member; names that are not plain words are quoted (<c>menu["my key"]</c>).</summary>
    public static string Member(string parent, string name)
    {
        if (Plain().IsMatch(name)) return parent.Length == 0 ? name : parent + "." + name;
        return parent + "[\"" + name.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"]";
    }

    /// <summary>The path of an element.</summary>
    public static string Element(string parent, int index) => parent + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>The place a path lies in ("menu.othersites[3]"), or "" when it lies outside every place.</summary>
    public static string PlaceOf(string path)
    {
        var m = PlacePrefix().Match(path);
        return m.Success ? m.Value : "";
    }
}
