using System.Text.Json;
using System.Text.Json.Nodes;
using Switchback.Engine.Content;

namespace Switchback.Engine;

/// <summary>
/// The key-value preference store (integers and text) kept in one JSON file. Every save writes a temporary
/// file, flushes it to disk and renames it over the old one, so a crash at any moment leaves the old or the
/// new store; the store before the save is kept as <c>prefs.json.bak</c>. An unreadable store is set aside as
/// <c>prefs.json.corrupt-&lt;time&gt;</c>, with a warning, and its last copy that reads is used (the temporary
/// file of a save cut short, else the backup), else an empty store. The temporary file of a save that was cut
/// short is removed when the store opens.
/// A change that leaves a value as it was writes nothing. The host's store defers its saves
/// (<see cref="DeferSaves"/>): changes only mark it, and the host writes it once at the end of the frame, so a
/// frame that changes many values saves once. A save that fails (full disk, read-only or removed folder) warns
/// once, raises <see cref="SaveFailed"/> once, and is tried again at the next change; it never throws.
/// Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    // Integers and text are what the getters read; any other value a hand-edited file holds (an object, a list, null)
    // is kept too, so its reader can see it and say what is wrong, and a save writes it back as it was.
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly Logger? log;
    // dirty: the values differ from the file; due: a change (or an explicit request) came since the last attempt.
    private bool dirty;
    private bool due;
    private bool failing;
    private bool warned;

    // Stored records are JSON text themselves; relaxed escaping keeps their quotes as \" rather than \u0022.
    private static readonly JsonSerializerOptions FileFormat = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private PreferenceStore(string path, Logger? log)
    {
        this.path = path;
        this.log = log;
    }

    public string FilePath => path;

    /// <summary>Whether a change waits for <see cref="Flush"/> instead of saving at once (the host's store: saved at the end of each frame).</summary>
    public bool DeferSaves { get; set; }

    /// <summary>Whether the last save failed; the values live in memory until a later save succeeds.</summary>
    public bool SaveFailing => failing;

    /// <summary>Whether some value has not reached the file yet.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Raised once, on the first save that fails, with the reason.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Largest store file read: 8 MiB. A larger one is set aside like an unreadable one.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The temporary file every save writes before renaming it over the store.</summary>
    public string TemporaryPath => path + ".tmp";

    /// <summary>The store as it was before the last save, read when the store itself is torn.</summary>
    public string BackupPath => path + ".bak";

    /// <summary>Opens (or starts) the store at <paramref name="path"/>.</summary>
    public static PreferenceStore Open(string path, Logger? log = null)
    {
        var store = new PreferenceStore(path, log);
        store.Read();
        return store;
    }

    private void Read()
    {
        bool hadStore = File.Exists(path);
        string problem = "";
        if (hadStore && TryRead(path, out problem))
        {
            RemoveInterruptedSave();
            return;
        }
        string? aside = hadStore ? SetAside(problem) : null;
        // The store is torn, or gone while the temporary file of a save is there: the save was cut short between its
        // two renames, or the disk lost the store's last write. The newest copy that still reads is the last good state.
        if (hadStore || File.Exists(TemporaryPath))
        {
            foreach (string copy in new[] { TemporaryPath, BackupPath })
            {
                if (!File.Exists(copy) || !TryRead(copy, out _)) continue;
                if (hadStore) log?.Warning($"The preference store {path} could not be read ({problem}); it was set aside as {aside} and its last good copy {copy} is used.");
                else log?.Info($"The preference store {path} was missing after a save that was cut short; its last good copy {copy} is used.");
                Save();
                return;
            }
        }
        if (hadStore) log?.Warning($"The preference store {path} could not be read ({problem}); {(aside != null ? $"it was set aside as {aside} and" : "it could not be set aside;")} an empty store is used.");
        RemoveInterruptedSave();
    }

    /// <summary>Reads the store's values from <paramref name="file"/>; false, with nothing kept, when it does not read.</summary>
    private bool TryRead(string file, out string problem)
    {
        values.Clear();
        problem = "";
        try
        {
            string text = OutsideData.ReadFile(file, MaxFileBytes);
            using JsonDocument doc = OutsideData.ParseJson(text, file);
            if (JsonNode.Parse(doc.RootElement.GetRawText()) is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (key, node) in obj)
            {
                // Every value is kept, also one the getters do not read (a fraction, a huge number, true, an object):
                // its reader falls back to its default and says so, and the next save writes the value back as it was.
                values[key] = node?.DeepClone();
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            values.Clear();
            problem = e is OutsideDataException o ? o.Reason : e.Message;
            return false;
        }
    }

    private string? SetAside(string problem)
    {
        string aside = AsidePath("corrupt");
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The preference store {path} could not be read ({problem}) nor set aside ({e.Message}).");
            return null;
        }
    }

    // A save that died between writing its temporary file and the rename left the file behind; the store itself
    // holds the last good state, so the leftover is only clutter.
    private void RemoveInterruptedSave()
    {
        try
        {
            if (!File.Exists(TemporaryPath)) return;
            File.Delete(TemporaryPath);
            log?.Info($"Removed {TemporaryPath}, left by a save that was cut short.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not remove {TemporaryPath}, left by a save that was cut short: {e.Message}");
        }
    }

    private string AsidePath(string what) => $"{path}.{what}-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";

    /// <summary>
    /// Writes <paramref name="text"/>, a value of <paramref name="key"/> that did not read, to a file beside the
    /// store (<c>prefs.json.KEY.corrupt-&lt;time&gt;</c>), so it is not lost when the value is next saved.
    /// Returns the file, or null (with a warning) when it could not be written.
    /// </summary>
    public string? KeepAside(string key, string text)
    {
        string aside = AsidePath($"{key}.corrupt");
        try
        {
            File.WriteAllText(aside, text);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log?.Warning($"Could not keep the unreadable value of {key} as {aside}: {e.Message}");
            return null;
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out JsonNode? node) && node is JsonValue v && v.TryGetValue(out long n)) return (int)Math.Clamp(n, int.MinValue, int.MaxValue);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (values.TryGetValue(key, out JsonNode? node) && node is JsonValue v && v.TryGetValue(out string? s)) return s;
        return defaultValue;
    }

    /// <summary>Whether the value under <paramref name="key"/> is text (false when it is missing or of another kind).</summary>
    public bool HasString(string key) => values.TryGetValue(key, out JsonNode? node) && node is JsonValue v && v.TryGetValue(out string? _);

    /// <summary>The value under <paramref name="key"/> as the file's JSON writes it ("null" for a null), whatever its
    /// kind; null when the key is missing.</summary>
    public string? GetJson(string key) => values.TryGetValue(key, out JsonNode? node) ? node?.ToJsonString() ?? "null" : null;

    /// <summary>Sets an integer and saves the store (at the end of the frame when <see cref="DeferSaves"/>).</summary>
    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out JsonNode? old) && old is JsonValue v && v.TryGetValue(out long n) && n == value) return;
        // Held as a long, the type GetInt reads back (a JsonValue made from an int does not read as a long).
        values[key] = JsonValue.Create((long)value);
        Changed();
    }

    /// <summary>Sets a text value and saves the store (at the end of the frame when <see cref="DeferSaves"/>).</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (values.TryGetValue(key, out JsonNode? old) && old is JsonValue v && v.TryGetValue(out string? s) && s == value) return;
        values[key] = JsonValue.Create(value);
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        values.Clear();
        Changed();
    }

    private void Changed()
    {
        dirty = true;
        due = true;
        if (!DeferSaves) Save();
    }

    /// <summary>Writes the store atomically (temporary file, flush, rename). Failures are logged, never thrown.</summary>
    public void Save()
    {
        due = false;
        var obj = new JsonObject();
        foreach (var (key, v) in values) obj[key] = v?.DeepClone();
        string text = obj.ToJsonString(FileFormat);
        string temp = TemporaryPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            // The store before this save stays as the backup: if the disk loses the new store's last write, the
            // next start still finds the state one save back.
            if (File.Exists(path)) File.Move(path, BackupPath, overwrite: true);
            File.Move(temp, path, overwrite: true);
            dirty = false;
            if (failing) log?.Info($"The preference store {path} is saved again.");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e.Message);
        }
    }

    private void Failed(string reason)
    {
        failing = true;
        // A half-written temporary file on a full disk holds the space the next try needs.
        try
        {
            File.Delete(TemporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (warned) return;
        warned = true;
        log?.Warning($"Could not save the preference store {path} ({reason.TrimEnd('.')}); progress is kept in memory and saved again at the next change.");
        SaveFailed?.Invoke(reason);
    }

    /// <summary>Saves if a change came since the last attempt: the end-of-frame save of a deferred store. After a
    /// failed save nothing is retried until the next change.</summary>
    public void Flush()
    {
        if (due && dirty) Save();
        due = false;
    }

    /// <summary>Saves if anything has not reached the file, even after a failed save: the last chance, at quit.</summary>
    public void FlushBeforeExit()
    {
        if (dirty) Save();
    }
}
