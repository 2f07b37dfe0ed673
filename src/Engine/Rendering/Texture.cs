namespace HeritageTour.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A picture the renderer can draw. Pixels live on the CPU side (RGBA8, straight alpha, top row first)
/// until the renderer uploads them; bumping <see cref="Version"/> asks for a fresh upload. The headless
/// backend never uploads, so sizes and state work without a GPU.
/// </summary>
public class Texture : IDisposable
{
    static int _nextId;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        if (pixels != null && pixels.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>CPU copy of the pixels; may be dropped after upload when <see cref="KeepPixels"/> is false.</summary>
    public byte[]? Pixels { get; private set; }
    public bool KeepPixels { get; set; } = true;
    /// <summary>
    /// The pool the pixel arrays came from: each one goes back when the texture lets go of it (replaced,
    /// dropped after upload, or disposed), so nobody else may keep a reference to it. Null: not pooled.
    /// </summary>
    public PixelBufferPool? PixelPool { get; set; }
    /// <summary>
    /// The size the pixels are about to take (the full picture on its way after a quarter-size one), so
    /// the renderer can make room on the GPU ahead; new pixels clear it.
    /// </summary>
    public (int Width, int Height)? ComingSize { get; set; }
    /// <summary>
    /// Replaced many times a second (a video's pictures): each new version goes to the GPU whole in the
    /// frame that draws it. Spread over frames, a picture would be replaced before it was all up, and
    /// the screen would keep the old one.
    /// </summary>
    public bool Streamed { get; set; }
    public int Version { get; private set; } = 1;
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;
    public bool IsDisposed { get; private set; }

    /// <summary>The renderer's own handle for the uploaded copy, and the version it holds.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; }

    /// <summary>Freed GPU handles are handed here, because only the render thread may free them.</summary>
    public static Action<Texture>? BackendRelease { get; set; }

    bool _opaque;
    int _opaqueVersion;

    /// <summary>
    /// Whether every pixel is fully opaque, read from the CPU copy (once per version); false when there is
    /// no CPU copy to read or the picture is bigger than <paramref name="maxPixels"/>, which would take too long to scan.
    /// </summary>
    public bool IsOpaque(int maxPixels = 1024 * 1024)
    {
        if (_opaqueVersion == Version) return _opaque;
        var px = Pixels;
        if (px == null || (long)Width * Height > maxPixels) return false;
        bool opaque = true;
        int n = Width * Height * 4;
        for (int i = 3; i < n; i += 4)
            if (px[i] != 255) { opaque = false; break; }
        _opaque = opaque;
        _opaqueVersion = Version;
        return opaque;
    }

    /// <summary>Replaces the pixels (same or new size) and asks for a new upload.</summary>
    public void SetPixels(byte[] pixels, int width, int height)
    {
        if (pixels.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(pixels));
        var old = Pixels;
        Pixels = pixels;
        Width = width;
        Height = height;
        ComingSize = null;
        Version++;
        if (!ReferenceEquals(old, pixels)) PixelPool?.Return(old);
    }

    void DropPixels()
    {
        var old = Pixels;
        Pixels = null;
        PixelPool?.Return(old);
    }

    /// <summary>Changes the size of a texture whose pixels live only on the GPU.</summary>
    protected void ResizeWithoutPixels(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        Pixels = null;
        Version++;
    }

    /// <summary>Marks the pixels as changed in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Makes the pixels again (the picture read and decoded anew, at this size) for a texture that gave
    /// back its CPU copy before anything drew it; null when they cannot be made again. Runs on a worker.
    /// </summary>
    public Func<Task<byte[]?>>? PixelSource { get; set; }

    bool _askedBack;

    /// <summary>
    /// Lets go of the CPU copy of a picture nothing has drawn yet, when its pixels can be made again (a
    /// card in a list nobody has opened, say): they come back when the renderer first wants to draw it.
    /// Only pictures too small for the pixel pool, which never holds them while an upload reads them.
    /// </summary>
    public bool GiveBackPixels()
    {
        var px = Pixels;
        if (PixelSource == null || px == null || BackendHandle != null || IsDisposed || Streamed || px.Length >= PixelBufferPool.MinPooledBytes) return false;
        DropPixels();
        return true;
    }

    /// <summary>True while the pixels given back are being made again.</summary>
    public bool PixelsAskedBack => _askedBack;

    /// <summary>
    /// For the renderer, which wants to draw a texture with neither pixels nor a GPU copy: asks once for
    /// the pixels given back, and puts them in through <paramref name="post"/> (the main thread) when made.
    /// </summary>
    public void AskPixelsBack(Action<Action> post)
    {
        var source = PixelSource;
        if (_askedBack || source == null || IsDisposed || Pixels != null || BackendHandle != null) return;
        _askedBack = true;
        int width = Width, height = Height, version = Version;
        Task<byte[]?> making;
        try { making = source(); }
        catch (Exception ex) { making = Task.FromException<byte[]?>(ex); }
        making.ContinueWith(done => post(() =>
        {
            _askedBack = false;
            if (IsDisposed || Pixels != null || Version != version) return;
            if (done.IsCompletedSuccessfully && done.Result is { } px && px.Length >= width * height * 4 && Width == width && Height == height)
                SetPixels(px, width, height);
            else
            {
                PixelSource = null; // asked once in vain: not again at every frame
                Core.Log.Warning($"The picture '{Name}' could not be made again: {(done.Exception?.GetBaseException().Message ?? "its file is gone")}");
            }
        }), TaskScheduler.Default);
    }

    /// <summary>Called by the renderer after upload; drops the CPU copy when it is not wanted.</summary>
    public void OnUploaded()
    {
        BackendVersion = Version;
        if (!KeepPixels) DropPixels();
    }

    /// <summary>A plain single-colour texture.</summary>
    public static Texture Solid(int width, int height, Core.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(width, height, px);
    }

    /// <summary>
    /// Set while holders share this texture (the image downloader's pictures, counted per holder): only
    /// that owner frees it, when the last holder lets go. Anyone else lets go of their hold instead.
    /// </summary>
    internal object? SharedOwner { get; set; }

    public virtual void Dispose()
    {
        if (SharedOwner != null && !IsDisposed)
            throw new InvalidOperationException($"Texture '{Name}' is shared by its holders; let go of the hold (ImageDownloader.LetGo) instead of freeing it");
        Free();
    }

    /// <summary>Frees a shared texture on behalf of its owner.</summary>
    internal void FreeShared(object owner)
    {
        if (!ReferenceEquals(owner, SharedOwner)) throw new InvalidOperationException($"Texture '{Name}' is not shared by this owner");
        SharedOwner = null;
        Free();
    }

    void Free()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        DropPixels();
        if (BackendHandle != null) BackendRelease?.Invoke(this);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A texture that a camera draws into; its pixels live only on the GPU.</summary>
public sealed class RenderTexture(int width, int height) : Texture(width, height)
{
    /// <summary>Changes the size; the renderer recreates the target on its next frame.</summary>
    public void Resize(int width, int height) => ResizeWithoutPixels(width, height);
}

/// <summary>A texture with a rectangle of it, as interface images use.</summary>
public sealed record Sprite(Texture Texture, Core.Rect Region, string Name = "")
{
    public Sprite(Texture texture, string name = "") : this(texture, new Core.Rect(0, 0, texture.Width, texture.Height), name) { }
    public float Width => Region.Width;
    public float Height => Region.Height;
}
