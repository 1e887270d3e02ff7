using System.IO.Compression;
using System.Text;

namespace Platform.Resources;

/// <summary>
/// A resource pack: a zip archive of named resources, held in memory once fetched. A resource is
/// found by its path inside the archive or by its file name without the extension ("langList").
/// The kind of a resource is its extension: ".png" textures, ".wav" audio, ".txt" text,
/// ".tmpl" object templates (JSON, see <c>UiTemplate</c>) and ".manifest" a pack manifest
/// (JSON, see <see cref="PackManifest"/>).
/// </summary>
public sealed class ResourcePack : IDisposable
{
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private bool _unloaded;

    private ResourcePack(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyCollection<string> ResourceNames => _entries.Keys;

    /// <summary>Reads the whole pack from a file; throws for a file that is missing or not a zip archive.</summary>
    public static ResourcePack Open(string path)
    {
        var pack = new ResourcePack(Path.GetFileName(path));
        using var zip = ZipFile.OpenRead(path);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            var bytes = ms.ToArray();
            pack._entries[e.FullName] = bytes;
            pack._entries.TryAdd(Path.GetFileNameWithoutExtension(e.Name), bytes);
        }
        return pack;
    }

    /// <summary>Fetches a pack from a URL on the thread pool: file URLs only; null for any failure.</summary>
    public static Task<ResourcePack?> FetchAsync(string url) => Task.Run(() =>
    {
        try
        {
            var uri = new Uri(url);
            if (!uri.IsFile)
            {
                Log.Log.Warn("resource pack " + url + ": only file addresses can be fetched");
                return null;
            }
            return (ResourcePack?)Open(uri.LocalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or UriFormatException)
        {
            Log.Log.Warn("resource pack " + url + " could not be read: " + ex.Message);
            return null;
        }
    });

    /// <summary>Writes a pack file from named entries (their paths inside the archive).</summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var zip = ZipFile.Open(tmp, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// The entry that holds the resource <paramref name="name"/> with one of the extensions (in
    /// their order), or null: the name with the extension, at the top or anywhere in the archive.
    /// </summary>
    public string? FindEntry(string name, params string[] extensions)
    {
        if (_unloaded) return null;
        foreach (var ext in extensions)
        {
            var full = name + ext;
            if (_entries.ContainsKey(full)) return full;
            foreach (var key in _entries.Keys)
                if (key.EndsWith("/" + full, StringComparison.Ordinal)) return key;
        }
        return null;
    }

    public bool Contains(string name) => !_unloaded && _entries.ContainsKey(name);

    public byte[]? LoadBytes(string name) => !_unloaded && _entries.TryGetValue(name, out var b) ? b : null;

    /// <summary>The resource as UTF-8 text, or null when the pack has none of that name.</summary>
    public string? LoadText(string name)
    {
        var b = LoadBytes(name);
        return b is null ? null : new UTF8Encoding(false).GetString(b).TrimStart('\uFEFF');
    }

    /// <summary>Releases the pack and everything loaded from it.</summary>
    public void Unload()
    {
        _unloaded = true;
        _entries.Clear();
    }

    public void Dispose() => Unload();
}
