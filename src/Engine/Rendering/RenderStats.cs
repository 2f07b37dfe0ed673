namespace HeritageTour.Engine.Rendering;

/// <summary>What one frame asked of GL: meshes drawn, their draw calls and triangles (interface quads not counted).</summary>
public struct RenderStats
{
    public int Meshes;
    public int DrawCalls;
    public int Triangles;
}
