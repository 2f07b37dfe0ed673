using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Services.Images;

/// <summary>What the downloader can fill: an interface image, a raw image, or a renderer's material (its main texture).</summary>
internal static class ImageTargets
{
    public static bool IsAlive(Component target) =>
        !target.IsDestroyed && !target.IsDestroyPending && !target.GameObject.IsDestroyed && !target.GameObject.IsDestroyPending;

    /// <summary>Shows a texture in the target, freeing the downloaded one it replaces.</summary>
    public static void Show(Component target, Texture texture)
    {
        switch (target)
        {
            case Image image:
                if (image.Sprite?.Texture != texture || image.Sprite.Width != texture.Width || image.Sprite.Height != texture.Height)
                    image.Sprite = new Sprite(texture, texture.Name);
                break;
            case RawImage raw:
                raw.Texture = texture;
                break;
            case Renderer renderer:
                var material = renderer.Material;
                if (material == null) renderer.Material = material = new Material(ShaderKind.Unlit);
                material.MainTexture = texture;
                break;
            default:
                throw new ArgumentException($"{target.GetType().Name} cannot show a picture", nameof(target));
        }
        DownloadedTexture.For(target, create: true)!.Texture = texture;
    }

    /// <summary>Takes the picture out of the target (the holder's texture is let go by the caller).</summary>
    public static void Clear(Component target)
    {
        switch (target)
        {
            case Image image: image.Sprite = null; break;
            case RawImage raw: raw.Texture = null; break;
            case Renderer { SharedMaterial: { } material }: material.MainTexture = null; break;
        }
    }

    /// <summary>True when the target still shows this texture (nothing else was put there since).</summary>
    public static bool Shows(Component target, Texture texture) => target switch
    {
        Image image => image.Sprite?.Texture == texture,
        RawImage raw => raw.Texture == texture,
        Renderer renderer => renderer.SharedMaterial?.MainTexture == texture,
        _ => false,
    };

    public static float GetAlpha(Component target) => target switch
    {
        Graphic g => g.Color.A,
        Renderer r => r.SharedMaterial?.Color.A ?? 1f,
        _ => 1f,
    };

    public static void SetAlpha(Component target, float alpha)
    {
        switch (target)
        {
            case Graphic g:
                var c = g.Color;
                g.Color = new Color(c.R, c.G, c.B, alpha);
                break;
            case Renderer r when r.Material is { } m:
                var mc = m.Color;
                m.Color = new Color(mc.R, mc.G, mc.B, alpha);
                break;
        }
    }

    /// <summary>
    /// An opaque material ignores alpha, so a renderer fades on the blended variant of its shader and
    /// gets its own shader back afterwards. Returns the shader to restore.
    /// </summary>
    public static ShaderKind? BeginRendererFade(Component target)
    {
        if (target is not Renderer { Material: { } m }) return null;
        var own = m.Shader;
        m.Shader = own switch
        {
            ShaderKind.Unlit => ShaderKind.UnlitTransparent,
            ShaderKind.SimpleLit => ShaderKind.SimpleLitTransparent,
            _ => own,
        };
        return own;
    }

    public static void EndRendererFade(Component target, ShaderKind? shader)
    {
        if (shader is { } s && target is Renderer { SharedMaterial: { } m }) m.Shader = s;
    }
}
