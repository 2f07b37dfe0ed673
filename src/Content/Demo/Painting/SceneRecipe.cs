namespace HeritageTour.Content.Demo.Painting;

/// <summary>The land around a place: which far layers (hills, snow peaks, tree lines) surround it.</summary>
public enum Terrain
{
    /// <summary>A valley ringed by green hills with snow peaks behind to the north (Kathmandu).</summary>
    Valley,
    /// <summary>Flat lowland with tree lines and faint hills far to the north (Lumbini, Janakpur).</summary>
    Plains,
    /// <summary>Close high snow mountains all around (Khumbu, Langtang).</summary>
    Himalaya,
    /// <summary>Dry high valley under bare brown hills and snow peaks (Mustang, Manang).</summary>
    HighDesert,
    /// <summary>Forested hills around a lake with snow peaks behind (Pokhara, Rara).</summary>
    Lakeland,
    /// <summary>Dense forest close around with grassland in front (Chitwan, Bardiya).</summary>
    Jungle,
    /// <summary>A ridge-top view over layered blue hills (Bandipur, Gorkha).</summary>
    Ridge,
    /// <summary>A deep valley between very high walls (Kali Gandaki).</summary>
    Gorge,
}

/// <summary>What the ground near the viewer is made of.</summary>
public enum Ground { Grass, Paving, Brick, Gravel, Snow, Dust, Marble, Meadow }

/// <summary>The shapes a picture of a place can show.</summary>
public enum ElementKind
{
    Stupa, Pagoda, Palace, Shikhara, DomedTemple, Pillar, MayaDeviTemple, Tree, BodhiTree, Conifer, Museum, Flame,
    ThaiTemple, Houses, Rhino, Elephant, Deer, Boat, Island, Chorten, FlagPole, RecliningFigure, Spouts, Peak,
}

/// <summary>
/// One thing standing on the ground: a monument, a tree, an animal. Positions are metres on the site's
/// ground plane, x east and z north; the first element of a scene is its main subject.
/// </summary>
/// <param name="Kind">What to draw.</param>
/// <param name="X">East position in metres.</param>
/// <param name="Z">North position in metres.</param>
/// <param name="Scale">Size relative to the kind's usual size.</param>
/// <param name="Variant">Which version of the kind (see each painter).</param>
/// <param name="Base">Height of its foot above the ground, in metres (birds, an island's temple).</param>
public sealed record Element(ElementKind Kind, double X, double Z, double Scale = 1, int Variant = 0, double Base = 0);

/// <summary>Water on the ground: a rectangular pond or canal, or a lake north of a shore line.</summary>
/// <param name="IsLake">True: everything north of <paramref name="Z"/> (with a wavy shore) is water.</param>
/// <param name="X">Centre east (pond).</param>
/// <param name="Z">Centre north (pond) or the shore line (lake).</param>
/// <param name="Width">East-west size (pond).</param>
/// <param name="Depth">North-south size (pond).</param>
/// <param name="Colour">Deep colour, 0xRRGGBB.</param>
public sealed record Water(bool IsLake, double X, double Z, double Width = 0, double Depth = 0, uint Colour = 0x1d4e5f);

/// <summary>Everything that decides how a place looks, from any viewpoint and at any time of day.</summary>
/// <param name="Terrain">The far surroundings.</param>
/// <param name="Ground">The near ground.</param>
/// <param name="Elements">Things standing on the ground; element 0 is the main subject.</param>
/// <param name="Water">Ponds, canals or a lake.</param>
/// <param name="PavedRadius">Paving or brick reaches this far from the main subject; grass beyond.</param>
/// <param name="Mountains">Height of the snow peaks relative to the terrain's usual.</param>
/// <param name="Framing">Share of a picture's height the main subject fills; small for landscapes.</param>
/// <param name="Landscape">Keep the horizon low, so far mountains fill the picture.</param>
public sealed record SceneRecipe(Terrain Terrain, Ground Ground, IReadOnlyList<Element> Elements, IReadOnlyList<Water>? Water = null,
    double PavedRadius = 60, double Mountains = 1, double Framing = 0.72, bool Landscape = false)
{
    /// <summary>The main subject.</summary>
    public Element Main => Elements[0];
}

/// <summary>Times of day a picture can be lit at.</summary>
public enum TimeOfDay { Morning, Midday, Afternoon, Golden }
