using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>One hit of a pointer ray on a graphic.</summary>
public struct RaycastResult
{
    public GameObject? GameObject { get; set; }
    /// <summary>The raycaster (canvas) that found the hit.</summary>
    public GraphicRaycaster? Module { get; set; }
    /// <summary>Distance from the camera for world-space canvases; 0 on screen canvases.</summary>
    public float Distance { get; set; }
    /// <summary>Position in the sorted list of hits (0: front-most).</summary>
    public int Index { get; set; }
    /// <summary>Drawing position within the canvas; higher is drawn later, so in front.</summary>
    public int Depth { get; set; }
    public int SortingOrder { get; set; }
    public Vector2 ScreenPosition { get; set; }
    public Vector3 WorldPosition { get; set; }
    public Vector3 WorldNormal { get; set; }
    internal int CanvasOrder { get; set; }
    internal bool ScreenSpace { get; set; }

    public readonly bool IsValid => GameObject != null && Module != null;

    public override readonly string ToString() => GameObject == null ? "(none)" : $"{GameObject.Name} (depth {Depth}, distance {Distance:0.###})";
}
