namespace HeritageTour.Engine.Rendering;

/// <summary>Which parts of a model get static mesh colliders when it is built.</summary>
public enum ModelColliders
{
    /// <summary>None; every part is drawn.</summary>
    None,
    /// <summary>The parts whose node names end in "-collider", which are not drawn: simplified collision geometry shipped with the model.</summary>
    Suffixed,
    /// <summary>Every part; "-collider" parts still are not drawn.</summary>
    All,
}
