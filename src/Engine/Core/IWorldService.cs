namespace HeritageTour.Engine.Core;

/// <summary>
/// A service a world makes for itself on first use (<see cref="World.GetOrAddService{T}()"/>): the
/// type says how it is made, so every caller gets the same one.
/// </summary>
public interface IWorldService<TSelf> where TSelf : class
{
    /// <summary>Makes the world's instance; it may also register itself under further contracts.</summary>
    static abstract TSelf Create(World world);
}
