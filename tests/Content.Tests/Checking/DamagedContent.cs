using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using HeritageTour.Content.Server;
using HeritageTour.Content.Tests.Support;

namespace HeritageTour.Content.Tests.Checking;

/// <summary>
/// A copy of the small test content on a server of its own, with its catalogue rewritten for that
/// server, for tests to damage as a careless upload would.
/// </summary>
public sealed class DamagedContent : IDisposable
{
    DamagedContent(string root, ContentServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }
    public ContentServer Server { get; }
    public string CatalogueUrl => Server.Url("vr/VR_Menu_V3.json");

    /// <summary>A fresh copy, served.</summary>
    public static DamagedContent Create()
    {
        string root = SmallContent.CopyOfBuilt();
        var server = ContentServer.StartAsync(root, recordRequests: 10_000).GetAwaiter().GetResult();
        var content = new DamagedContent(root, server);
        string built = SmallContent.Instance.Server.BaseAddress.ToString();
        var text = System.IO.File.ReadAllText(content.File("vr/VR_Menu_V3.json")).Replace(built, server.BaseAddress.ToString(), StringComparison.Ordinal);
        System.IO.File.WriteAllText(content.File("vr/VR_Menu_V3.json"), text);
        return content;
    }

    /// <summary>The file of the content at a relative path.</summary>
    public string File(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The file an address of the catalogue names.</summary>
    public string FileOf(string url) => File(new Uri(url).AbsolutePath.TrimStart('/'));

    /// <summary>The catalogue as it is now.</summary>
    public JsonObject Catalogue => (JsonObject)JsonNode.Parse(System.IO.File.ReadAllText(File("vr/VR_Menu_V3.json")))!;

    /// <summary>Changes the catalogue.</summary>
    public void EditCatalogue(Action<JsonObject> edit)
    {
        var doc = Catalogue;
        edit(doc);
        System.IO.File.WriteAllText(File("vr/VR_Menu_V3.json"), doc.ToJsonString());
    }

    /// <summary>The address at a catalogue path such as <c>menu.othersites[0].thumbnail</c>.</summary>
    public string UrlAt(string path)
    {
        JsonNode node = Catalogue;
        foreach (var step in path.Replace("]", "").Split('.', '['))
            node = int.TryParse(step, out int i) && node is JsonArray a ? a[i]! : node[step]!;
        return node.GetValue<string>();
    }

    /// <summary>Cuts a file to a share of its length.</summary>
    public void Truncate(string url, double share)
    {
        var bytes = System.IO.File.ReadAllBytes(FileOf(url));
        System.IO.File.WriteAllBytes(FileOf(url), bytes[..(int)(bytes.Length * share)]);
    }

    /// <summary>Rewrites the scene files of a bundle.</summary>
    public void EditBundleScenes(string url, Func<string, string> edit)
    {
        using var zip = ZipFile.Open(FileOf(url), ZipArchiveMode.Update);
        foreach (var entry in zip.Entries.Where(e => e.FullName.EndsWith(".scene.json", StringComparison.Ordinal)).ToList())
        {
            string text;
            using (var reader = new StreamReader(entry.Open())) text = reader.ReadToEnd();
            string name = entry.FullName;
            entry.Delete();
            using var writer = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
            writer.Write(edit(text));
        }
    }

    /// <summary>
    /// A black PNG of the given size, written row by row so that even 16000x16000 costs a few megabytes
    /// to make (one bit per pixel) and a few kilobytes to store.
    /// </summary>
    public static byte[] HugePng(int width, int height)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1; // bit depth
        header[9] = 0; // greyscale
        Chunk(png, "IHDR", header);
        var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + (width + 7) / 8];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(length, Crc(typed));
        png.Write(length);
    }

    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public void Dispose()
    {
        Server.Dispose();
        SmallContent.Delete(Root);
    }
}
