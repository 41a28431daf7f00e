namespace Tavu.LocalBackend.Companion;

/// <summary>MPEG-1 Layer III frames of silence (44.1 kHz, mono, 128 kbit/s): every audio path still runs
/// where no speech synthesiser is installed.</summary>
public static class SilentMp3
{
    public const int SampleRate = 44100;
    public const int SamplesPerFrame = 1152;
    public const int FrameBytes = 417; // 144 * 128000 / 44100, no padding

    public static byte[] For(TimeSpan duration)
    {
        var frames = Math.Max(1, (int)Math.Ceiling(duration.TotalSeconds * SampleRate / SamplesPerFrame));
        var bytes = new byte[frames * FrameBytes];
        for (int f = 0; f < frames; f++)
        {
            var at = f * FrameBytes;
            // Sync, MPEG-1, Layer III, no CRC; 128 kbit/s, 44.1 kHz; mono. Side info and main data stay zero.
            bytes[at] = 0xFF; bytes[at + 1] = 0xFB; bytes[at + 2] = 0x90; bytes[at + 3] = 0xC0;
        }
        return bytes;
    }
}
