/*
 * Turns 16-bit mono samples from one rate to another and wraps samples in a WAV header. Resample
 * smooths first when the rate goes down, then reads between neighbouring samples. Both methods are
 * pure and return new arrays.
 */
using System.Buffers.Binary;

namespace Tavu.LocalBackend.Speech;

/// <summary>Mono 16-bit PCM helpers: rate conversion for the recogniser and a WAV container for its input.</summary>
public static class Pcm16
{
    /// <summary>Linear interpolation after a box filter as wide as the rate ratio, which keeps most aliasing
    /// out when going down; plenty for a speech recogniser.</summary>
    public static short[] Resample(ReadOnlySpan<short> input, int fromRate, int toRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fromRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(toRate, 1);
        if (input.IsEmpty) return [];
        if (fromRate == toRate) return input.ToArray();

        var src = new double[input.Length];
        // 48000 to 16000 gives 3, and 44100 to 16000 gives 2.76, rounded to 3. Going up needs no
        // smoothing.
        var width = fromRate > toRate ? (int)Math.Round((double)fromRate / toRate) : 1;
        if (width > 1)
        {
            // Centred moving average over `width` samples.
            double acc = 0;
            int half = width / 2;
            // prefix[k] is the sum of the first k samples, so each window's sum costs one
            // subtraction whatever its width.
            var prefix = new double[input.Length + 1];
            for (int i = 0; i < input.Length; i++) prefix[i + 1] = prefix[i] + input[i];
            for (int i = 0; i < input.Length; i++)
            {
                // The window is cut at the edges and divided by its real size. With width 3 and 10
                // samples, i = 5 averages 4 to 6 and i = 9 only 8 and 9.
                int a = Math.Max(0, i - half), b = Math.Min(input.Length, a + width);
                acc = (prefix[b] - prefix[a]) / (b - a);
                src[i] = acc;
            }
        }
        else for (int i = 0; i < input.Length; i++) src[i] = input[i];

        // Multiplied as long: a minute at 48000 times 16000 would overflow int.
        var outLen = (int)((long)input.Length * toRate / fromRate);
        // Two samples going from 48000 to 16000 would round down to none, so one is kept.
        var output = new short[Math.Max(outLen, 1)];
        var step = (double)fromRate / toRate;
        for (int i = 0; i < output.Length; i++)
        {
            // Computed from i each time, so rounding errors do not add up.
            var pos = i * step;
            int j = (int)pos;
            var frac = pos - j;
            // Past the last sample both neighbours are that sample.
            var a = src[Math.Min(j, src.Length - 1)];
            var b = src[Math.Min(j + 1, src.Length - 1)];
            output[i] = (short)Math.Clamp(Math.Round(a + (b - a) * frac), short.MinValue, short.MaxValue);
        }
        return output;
    }

    public static byte[] Wav(ReadOnlySpan<short> samples, int rate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: 16000 samples give 32000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
