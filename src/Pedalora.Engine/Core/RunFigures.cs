namespace Pedalora.Engine.Core;

/// <summary>Named figures a run collects for its report (counts, maxima, lists). Game code adds to
/// them as things happen; hosts write them out. Per runtime.</summary>
public sealed class RunFigures
{
    private readonly Dictionary<string, double> _numbers = new();
    private readonly Dictionary<string, List<double>> _lists = new();
    private readonly Dictionary<string, Dictionary<string, long>> _counters = new();

    public static RunFigures Current => Runtime.Current.GetSystem(static _ => new RunFigures());

    public IReadOnlyDictionary<string, double> Numbers => _numbers;
    public IReadOnlyDictionary<string, List<double>> Lists => _lists;
    public IReadOnlyDictionary<string, Dictionary<string, long>> Counters => _counters;

    public void Increment(string name, double by = 1) => _numbers[name] = Get(name) + by;
    public void Set(string name, double value) => _numbers[name] = value;
    public void Max(string name, double value)
    {
        if (!_numbers.TryGetValue(name, out var v) || value > v) _numbers[name] = value;
    }
    public double Get(string name) => _numbers.TryGetValue(name, out var v) ? v : 0;

    public void Append(string name, double value)
    {
        if (!_lists.TryGetValue(name, out var l)) _lists[name] = l = new List<double>();
        l.Add(value);
    }

    /// <summary>A count per key under one figure (e.g. sounds played per effect).</summary>
    public void Count(string name, string key, long by = 1)
    {
        if (!_counters.TryGetValue(name, out var d)) _counters[name] = d = new Dictionary<string, long>();
        d[key] = (d.TryGetValue(key, out var v) ? v : 0) + by;
    }
}
