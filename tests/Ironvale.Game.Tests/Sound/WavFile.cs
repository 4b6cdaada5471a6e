/*
 * Converts a clip's float samples in one pass into a 44-byte header, sized from the sample count,
 * and the samples in the clip's own order.
 */
using Ironvale.Platform.Audio;

namespace Brennic.Ironvale.Tests.Sound;

/// <summary>Writes a clip as 16-bit PCM WAV, to listen to and measure the synthesised sounds.</summary>
internal static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        var data = clip.Data;
        int bytes = data.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.channels);
        w.Write(clip.frequency); w.Write(clip.frequency * clip.channels * 2); w.Write((short)(clip.channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping before scaling keeps a sample of 1.5 at 32767 instead of overflowing the short.
        foreach (float s in data) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
