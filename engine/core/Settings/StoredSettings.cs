using System.Buffers;
using System.Text.Json;

namespace Scalo.Engine;

/// <summary>
/// The device's key-value store: ints, floats and strings by key (a key holds one kind; setting another kind
/// replaces it). Kept in memory and written to one JSON file by <see cref="Save"/> (and at shutdown). The file is
/// written to a temporary file beside it, flushed to disk and renamed over the old one, so a crash at any moment
/// leaves either the old or the new content. Safe from any thread.
/// </summary>
public sealed class StoredSettings
{
    private enum Kind : byte { Int, Float, String }

    private readonly object gate = new();
    private readonly Dictionary<string, (Kind Kind, long Int, float Float, string? Text)> values = new(StringComparer.Ordinal);
    private readonly EngineLog? log;
    private bool dirty;

    // Kept between saves, under the gate: the file's text is made in one buffer grown to the file's size and written
    // in one call. A writer over a new file stream made the stream's buffer, its own growing buffer and the paths again
    // at every save, about six times the file's size (the game's record is saved whenever progress changed).
    private readonly ArrayBufferWriter<byte> text = new(4096);
    private Utf8JsonWriter? writer;
    private string? folderPath, temporaryPath;

    private StoredSettings(string path, EngineLog? log)
    {
        Path = path;
        this.log = log;
    }

    /// <summary>The file the store reads and writes.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A missing file is an empty store. A file that does not parse is
    /// kept aside (renamed with a ".corrupt-" suffix) and the store starts empty, so its content is never lost.
    /// </summary>
    public static StoredSettings Open(string path, EngineLog? log = null)
    {
        var s = new StoredSettings(System.IO.Path.GetFullPath(path), log);
        s.RemoveStaleTemporaryFiles();
        s.Load();
        return s;
    }

    // A writer killed between writing its temporary file and the rename leaves that file behind; it is named
    // after the writer's process id, so one whose process is gone can be removed safely.
    private void RemoveStaleTemporaryFiles()
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(dir))
            return;
        var prefix = "." + System.IO.Path.GetFileName(Path) + ".";
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var middle = System.IO.Path.GetFileName(f)[prefix.Length..^4];
                if (int.TryParse(middle, out int pid) && pid != Environment.ProcessId && !ProcessAlive(pid))
                    File.Delete(f);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool ProcessAlive(int pid)
    {
        if (Directory.Exists("/proc/1"))
            return Directory.Exists("/proc/" + pid);
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(Path))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (IOException e)
        {
            log?.Error($"Cannot read stored settings at {Path}: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement.GetProperty("values");
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                if (v.TryGetProperty("int", out var i))
                    values[p.Name] = (Kind.Int, i.GetInt64(), 0, null);
                else if (v.TryGetProperty("float", out var f))
                    values[p.Name] = (Kind.Float, 0, f.GetSingle(), null);
                else if (v.TryGetProperty("string", out var t))
                    values[p.Name] = (Kind.String, 0, 0, t.GetString() ?? "");
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            values.Clear();
            var aside = Path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
            try { File.Move(Path, aside); }
            catch (IOException) { }
            log?.Warning($"Stored settings at {Path} did not parse ({e.Message}); kept aside as {aside}, starting empty.");
        }
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    /// <summary>Stores an int.</summary>
    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0, null));

    /// <summary>Stores a float (must be finite: the file format has no NaN or infinity).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"Stored settings keep finite numbers only; '{key}' was given {value}.", nameof(value));
        Set(key, (Kind.Float, 0, value, null));
    }

    /// <summary>Stores a string.</summary>
    public void SetString(string key, string value) => Set(key, (Kind.String, 0, 0, value ?? ""));

    private void Set(string key, (Kind, long, float, string?) entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // The same value again changes nothing to write: a periodic save of an unchanged record rewrites no file.
            if (values.TryGetValue(key, out var held) && held == entry)
                return;
            values[key] = entry;
            dirty = true;
        }
    }

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key)
    {
        lock (gate)
            dirty |= values.Remove(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Keys in the store.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    /// <summary>Writes the store to its file when it changed since the last save (atomically: temporary file, flush, rename).</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty && File.Exists(Path))
                return;
            var dir = folderPath ??= System.IO.Path.GetDirectoryName(Path)!;
            if (!Directory.Exists(dir))
                Directory.CreateDirectory(dir);
            var tmp = temporaryPath ??= System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.tmp");
            try
            {
                text.ResetWrittenCount();
                var w = writer ??= new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
                w.Reset(text);
                w.WriteStartObject();
                w.WriteNumber("format", 1);
                w.WriteStartObject("values");
                foreach (var (key, v) in values)
                {
                    w.WriteStartObject(key);
                    switch (v.Kind)
                    {
                        case Kind.Int: w.WriteNumber("int", v.Int); break;
                        case Kind.Float: w.WriteNumber("float", v.Float); break;
                        default: w.WriteString("string", v.Text); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
                w.Flush();
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    fs.Write(text.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, Path, overwrite: true);
                dirty = false;
            }
            catch
            {
                try { File.Delete(tmp); } catch (IOException) { }
                throw;
            }
        }
    }
}
