namespace HeritageTour.Engine.Rendering;

/// <summary>What one frame asked of GL: meshes drawn, their draw calls and triangles (interface quads not counted), and the interface's commands.</summary>
public struct RenderStats
{
    public int Meshes;
    public int DrawCalls;
    public int Triangles;
    /// <summary>Flat interface commands drawn (screen and render-texture canvases), and the screen ones left out because a later opaque rectangle hid them.</summary>
    public int UiCommands, UiCommandsHidden;
}
