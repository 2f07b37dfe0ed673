using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace HeritageTour.Content.Demo.Building;

/// <summary>Stamps: short hashes naming a recipe version and the inputs an output was made from.</summary>
public static class BuildStamp
{
    static readonly JsonSerializerOptions json = new() { IncludeFields = false, WriteIndented = false };

    /// <summary>The stamp of a recipe applied to inputs; the inputs are serialised as JSON, so records work as they are.</summary>
    public static string Of(string recipe, params object?[] inputs)
    {
        var text = new StringBuilder(recipe);
        foreach (var input in inputs)
            text.Append('|').Append(input is string s ? s : JsonSerializer.Serialize(input, input?.GetType() ?? typeof(object), json));
        return Hash(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The stamp of a recipe whose output is exactly <paramref name="content"/>.</summary>
    public static string OfBytes(string recipe, byte[] content)
    {
        byte[] name = Encoding.UTF8.GetBytes(recipe + "|");
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(name);
        sha.AppendData(content);
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..32];
    }

    static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..32];
}
