using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// Put by the image downloader on the object of each image or renderer it fills: it holds the
/// downloaded texture for that target, frees it when the target gets another downloaded picture or
/// the object is destroyed. A copy of the object holds the texture too, so the picture lives while
/// any holder shows it.
/// </summary>
public sealed class DownloadedTexture : Component, IDisposable
{
    static readonly Dictionary<Texture, int> Holds = new(ReferenceEqualityComparer.Instance);
    Texture? _texture;

    /// <summary>Start order of the request whose picture is shown, so an older request finishing late does not cover a newer one.</summary>
    internal long AppliedSequence;

    /// <summary>The image, raw image or renderer on this object that shows the texture.</summary>
    public Component? Target { get; set; }

    /// <summary>The held texture; setting another releases this one (freeing it when nobody else holds it).</summary>
    [SerializeField]
    internal Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(value, _texture)) return;
            var old = _texture;
            _texture = value;
            if (value != null) Retain(value);
            if (old != null) Release(old);
        }
    }

    /// <summary>The holder of a target's downloaded picture, made when asked for.</summary>
    internal static DownloadedTexture? For(Component target, bool create)
    {
        foreach (var c in target.GameObject.Components)
            if (c is DownloadedTexture h && !h.IsDestroyed && ReferenceEquals(h.Target, target)) return h;
        if (!create) return null;
        var holder = target.GameObject.AddComponent<DownloadedTexture>();
        holder.Target = target;
        return holder;
    }

    /// <summary>Counts one more owner of a texture.</summary>
    internal static void Retain(Texture texture)
    {
        lock (Holds)
        {
            Holds[texture] = Holds.GetValueOrDefault(texture) + 1;
            texture.SharedOwner = Holds;
        }
    }

    /// <summary>Drops one owner; the last one out frees the texture.</summary>
    internal static void Release(Texture texture)
    {
        lock (Holds)
        {
            if (!Holds.TryGetValue(texture, out int n)) return;
            if (n > 1) { Holds[texture] = n - 1; return; }
            Holds.Remove(texture);
        }
        texture.FreeShared(Holds);
    }

    /// <summary>
    /// Lets go of the downloaded picture a target shows: the target shows nothing, and the texture is
    /// freed once no other holder (a copy of the object, the downloader's keep) shows it.
    /// </summary>
    public static void LetGo(Component target)
    {
        if (For(target, create: false) is not { Texture: { } texture } holder) return;
        if (ImageTargets.Shows(target, texture)) ImageTargets.Clear(target);
        holder.Texture = null;
    }

    /// <summary>How many holders keep a texture (0 for one the downloader does not know).</summary>
    internal static int HoldsOf(Texture texture)
    {
        lock (Holds) return Holds.GetValueOrDefault(texture);
    }

    /// <summary>The object is going: let the picture go with it.</summary>
    public void Dispose() => Texture = null;
}
