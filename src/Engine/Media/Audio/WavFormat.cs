// WAV (RIFF) reading: PCM 8/16/24/32-bit and IEEE float 32/64, any channel count. Odd or broken files give
// a clear error text instead of an exception.
using System.Buffers.Binary;

namespace Tavu.Engine.Media;

/// <summary>
/// Turns the bytes of a WAV file into interleaved float samples, reporting bad input through an
/// error text and a false result. TryDecode checks the header with LooksLikeWav, then walks the
/// chunks in file order, remembering the fmt fields until a data chunk arrives. Convert then
/// validates those fields and decodes the samples. No state is kept between calls.
/// </summary>
internal static class WavFormat
{
    /// <summary>
    /// The length test must come first, because slicing a shorter span throws. The RIFF size in
    /// bytes 4 to 7 is not checked.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes a whole WAV file into interleaved floats in [-1, 1].</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out float[] samples, out int channels, out int rate, out string? error)
    {
        samples = []; channels = 0; rate = 0; error = null;
        if (!LooksLikeWav(data)) { error = "not a RIFF/WAVE file"; return false; }
        int format = 0, bits = 0, blockAlign = 0;
        bool haveFmt = false;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            // The loop condition keeps body within the data, so the subtraction below cannot go
            // negative.
            var body = pos + 8;
            // A data chunk that claims more than the file holds (streamed writers leave 0 or -1) is read to the end.
            var avail = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, so a shorter chunk would make the slices
                // throw.
                if (avail < 16) { error = "fmt chunk too short"; return false; }
                var f = data.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The two bytes at offset 24 replace the tag, so Convert sees a plain format
                // number. In a chunk under 26 bytes the tag stays 0xFFFE and Convert rejects it.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // extensible: sub-format GUID
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) { error = "data chunk before fmt chunk"; return false; }
                return Convert(data.Slice(body, avail), format, bits, channels, blockAlign, rate, out samples, out error);
            }
            // Chunks are padded to even length: a 5-byte body advances 6.
            pos = body + avail + (avail & 1);
        }
        error = haveFmt ? "no data chunk" : "no fmt chunk";
        return false;
    }

    static bool Convert(ReadOnlySpan<byte> d, int format, int bits, int channels, int blockAlign, int rate,
        out float[] samples, out string? error)
    {
        samples = [];
        error = null;
        if (channels < 1 || channels > 16) { error = $"unsupported channel count {channels}"; return false; }
        if (rate < 1 || rate > 768000) { error = $"unsupported sample rate {rate}"; return false; }
        var bytesPer = bits / 8;
        // Rejecting bits below 8 also prevents a division by zero below.
        if (bytesPer < 1 || blockAlign != bytesPer * channels) { error = $"unsupported sample layout ({bits} bits, block {blockAlign})"; return false; }
        // Keeps whole frames only: 11 bytes of 16-bit stereo give 5 samples, cut to 4.
        var count = d.Length / bytesPer / channels * channels;
        samples = new float[count];
        switch (format, bits)
        {
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0.
            case (1, 8): for (int i = 0; i < count; i++) samples[i] = (d[i] - 128) / 128f; break;
            case (1, 16): for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(i * 2)..]) / 32768f; break;
            case (1, 24):
                for (int i = 0; i < count; i++)
                {
                    var o = i * 3;
                    // Only the top byte is sign-extended, so FF FF FF combines to -1.
                    samples[i] = ((d[o] | d[o + 1] << 8 | (sbyte)d[o + 2] << 16)) / 8388608f;
                }
                break;
            case (1, 32): for (int i = 0; i < count; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(d[(i * 4)..]) / 2147483648.0); break;
            case (3, 32): for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(d[(i * 4)..]); break;
            case (3, 64): for (int i = 0; i < count; i++) samples[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(d[(i * 8)..]); break;
            // The array was allocated before the encoding was checked, so it is emptied again on
            // failure.
            default: samples = []; error = $"unsupported WAV encoding (format {format}, {bits} bits)"; return false;
        }
        return true;
    }
}
