/*
 * Builds a whole WAV file in memory, a 44-byte header and then the samples, from floats meant to
 * lie in -1 to 1.
 */
namespace Tavu.ContentBuilder;

/// <summary>Mono 16-bit PCM WAV writing.</summary>
public static class Wav
{
    public static byte[] Encode16(float[] samples, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: 24000 samples give 48000 data bytes and
        // a size of 48036.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamping first keeps louder samples from wrapping round in the cast; the limits become
        // -32767 and 32767.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
