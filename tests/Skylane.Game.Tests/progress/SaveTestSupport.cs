/*
 * Gives save tests a private data folder, a clock they control and a list of logged lines, plus
 * helpers that turn save bytes into records and back. Creating a SaveSandbox points the static
 * Paths, Clock and Log at itself; Dispose unhooks the listener and restores the system clock, so
 * sandboxes must not overlap. SaveFiles reads the same bytes by two routes, SaveStateSerializer
 * and BinaryFormatter, so that a test can hold one against the other.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Tests.Progress;

/// <summary>A temporary data folder, a stopped clock and a log listener for one test.</summary>
public sealed class SaveSandbox : IDisposable
{
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the very delegate the constructor added; an
    /// identical second lambda would not match and would leave the listener attached.
    /// </summary>
    private readonly Action<LogLevel, string> _handler;

    public SaveSandbox()
    {
        // A new GUID for each sandbox means a folder that could not be deleted never supplies a
        // save to a later test.
        Root = Path.Combine(Path.GetTempPath(), "skylane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Paths.UseDataDirectory(Root);
        Clock.Source = Time;
        _handler = (level, text) => Lines.Add((level, text));
        Log.LineWritten += _handler;
    }

    public string Root { get; }

    public ManualClock Time { get; } = new(new DateTime(2024, 3, 7, 9, 5, 0, DateTimeKind.Local));

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>
    /// Evaluated anew on each enumeration, so it also yields warnings logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>
    /// Compares the whole text, so rewording the log message turns this count into zero.
    /// </summary>
    public int NotFoundLines => Lines.Count(l => l.Text == "Save file not found, let's create a new one!");

    /// <summary>Where the game keeps its save: inside the data folder, beside the persistent data folder.</summary>
    public string SavePath => Path.Combine(Root, "SkylaneuserPersistentData.af");

    public void Dispose()
    {
        Log.LineWritten -= _handler;
        Clock.UseSystemClock();
        try
        {
            // A file still held open leaves the folder behind instead of failing a test whose
            // assertions passed.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public static class SaveFiles
{
    public const string ProbeLibrary = "probe, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "progress", "Fixtures", name);

    public static byte[] FixtureBytes(string name) => File.ReadAllBytes(Fixture(name));

    public static SaveState Read(byte[] bytes) => new SaveStateSerializer().Deserialize(new MemoryStream(bytes));

    public static SaveState ReadFile(string path) => Read(File.ReadAllBytes(path));

    /// <summary>BinaryFormatter, the reference, with the record's class named "SaveState" as the file has it.</summary>
    public static BinaryFormatter Reference() => new() { Binder = new SaveStateBinder() };

    public static object ReferenceRead(byte[] bytes) => Reference().Deserialize(new MemoryStream(bytes));

    public static byte[] ReferenceWrite(object graph, BinaryFormatter? formatter = null)
    {
        var buffer = new MemoryStream();
        (formatter ?? Reference()).Serialize(buffer, graph);
        return buffer.ToArray();
    }

    public static string Describe(Dictionary<string, int>? flags) =>
        flags is null ? "(null)" : string.Join(",", flags.Select(p => $"{p.Key}={p.Value}"));

    private sealed class SaveStateBinder : SerializationBinder
    {
        /// <summary>
        /// Null hands the lookup back to the formatter, which then resolves the remaining types in
        /// the graph by their own names.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == SaveStateSerializer.RecordName ? typeof(SaveState) : null;

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            if (serializedType == typeof(SaveState))
            {
                assemblyName = ProbeLibrary;
                typeName = SaveStateSerializer.RecordName;
            }
            else
            {
                assemblyName = null;
                typeName = null;
            }
        }
    }
}
