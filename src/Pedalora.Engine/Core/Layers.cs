using System.Globalization;

namespace Pedalora.Engine.Core;

/// <summary>Named layers shared by physics ray casts and cameras' culling. Index 0 is "Default".</summary>
public static class Layers
{
    private static readonly object Gate = new();
    private static readonly List<string> Names = new() { "Default" };

    /// <summary>The index of a named layer, registering the name on first use (at most 32).</summary>
    public static int Get(string name)
    {
        lock (Gate)
        {
            int i = Names.IndexOf(name);
            if (i >= 0) return i;
            if (Names.Count >= 32) throw new InvalidOperationException("At most 32 layers.");
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    public static string NameOf(int index)
    {
        lock (Gate) return index >= 0 && index < Names.Count ? Names[index] : index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A bit mask with the named layers set.</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= 1 << Get(n);
        return m;
    }

    public const int All = ~0;
}
