using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Content;

/// <summary>
/// The host's named assets: everything under the content folder's <c>resources/</c> (WAV files as
/// <see cref="AudioClip"/>s, PNG/JPEG/BMP/TGA as <see cref="Texture"/>s, .txt/.json as text), read on first use,
/// followed by whatever code registers. Names are the path under <c>resources/</c> without its extension,
/// with '/' between folders ("sfx/crash"). A file that cannot be read is skipped with a warning.
/// </summary>
public sealed class ResourceRegistry
{
    /// <summary>The folder of the content directory that is read.</summary>
    public const string FolderName = "resources";

    private readonly List<ResourceEntry> entries = new();
    private readonly string folder;
    private readonly Logger log;
    private bool scanned;

    internal ResourceRegistry(string folder, Logger log)
    {
        this.folder = folder;
        this.log = log;
    }

    public static ResourceRegistry Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Modules.GetOrAdd(() => new ResourceRegistry(Path.Combine(host.Options.ContentDirectory, FolderName), host.Log));
    }

    /// <summary>Every entry: the content folder's files in path order, then the registered ones in order.</summary>
    public IReadOnlyList<ResourceEntry> Entries
    {
        get
        {
            EnsureScanned();
            return entries;
        }
    }

    /// <summary>Adds an asset under <paramref name="name"/>; several assets may share a name (of different types, say).</summary>
    public void Register(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        EnsureScanned();
        entries.Add(new ResourceEntry(name, asset));
    }

    /// <summary>The first asset named <paramref name="name"/> that is a <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string name) where T : class
    {
        foreach (ResourceEntry e in Entries)
        {
            if (e.Asset is T t && e.Name == name) return t;
        }
        return null;
    }

    /// <summary>Every asset that is a <typeparamref name="T"/>, named <paramref name="name"/> unless it is empty.</summary>
    public List<T> LoadAll<T>(string name = "") where T : class
    {
        var found = new List<T>();
        foreach (ResourceEntry e in Entries)
        {
            if (e.Asset is T t && (name.Length == 0 || e.Name == name)) found.Add(t);
        }
        return found;
    }

    private void EnsureScanned()
    {
        if (scanned) return;
        scanned = true;
        if (!Directory.Exists(folder)) return;
        string[] files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            string relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
            string extension = Path.GetExtension(relative).ToLowerInvariant();
            string name = relative[..^extension.Length];
            try
            {
                object? asset = extension switch
                {
                    ".wav" => AudioClip.FromWav(name, OutsideData.ReadBytes(path, OutsideData.MaxAssetBytes)),
                    ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => Texture.Decode(OutsideData.ReadBytes(path, OutsideData.MaxAssetBytes), name),
                    ".txt" or ".json" => OutsideData.ReadFile(path),
                    _ => null,
                };
                if (asset != null) entries.Add(new ResourceEntry(name, asset));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning($"resources: cannot load {relative}: {e.Message}");
            }
        }
    }
}
