/*
 * Tries out a scene bundle by unpacking it into a temporary folder of its own and loading what its
 * scenes refer to. Check extracts the archive and hands each listed scene to CheckScene, which
 * validates it, lets Walk collect asset paths and object names, and passes each path to
 * CheckAsset. What is wrong with the content is added to the caller's FetchResult rather than
 * thrown. One world and one serializer serve all checks of an instance, so their use is locked.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.Content.Checking;

/// <summary>
/// Opens a downloaded scene bundle as the app does when one arrives: the archive is checked and unpacked
/// by the app's bundle reader with the app's limits, every scene its manifest lists is read with the
/// app's scene reader (type names included, when the app's assemblies are at hand), and the models and
/// pictures those scenes name inside the bundle are loaded.
/// </summary>
public sealed class BundleCheck : IDisposable
{
    /// <summary>
    /// Find also tries these in this order when a scene names a picture without an extension.
    /// </summary>
    static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif"];

    readonly World _world = new(new TestClock());
    readonly SceneSerializer _serializer;
    /// <summary>
    /// Guards the serializer, which all checks of this instance share.
    /// </summary>
    readonly Lock _gate = new();

    /// <summary>
    /// Clears folders of dead processes first. With an empty list of assemblies the scenes are
    /// still parsed as JSON and their assets loaded, but the serializer's validation is skipped.
    /// </summary>
    public BundleCheck(IReadOnlyList<Assembly> appAssemblies)
    {
        RemoveLeftovers();
        var types = new ComponentTypeRegistry();
        foreach (var a in appAssemblies) types.Register(a);
        _serializer = new SceneSerializer(_world, types);
        ChecksTypes = appAssemblies.Count > 0;
    }

    /// <summary>True when scene files are checked with the app's behaviour types.</summary>
    public bool ChecksTypes { get; }

    /// <summary>Checks the bundle file, adding what is wrong to <paramref name="result"/>.</summary>
    public void Check(string archive, FetchResult result, CancellationToken cancel)
    {
        // The process id comes first because RemoveLeftovers reads it back from the name. The GUID
        // keeps checks within one process apart.
        string folder = Path.Combine(Path.GetTempPath(), "heritagetour-check", $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            BundleManifest manifest;
            // A bundle that does not open ends the check with one finding, and the finally block
            // still removes whatever was unpacked.
            try { manifest = BundleArchive.Extract(archive, folder, new BundleLimits(), null, cancel); }
            catch (BundleFormatException ex)
            {
                result.Findings.Add((Severity.Error, $"the bundle does not open: {ex.Message}"));
                return;
            }
            if (manifest.Scenes.Count == 0) result.Findings.Add((Severity.Error, "the bundle lists no scene: nothing opens from it"));
            foreach (var scene in manifest.Scenes) CheckScene(folder, scene, result);
        }
        finally
        {
            // A folder that cannot be deleted is left without a finding, since that says nothing
            // about the bundle. A later process can remove it by the id in its name.
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    void CheckScene(string folder, string scene, FetchResult result)
    {
        // Relies on the manifest's scene paths lying inside the bundle, since the result of Under
        // is used without a null test.
        byte[] bytes = File.ReadAllBytes(BundlePaths.Under(folder, scene)!);
        if (ChecksTypes)
        {
            try
            {
                // Only the validation is locked, so parsing and asset loading of several bundles
                // can overlap. A scene that fails here is not looked at further.
                lock (_gate) _serializer.Validate(Encoding.UTF8.GetString(bytes), $"the scene '{scene}'");
            }
            catch (SceneFormatException ex)
            {
                result.Findings.Add((Severity.Error, $"{ex.Message}"));
                return;
            }
        }
        JsonDocument doc;
        // Raises the parser's default depth of 64, because nested objects of a scene can go
        // deeper. The limit also bounds the recursion in Walk.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 512 }); }
        catch (JsonException ex)
        {
            result.Findings.Add((Severity.Error, $"the scene '{scene}' is not valid JSON: {ex.Message}"));
            return;
        }
        using (doc)
        {
            // An asset named many times is loaded once per scene, and the fixed order keeps the
            // findings in the same order from run to run.
            var assets = new SortedSet<string>(StringComparer.Ordinal);
            Walk(doc.RootElement, assets, result.SceneObjects);
            foreach (var asset in assets) CheckAsset(folder, scene, asset, result);
        }
    }

    /// <summary>Collects object names and the asset paths ({"asset": path}) the scene names.</summary>
    static void Walk(JsonElement e, SortedSet<string> assets, HashSet<string> names)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String) assets.Add(a.GetString()!);
                // A name counts only beside a "components" member, which tells scene objects from
                // other named values.
                if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && e.TryGetProperty("components", out _)) names.Add(n.GetString()!);
                foreach (var p in e.EnumerateObject()) Walk(p.Value, assets, names);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, assets, names);
                break;
        }
    }

    /// <summary>Loads an asset the scene names when the bundle holds it; others come from the app's own resources.</summary>
    void CheckAsset(string folder, string scene, string asset, FetchResult result)
    {
        var path = BundlePaths.Normalize(asset);
        if (path == null) { result.Findings.Add((Severity.Error, $"the scene '{scene}' names the asset '{asset}', which is not a path inside a bundle")); return; }
        string? file = Find(folder, path);
        // Not an error, so a misspelt path inside the bundle gives no finding either.
        if (file == null) return;
        byte[] bytes = File.ReadAllBytes(file);
        // Lower case lets ".PNG" match. Files of other kinds only have to be readable.
        string ext = Path.GetExtension(file).ToLowerInvariant();
        try
        {
            if (ext == ".glb")
            {
                var model = GlbLoader.Load(bytes, Path.GetFileNameWithoutExtension(file));
                if (model.Parts.Count == 0) result.Findings.Add((Severity.Warning, $"the model '{path}' of the scene '{scene}' holds nothing to draw"));
                // The model was loaded only to see whether it loads, so its meshes and textures
                // are released at once.
                foreach (var part in model.Parts) part.Mesh.Dispose();
                foreach (var t in model.Textures) t.Dispose();
            }
            else if (PictureExtensions.Contains(ext))
            {
                var image = ImageDecoder.Decode(bytes, 8192);
                // The pixels are not looked at, so the buffer goes straight back to the shared
                // pool.
                PixelBufferPool.Shared.Return(image.Pixels);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or ImageDecodeException)
        {
            result.Findings.Add((Severity.Error, $"the asset '{path}' of the scene '{scene}' does not load: {ex.Message}"));
        }
    }

    /// <summary>A check that was killed leaves its unpacked bundles behind; the next one removes those of processes that are gone.</summary>
    static void RemoveLeftovers()
    {
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-check");
        if (!Directory.Exists(root)) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(root))
        {
            var name = Path.GetFileName(entry);
            int dash = name.IndexOf('-');
            // Only names with a number before the first dash are touched: "4120-x" gives 4120,
            // while "notes" and "-5" are skipped. Folders of this process may be in use by another
            // check, and a process id that has been reused counts as alive.
            if (dash <= 0 || !int.TryParse(name[..dash], out int pid) || pid == Environment.ProcessId || Alive(pid)) continue;
            try
            {
                if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool Alive(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, which is the usual
        // answer for a leftover.
        try { return !System.Diagnostics.Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Takes the exact path first. Only a path without an extension is tried with the known ones,
    /// and the first match wins: "wall" finds wall.png before wall.glb.
    /// </summary>
    static string? Find(string folder, string path)
    {
        var full = BundlePaths.Under(folder, path);
        if (full != null && File.Exists(full)) return full;
        if (Path.HasExtension(path)) return null;
        foreach (var ext in PictureExtensions.Concat([".glb", ".json"]))
            if (BundlePaths.Under(folder, path + ext) is { } f && File.Exists(f)) return f;
        return null;
    }

    public void Dispose() => _world.Dispose();
}
