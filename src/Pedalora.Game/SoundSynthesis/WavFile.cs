using System.Text;
using Pedalora.Engine.Audio;

namespace Pedalora.Game.SoundSynthesis;

/// <summary>Writes clips as 16-bit PCM WAV files, to listen to or measure the effects outside the game.</summary>
public static class WavFile
{
    public static void Write(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        Write(clip, stream);
    }

    public static void Write(AudioClip clip, Stream stream)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }

    /// <summary>Writes every effect of a bank as NAME.wav into a folder (made if missing); returns the paths.</summary>
    public static IReadOnlyList<string> WriteAll(SoundBank bank, string folder)
    {
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        var paths = new List<string>();
        foreach (var name in SoundBank.Names)
        {
            var path = Path.Combine(full, name + ".wav");
            Write(bank[name], path);
            paths.Add(path);
        }
        return paths;
    }
}
