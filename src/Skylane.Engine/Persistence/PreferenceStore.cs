using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Skylane.Engine.Persistence;

/// <summary>
/// The platform's key-value store of ints, floats and strings (the current <see cref="EngineContext"/>'s). Values
/// live in memory; the whole store is written to one JSON file in <see cref="Paths.ConfigPath"/> at the end of every
/// frame in which something changed and when the application quits. Reads never fail: a missing key, or a key
/// holding another type, gives the default. A damaged file is kept aside and the store starts empty.
/// </summary>
public static class PreferenceStore
{
    public const string FileName = "preferences.json";

    private static Preferences P => EngineContext.Current.Preferences;

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath => P.FilePath;

    /// <summary>The last write of the file did not reach the disk; the store in memory is ahead of it.</summary>
    public static bool LastWriteFailed => P.LastWriteFailed;

    public static bool HasKey(string key) => P.HasKey(key);

    public static int GetInt(string key) => P.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => P.GetInt(key, defaultValue);

    public static float GetFloat(string key) => P.GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) => P.GetFloat(key, defaultValue);

    public static string GetString(string key) => P.GetString(key, "");

    public static string GetString(string key, string defaultValue) => P.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => P.SetInt(key, value);

    public static void SetFloat(string key, float value) => P.SetFloat(key, value);

    public static void SetString(string key, string value) => P.SetString(key, value);

    public static void DeleteKey(string key) => P.DeleteKey(key);

    public static void DeleteAll() => P.DeleteAll();

    /// <summary>Write the store now if anything is not on disk yet.</summary>
    public static void Save() => P.Save();

    /// <summary>
    /// Called by the frame loop at the end of every frame. The snapshot is taken here, on the frame thread,
    /// into a buffer that is reused; the file itself (temporary file, flush to disk, rename) is written by a
    /// background writer, so a change in the middle of a run never holds up a frame. While the writer is
    /// still busy with the previous snapshot the store stays dirty and the next frame tries again.
    /// </summary>
    internal static void FlushIfDirty() => P.FlushIfDirty();

    /// <summary>Block until the background writer has written the snapshot it holds.</summary>
    public static void WaitForPendingWrites() => P.WaitForPendingWrites();

    /// <summary>
    /// Read and write <paramref name="path"/> from now on (pending changes are first written to the old file).
    /// Null goes back to the file in <see cref="Paths.ConfigPath"/>.
    /// </summary>
    public static void UseFile(string? path) => P.UseFile(path);

    /// <summary>
    /// Read the file again, as a new process would after this one ended: a change still waiting for the
    /// background writer (which may be busy for several quick frames) is written first, not lost.
    /// </summary>
    public static void Reload() => P.Reload();

    /// <summary>The folders moved: the next access reads from the new place.</summary>
    internal static void LocationChanged() => P.LocationChanged();
}

/// <summary>The preference store of one <see cref="EngineContext"/>.</summary>
internal sealed class Preferences
{
    public const string FileName = PreferenceStore.FileName;
    private const int FormatVersion = 1;
    private const long MaximumFileBytes = 16 * 1024 * 1024;

    private readonly object Gate = new();
    private Dictionary<string, Entry>? _entries;
    private string? _explicitFile;
    private string? _loadedFrom;
    private bool _dirty;
    private bool _lastWriteFailed;
    private readonly object WriterGate = new();
    private readonly ArrayBufferWriter<byte> SnapshotBuffer = new(1024);
    private readonly List<string> SortedKeys = new();

    // A comparison delegate made once: sorting with an IComparer wraps its Compare in a new delegate on every call.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;
    private readonly EngineContext _context;
    private readonly BackgroundWriter _writer;
    private Utf8JsonWriter? _json;
    private string? _queuedPath;
    private bool _writerBusy;

    public Preferences(EngineContext context)
    {
        _context = context;
        _writer = new BackgroundWriter(this);
    }

    private enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    /// <summary>The file the store reads and writes.</summary>
    public string FilePath
    {
        get
        {
            lock (Gate)
            {
                return _loadedFrom ?? ResolveFile();
            }
        }
    }

    /// <summary>The last write of the file did not reach the disk; the store in memory is ahead of it.</summary>
    public bool LastWriteFailed
    {
        get
        {
            lock (Gate)
            {
                return _lastWriteFailed;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (Gate)
        {
            return Entries.ContainsKey(key);
        }
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        lock (Gate)
        {
            return Entries.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue)
    {
        lock (Gate)
        {
            return Entries.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue)
    {
        lock (Gate)
        {
            return Entries.TryGetValue(key, out Entry e) && e.Kind == ValueKind.String ? e.String! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Set(key, new Entry(ValueKind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Entries.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (Entries.Count > 0)
            {
                Entries.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>Write the store now if anything is not on disk yet.</summary>
    public void Save()
    {
        WaitForPendingWrites();
        lock (Gate)
        {
            if (_entries is not null && (_dirty || _lastWriteFailed))
            {
                Write();
            }
        }
    }

    /// <summary>
    /// Called by the frame loop at the end of every frame. The snapshot is taken here, on the frame thread,
    /// into a buffer that is reused; the file itself (temporary file, flush to disk, rename) is written by a
    /// background writer, so a change in the middle of a run never holds up a frame. While the writer is
    /// still busy with the previous snapshot the store stays dirty and the next frame tries again.
    /// </summary>
    public void FlushIfDirty()
    {
        lock (Gate)
        {
            if (!_dirty || _entries is null)
            {
                return;
            }
            lock (WriterGate)
            {
                if (_writerBusy)
                {
                    return;
                }
                _writerBusy = true;
            }
            _queuedPath = _loadedFrom ?? ResolveFile();
            SerializeInto(_entries, SnapshotBuffer);
            _dirty = false;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
    }

    /// <summary>Block until the background writer has written the snapshot it holds.</summary>
    public void WaitForPendingWrites()
    {
        lock (WriterGate)
        {
            while (_writerBusy)
            {
                Monitor.Wait(WriterGate);
            }
        }
    }

    private sealed class BackgroundWriter(Preferences owner) : IThreadPoolWorkItem
    {
        public void Execute() => owner.WriteSnapshot();
    }

    private void WriteSnapshot()
    {
        string path = _queuedPath!;
        try
        {
            AtomicFile.WriteAllBytes(path, SnapshotBuffer.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (Gate)
            {
                // Not retried every frame: the next change or the save at quit tries again.
                _lastWriteFailed = true;
            }
            Log.Write(_context, LogLevel.Warning, $"Preferences could not be written to '{path}': {ex.Message}");
        }
        finally
        {
            lock (WriterGate)
            {
                _writerBusy = false;
                Monitor.PulseAll(WriterGate);
            }
        }
    }

    /// <summary>
    /// Read and write <paramref name="path"/> from now on (pending changes are first written to the old file).
    /// Null goes back to the file in <see cref="Paths.ConfigPath"/>.
    /// </summary>
    public void UseFile(string? path)
    {
        WaitForPendingWrites();
        lock (Gate)
        {
            if (_dirty)
            {
                Write();
            }
            _explicitFile = path is null ? null : Path.GetFullPath(path);
            Unload();
        }
    }

    /// <summary>
    /// Read the file again, as a new process would after this one ended: a change still waiting for the
    /// background writer (which may be busy for several quick frames) is written first, not lost.
    /// </summary>
    public void Reload()
    {
        WaitForPendingWrites();
        lock (Gate)
        {
            if (_entries is not null && _dirty)
            {
                Write();
            }
            Unload();
            _ = Entries;
        }
    }

    /// <summary>Write what is pending, then read the file again at the next access (another context wrote it meanwhile).</summary>
    public void Forget()
    {
        WaitForPendingWrites();
        lock (Gate)
        {
            if (_entries is null)
            {
                return;
            }
            if (_dirty)
            {
                Write();
            }
            Unload();
        }
    }

    /// <summary>The folders moved: the next access reads from the new place.</summary>
    public void LocationChanged()
    {
        WaitForPendingWrites();
        lock (Gate)
        {
            _explicitFile = null;
            Unload();
        }
    }

    private Dictionary<string, Entry> Entries => _entries ??= Load();

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Dictionary<string, Entry> entries = Entries;
            if (entries.TryGetValue(key, out Entry old) && old.SameAs(entry))
            {
                return;
            }
            entries[key] = entry;
            _dirty = true;
        }
    }

    private void Unload()
    {
        _entries = null;
        _loadedFrom = null;
        _dirty = false;
        _lastWriteFailed = false;
    }

    private string ResolveFile() => _explicitFile ?? Path.Combine(_context.Folders.Layout.Get(Paths.Kind.Config), FileName);

    private Dictionary<string, Entry> Load()
    {
        string path = ResolveFile();
        _loadedFrom = path;
        _dirty = false;
        _lastWriteFailed = false;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new Dictionary<string, Entry>(StringComparer.Ordinal);
            }
            if (info.Length > MaximumFileBytes)
            {
                return Damaged(path, $"{info.Length} bytes is more than a preferences file holds");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Damaged(path, ex.Message);
        }
        try
        {
            return Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            return Damaged(path, ex.Message);
        }
    }

    private Dictionary<string, Entry> Damaged(string path, string reason)
    {
        string? keptAs = null;
        try
        {
            keptAs = AtomicFile.KeepAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write(_context, LogLevel.Warning, $"Preferences file '{path}' could not be moved aside: {ex.Message}");
        }
        string where = keptAs is null ? "" : $"; kept as '{keptAs}'";
        Log.Write(_context, LogLevel.Warning, $"Preferences file '{path}' is unreadable ({reason}){where}; starting with empty preferences");
        return new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number
            || version.GetInt32() != FormatVersion)
        {
            throw new FormatException("unknown format version");
        }
        if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no \"values\" object");
        }
        foreach (JsonProperty property in values.EnumerateObject())
        {
            entries[property.Name] = ParseEntry(property);
        }
        return entries;
    }

    private static Entry ParseEntry(JsonProperty property)
    {
        JsonElement value = property.Value;
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"value of \"{property.Name}\" is not an object");
        }
        using JsonElement.ObjectEnumerator members = value.EnumerateObject();
        if (!members.MoveNext())
        {
            throw new FormatException($"value of \"{property.Name}\" is empty");
        }
        JsonProperty typed = members.Current;
        if (members.MoveNext())
        {
            throw new FormatException($"value of \"{property.Name}\" has more than one type");
        }
        JsonElement v = typed.Value;
        switch (typed.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                return new Entry(ValueKind.Int, i, 0f, null);
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                return new Entry(ValueKind.Float, 0, f, null);
            case "float" when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf)
                && !float.IsFinite(nf):
                return new Entry(ValueKind.Float, 0, nf, null);
            case "string" when v.ValueKind == JsonValueKind.String:
                return new Entry(ValueKind.String, 0, 0f, v.GetString()!);
            default:
                throw new FormatException($"value of \"{property.Name}\" is not an int, float or string");
        }
    }

    private void Write()
    {
        string path = _loadedFrom ?? ResolveFile();
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(_entries!));
            _lastWriteFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not retried every frame: the next change or the save at quit tries again.
            _lastWriteFailed = true;
            Log.Write(_context, LogLevel.Warning, $"Preferences could not be written to '{path}': {ex.Message}");
        }
        _dirty = false;
    }

    private byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        SerializeInto(entries, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Write the store's JSON into <paramref name="buffer"/>, reusing the writer and key list (no garbage).</summary>
    private void SerializeInto(Dictionary<string, Entry> entries, ArrayBufferWriter<byte> buffer)
    {
        SortedKeys.Clear();
        SortedKeys.AddRange(entries.Keys);
        SortedKeys.Sort(OrdinalOrder);
        buffer.ResetWrittenCount();
        Utf8JsonWriter json = _json ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteNumber("version", FormatVersion);
        json.WriteStartObject("values");
        foreach (string key in SortedKeys)
        {
            Entry e = entries[key];
            json.WriteStartObject(key);
            switch (e.Kind)
            {
                case ValueKind.Int:
                    json.WriteNumber("int", e.Int);
                    break;
                case ValueKind.Float when float.IsFinite(e.Float):
                    json.WriteNumber("float", e.Float);
                    break;
                case ValueKind.Float:
                    // JSON has no NaN or infinity: they are kept as text.
                    json.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    json.WriteString("string", e.String);
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }

    private readonly struct Entry
    {
        public readonly ValueKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Entry(ValueKind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            String = s;
        }

        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(String, other.String, StringComparison.Ordinal);
    }
}
