using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Something the renderer draws in the scene. Turning it off (or its object) hides it.</summary>
public abstract class Renderer : Behaviour
{
    internal override bool SeenByRendererWalk => true;

    Material?[] _materials = [];
    bool _ownsFirst;
    int _visibleFrame = int.MinValue;

    /// <summary>The materials, shared with whoever else holds them. Meshes have no sub-meshes, so the first one draws the mesh.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set { _materials = value ?? []; _ownsFirst = false; }
    }

    /// <summary>The first material as shared with others; changing it changes every holder.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { SetFirst(value); _ownsFirst = false; }
    }

    /// <summary>
    /// This renderer's own first material: reading it the first time replaces a shared material with a
    /// copy, so that changing the colour (a fade, say) changes this object alone.
    /// </summary>
    public Material? Material
    {
        get
        {
            var m = SharedMaterial;
            if (m != null && !_ownsFirst)
            {
                m = m.Clone();
                SetFirst(m);
                _ownsFirst = true;
            }
            return m;
        }
        set { SetFirst(value); _ownsFirst = true; }
    }

    void SetFirst(Material? m)
    {
        if (_materials.Length == 0) _materials = [m];
        else
        {
            _materials = (Material?[])_materials.Clone();
            _materials[0] = m;
        }
    }

    /// <summary>True when some camera drew it in the last drawn frame.</summary>
    public bool IsVisible => _visibleFrame >= GameObject.World.Time.FrameCount - 1;

    internal void MarkVisible(int frame) => _visibleFrame = frame;
}

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
}
