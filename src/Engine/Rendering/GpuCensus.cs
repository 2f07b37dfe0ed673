namespace HeritageTour.Engine.Rendering;

/// <summary>What a renderer holds on the GPU: uploaded textures (with spare allocations kept for reuse), render targets and meshes.</summary>
public readonly record struct GpuCensus(int Textures, long TextureBytes, int RenderTargets, int Meshes);
