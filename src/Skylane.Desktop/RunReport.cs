using System.Text;
using System.Text.Json;

namespace Skylane.Desktop;

/// <summary>
/// The one JSON line printed at the end of a bounded run. Keys keep the order they were first set in;
/// code that wants to report more subscribes to <see cref="Program.ReportWriting"/> and calls <see cref="Set(string, double)"/>.
/// </summary>
public sealed class RunReport
{
    private readonly List<(string key, object value)> _entries = new();

    public void Set(string key, double value) => Put(key, value);

    public void Set(string key, long value) => Put(key, value);

    public void Set(string key, string value) => Put(key, value);

    public void Set(string key, bool value) => Put(key, value);

    public object? Get(string key)
    {
        foreach ((string k, object v) in _entries)
        {
            if (k == key)
            {
                return v;
            }
        }
        return null;
    }

    private void Put(string key, object value)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].key == key)
            {
                _entries[i] = (key, value);
                return;
            }
        }
        _entries.Add((key, value));
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach ((string key, object value) in _entries)
            {
                switch (value)
                {
                    case double d:
                        w.WriteNumber(key, double.IsFinite(d) ? Math.Round(d, 3) : 0d);
                        break;
                    case long l:
                        w.WriteNumber(key, l);
                        break;
                    case bool b:
                        w.WriteBoolean(key, b);
                        break;
                    default:
                        w.WriteString(key, value.ToString());
                        break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>Per-frame times and allocation over a run, kept without allocating in steady state.</summary>
public sealed class FrameStats
{
    private double[] _ms;
    private long _allocMark;
    private int _allocMarkFrame = -1;
    private long _allocEnd;
    private int _allocEndFrame = -1;

    public FrameStats(int capacity = 1024) => _ms = new double[Math.Max(16, capacity)];

    public int Frames { get; private set; }

    public void Add(double ms)
    {
        if (Frames == _ms.Length)
        {
            Array.Resize(ref _ms, _ms.Length * 2);
        }
        _ms[Frames++] = ms;
    }

    /// <summary>Start counting allocations here (the second half of the run).</summary>
    public void MarkAllocations()
    {
        _allocMark = GC.GetAllocatedBytesForCurrentThread();
        _allocMarkFrame = Frames;
    }

    public bool AllocationsMarked => _allocMarkFrame >= 0;

    /// <summary>Stop counting allocations (once; later calls do nothing).</summary>
    public void EndAllocations()
    {
        if (_allocEndFrame >= 0 || _allocMarkFrame < 0)
        {
            return;
        }
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        _allocEndFrame = Frames;
    }

    public double AllocBytesPerFrame => _allocMarkFrame < 0 || _allocEndFrame <= _allocMarkFrame
        ? 0
        : (double)(_allocEnd - _allocMark) / (_allocEndFrame - _allocMarkFrame);

    public double Mean
    {
        get
        {
            if (Frames == 0)
            {
                return 0;
            }
            double sum = 0;
            for (int i = 0; i < Frames; i++)
            {
                sum += _ms[i];
            }
            return sum / Frames;
        }
    }

    public double P99
    {
        get
        {
            if (Frames == 0)
            {
                return 0;
            }
            double[] sorted = _ms[..Frames];
            Array.Sort(sorted);
            return sorted[Math.Min(Frames - 1, (int)Math.Ceiling(Frames * 0.99) - 1)];
        }
    }
}
