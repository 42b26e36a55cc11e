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

/// <summary>
/// Frame times and allocation over a run, in fixed space: a histogram of frame times (bins 1.6 % wide from 1 µs to
/// 10 s), so a run of any length keeps the same few kilobytes and allocates nothing per frame.
/// </summary>
public sealed class FrameStats
{
    private const double MinMs = 0.001;
    private const double MaxMs = 10_000;
    private const int Bins = 1024;
    private static readonly double BinsPerLog = Bins / Math.Log(MaxMs / MinMs);

    private readonly long[] _bins = new long[Bins];
    private double _sum;
    private double _max;
    private long _allocMark;
    private int _allocMarkFrame = -1;
    private long _allocEnd;
    private int _allocEndFrame = -1;

    public int Frames { get; private set; }

    public void Add(double ms)
    {
        Frames++;
        _sum += ms;
        _max = Math.Max(_max, ms);
        _bins[Bin(ms)]++;
    }

    private static int Bin(double ms) =>
        ms <= MinMs ? 0 : Math.Min(Bins - 1, (int)(Math.Log(ms / MinMs) * BinsPerLog));

    // The middle of a bin on the log scale: within 0.8 % of every time counted in it.
    private static double BinValue(int bin) => MinMs * Math.Exp((bin + 0.5) / BinsPerLog);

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

    public double Mean => Frames == 0 ? 0 : _sum / Frames;

    public double Max => _max;

    /// <summary>The time 99 % of frames stay within (the longest frame when it lies in the top bin).</summary>
    public double P99 => Percentile(0.99);

    public double Percentile(double fraction)
    {
        if (Frames == 0)
        {
            return 0;
        }
        long rank = Math.Max(1, (long)Math.Ceiling(Frames * fraction));
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += _bins[i];
            if (seen >= rank)
            {
                return Math.Min(BinValue(i), _max);
            }
        }
        return _max;
    }
}
