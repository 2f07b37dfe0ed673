using System.Text;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>Opens scene files for the scene system, and turns scene text (from a bundle, say) into a scene builder.</summary>
public sealed class SceneFileLoader(SceneSerializer serializer)
{
    /// <summary>Makes <c>LoadScene("path/X.scene.json")</c> read that file.</summary>
    public void Install() => serializer.World.Scenes.FileLoader = Load;

    /// <summary>Reads a scene file into a scene; throws <see cref="SceneFormatException"/> when it cannot be read or loaded.</summary>
    public void Load(Scene scene, string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException($"Scene file '{path}' could not be read: {ex.Message}", ex);
        }
        serializer.Read(bytes, scene, $"Scene file '{path}'");
    }

    /// <summary>
    /// A builder that reads the given scene text each time the scene opens. The text is checked now,
    /// so a broken or disallowed scene is reported when it arrives rather than when it is opened.
    /// </summary>
    public SceneSystem.SceneBuilder FromJson(string json, string source = "Scene text")
    {
        serializer.Validate(json, source);
        var bytes = Encoding.UTF8.GetBytes(json);
        return scene => serializer.Read(bytes, scene, source);
    }

    /// <summary>Registers scene text under a path, so <c>LoadScene(path)</c> or its short name opens it.</summary>
    public void RegisterJson(string path, string json) => serializer.World.Scenes.RegisterPath(path, FromJson(json, $"Scene '{path}'"));
}
