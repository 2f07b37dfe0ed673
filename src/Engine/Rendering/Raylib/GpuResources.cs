using System.Collections.Concurrent;
using HeritageTour.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HeritageTour.Engine.Rendering;

/// <summary>The uploaded copy of a texture.</summary>
sealed class GpuTexture(Texture2D texture)
{
    public Texture2D Texture = texture;
    public FilterMode? Filter;
    public WrapMode? Wrap;
    public bool HasMipmaps;
}

/// <summary>The framebuffer behind a <see cref="RenderTexture"/>.</summary>
sealed class GpuTarget(RenderTexture2D target)
{
    public RenderTexture2D Target = target;
}

/// <summary>The uploaded chunks of a mesh, or why it could not be uploaded.</summary>
sealed class GpuMesh
{
    public Raylib_cs.Mesh[] Chunks = [];
    public string? Problem;
}

/// <summary>
/// Owns everything the renderer put on the GPU: textures, render targets and meshes. Handles freed from
/// other threads (a disposed texture, say) wait in a queue for the render thread; handles whose owners
/// were collected without being disposed are found by a periodic sweep.
/// </summary>
sealed unsafe class GpuResources : ITextureUploadTarget, IDisposable
{
    readonly ConcurrentQueue<object> _released = new();
    readonly List<(WeakReference<object> Owner, object Handle)> _tracked = [];
    readonly HashSet<(object, int)> _reported = [];

    public Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Enqueue(object owner) => _released.Enqueue(owner);

    // ---- textures (upload target) ----

    sealed class Allocation(Texture2D texture) { public Texture2D Texture = texture; }

    // Big textures let go of are kept a moment for the next one of the same size: making room for
    // 8192x4096 costs software GL about 100 ms (fresh memory to fault in), reusing it costs nothing,
    // and a panorama tour replaces one picture by another of the same size at every step.
    readonly List<(Texture2D Texture, long At)> _spares = [];
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    const long SpareMinBytes = 4 * 1024 * 1024;
    const int MaxSpares = 2;
    const long SpareMilliseconds = 2000;

    /// <summary>Big texture allocations kept for reuse now.</summary>
    public int SpareCount => _spares.Count;

    public object Allocate(Texture texture, int width, int height)
    {
        for (int i = _spares.Count - 1; i >= 0; i--)
        {
            var spare = _spares[i].Texture;
            if (spare.Width != width || spare.Height != height) continue;
            _spares.RemoveAt(i);
            return new Allocation(spare);
        }
        return new Allocation(Fresh(width, height) ?? throw new InvalidOperationException($"the GPU refused a {width}x{height} texture"));
    }

    /// <summary>A new RGBA8 texture of this size with undefined contents; null when the GPU refuses it.</summary>
    static Texture2D? Fresh(int width, int height)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        return id == 0 ? null : new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Makes room ahead for a texture of this size (a full picture following its preview), unless a spare one is there.</summary>
    public void Reserve(int width, int height)
    {
        if ((long)width * height * 4 < SpareMinBytes) return;
        foreach (var (t, _) in _spares) if (t.Width == width && t.Height == height) return;
        if (Fresh(width, height) is { } made) Spare(made); // a refusal is reported by the upload itself
    }

    /// <summary>Frees a texture allocation, or keeps a big plain one for reuse.</summary>
    void Discard(Texture2D texture, bool mipmapped)
    {
        if (mipmapped || texture.Format != PixelFormat.UncompressedR8G8B8A8 || (long)texture.Width * texture.Height * 4 < SpareMinBytes)
        {
            Rlgl.UnloadTexture(texture.Id);
            return;
        }
        Spare(texture);
    }

    void Spare(Texture2D texture)
    {
        _spares.Add((texture, _clock.ElapsedMilliseconds));
        while (_spares.Count > MaxSpares)
        {
            Rlgl.UnloadTexture(_spares[0].Texture.Id);
            _spares.RemoveAt(0);
        }
    }

    void ExpireSpares()
    {
        long now = _clock.ElapsedMilliseconds;
        for (int i = _spares.Count - 1; i >= 0; i--)
        {
            if (now - _spares[i].At < SpareMilliseconds) continue;
            Rlgl.UnloadTexture(_spares[i].Texture.Id);
            _spares.RemoveAt(i);
        }
    }

    public void UploadRows(object allocation, byte[] pixels, int width, int firstRow, int rowCount)
    {
        var a = (Allocation)allocation;
        fixed (byte* p = pixels)
            Rlgl.UpdateTexture(a.Texture.Id, 0, firstRow, width, rowCount, PixelFormat.UncompressedR8G8B8A8, p + (long)firstRow * width * 4);
    }

    public void Complete(Texture texture, object allocation, int version)
    {
        var a = (Allocation)allocation;
        var old = texture.BackendHandle;
        if (old is GpuTexture g) Discard(g.Texture, g.HasMipmaps);
        var fresh = new GpuTexture(a.Texture);
        texture.BackendHandle = fresh;
        texture.OnUploaded();
        ApplySampling(texture, fresh);
        if (old == null) _tracked.Add((new WeakReference<object>(texture), fresh));
        else ReplaceTracked(texture, fresh);
    }

    public void Abandon(object allocation) => Discard(((Allocation)allocation).Texture, mipmapped: false);

    /// <summary>Brings the GPU's filtering and wrapping in line with the texture's settings.</summary>
    public void ApplySampling(Texture texture, GpuTexture g)
    {
        if (texture.Filter == FilterMode.Trilinear && !g.HasMipmaps)
        {
            RL.GenTextureMipmaps(ref g.Texture);
            g.HasMipmaps = true;
            g.Filter = null;
        }
        if (g.Filter != texture.Filter)
        {
            RL.SetTextureFilter(g.Texture, texture.Filter switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            g.Filter = texture.Filter;
        }
        if (g.Wrap != texture.Wrap)
        {
            RL.SetTextureWrap(g.Texture, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.Wrap = texture.Wrap;
        }
    }

    // ---- render targets ----

    /// <summary>The framebuffer for a render texture, (re)made to its current size.</summary>
    public GpuTarget Target(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget t && t.Target.Texture.Width == rt.Width && t.Target.Texture.Height == rt.Height)
            return t;
        var made = RL.LoadRenderTexture(rt.Width, rt.Height);
        if (made.Id == 0) throw new InvalidOperationException($"the GPU refused a {rt.Width}x{rt.Height} render target");
        RL.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        var fresh = new GpuTarget(made);
        if (rt.BackendHandle is GpuTarget old)
        {
            RL.UnloadRenderTexture(old.Target);
            ReplaceTracked(rt, fresh);
        }
        else _tracked.Add((new WeakReference<object>(rt), fresh));
        rt.BackendHandle = fresh;
        rt.OnUploaded();
        return fresh;
    }

    // ---- meshes ----

    /// <summary>The uploaded mesh, uploading it (again) when it changed; null when it cannot be drawn.</summary>
    public GpuMesh? Mesh(Rendering.Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && mesh.BackendVersion == mesh.Version)
            return g.Problem == null ? g : null;
        var old = mesh.BackendHandle as GpuMesh;
        if (old != null) Free(old);
        var fresh = new GpuMesh { Problem = mesh.Problem() };
        if (fresh.Problem == null) fresh.Chunks = MeshChunker.Split(mesh).Where(c => c.TriangleCount > 0).Select(Upload).ToArray();
        else ReportOnce(mesh, mesh.Version, $"Mesh '{mesh.Name}' is not drawn: {fresh.Problem}");
        mesh.BackendHandle = fresh;
        mesh.BackendVersion = mesh.Version;
        if (old == null) _tracked.Add((new WeakReference<object>(mesh), fresh));
        else ReplaceTracked(mesh, fresh);
        return fresh.Problem == null ? fresh : null;
    }

    static Raylib_cs.Mesh Upload(MeshChunk c)
    {
        var m = new Raylib_cs.Mesh { VertexCount = c.VertexCount, TriangleCount = c.TriangleCount };
        m.Vertices = Copy(c.Positions);
        m.Normals = Copy(c.Normals);
        m.TexCoords = Copy(c.Uv);
        m.Indices = (ushort*)RL.MemAlloc((uint)(c.Indices.Length * sizeof(ushort)));
        c.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, c.Indices.Length));
        RL.UploadMesh(ref m, false);
        // The GPU has the vertices now. The index array stays: raylib draws indexed only while it is set.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        return m;
    }

    static float* Copy(float[] a)
    {
        var p = (float*)RL.MemAlloc((uint)(a.Length * sizeof(float)));
        a.AsSpan().CopyTo(new Span<float>(p, a.Length));
        return p;
    }

    static void Free(GpuMesh g)
    {
        foreach (var c in g.Chunks) RL.UnloadMesh(c);
        g.Chunks = [];
    }

    // ---- freeing ----

    /// <summary>Frees what was handed over by disposal since the last frame.</summary>
    public void ProcessReleases(TextureUploadQueue uploads)
    {
        ExpireSpares();
        while (_released.TryDequeue(out var owner))
        {
            if (owner is Texture t) uploads.Cancel(t);
            object? handle = owner switch { Texture t2 => t2.BackendHandle, Rendering.Mesh m => m.BackendHandle, _ => null };
            if (handle == null) continue;
            FreeHandle(handle);
            if (owner is Texture t3) t3.BackendHandle = null;
            if (owner is Rendering.Mesh m3) m3.BackendHandle = null;
            _tracked.RemoveAll(x => ReferenceEquals(x.Handle, handle));
        }
    }

    /// <summary>Frees the copies of textures and meshes that were dropped without being disposed.</summary>
    public void Sweep()
    {
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            if (_tracked[i].Owner.TryGetTarget(out _)) continue;
            FreeHandle(_tracked[i].Handle);
            _tracked.RemoveAt(i);
        }
    }

    public int TrackedCount => _tracked.Count;

    /// <summary>Counts what is held now (render thread only).</summary>
    public GpuCensus Census()
    {
        int textures = _spares.Count, targets = 0, meshes = 0;
        long bytes = _spares.Sum(s => (long)s.Texture.Width * s.Texture.Height * 4);
        foreach (var (_, handle) in _tracked)
        {
            switch (handle)
            {
                case GpuTexture g: textures++; bytes += (long)g.Texture.Width * g.Texture.Height * 4; break;
                case GpuTarget: targets++; break;
                case GpuMesh: meshes++; break;
            }
        }
        return new GpuCensus(textures, bytes, targets, meshes);
    }

    void FreeHandle(object handle)
    {
        switch (handle)
        {
            case GpuTexture g: Discard(g.Texture, g.HasMipmaps); break;
            case GpuTarget t: RL.UnloadRenderTexture(t.Target); break;
            case GpuMesh m: Free(m); break;
        }
    }

    void ReplaceTracked(object owner, object handle)
    {
        for (int i = 0; i < _tracked.Count; i++)
            if (_tracked[i].Owner.TryGetTarget(out var o) && ReferenceEquals(o, owner)) { _tracked[i] = (_tracked[i].Owner, handle); return; }
        _tracked.Add((new WeakReference<object>(owner), handle));
    }

    /// <summary>Logs a drawing problem once per object and version, not every frame.</summary>
    public void ReportOnce(object what, int version, string message)
    {
        if (_reported.Add((what, version))) Log.Error(message);
    }

    public void Dispose()
    {
        foreach (var (owner, handle) in _tracked)
        {
            FreeHandle(handle);
            if (!owner.TryGetTarget(out var o)) continue;
            if (o is Texture t && ReferenceEquals(t.BackendHandle, handle)) t.BackendHandle = null;
            if (o is Rendering.Mesh m && ReferenceEquals(m.BackendHandle, handle)) m.BackendHandle = null;
        }
        _tracked.Clear();
        _released.Clear();
        foreach (var (t, _) in _spares) Rlgl.UnloadTexture(t.Id);
        _spares.Clear();
    }
}
