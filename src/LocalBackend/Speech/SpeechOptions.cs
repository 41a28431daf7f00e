using System.Net;

namespace Tavu.LocalBackend.Speech;

/// <summary>The speech recogniser's endpoint and behaviour; tests narrow the detector and the limit.</summary>
public sealed record SpeechOptions
{
    /// <summary>A loopback IP literal; the recogniser listens nowhere else.</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>A stream is ended with OUT_OF_RANGE this long after it opened, as the hosted service does.</summary>
    public TimeSpan StreamLimit { get; init; } = TimeSpan.FromSeconds(305);
    /// <summary>A 10 ms frame counts as voiced at or above this RMS level (dB below full scale).</summary>
    public double VoiceThresholdDb { get; init; } = -40;
    /// <summary>Voiced time that opens an utterance, and unvoiced time that closes it.</summary>
    public TimeSpan SpeechStart { get; init; } = TimeSpan.FromMilliseconds(60);
    public TimeSpan SpeechEnd { get; init; } = TimeSpan.FromMilliseconds(600);
    /// <summary>Audio kept from before the utterance opened, so its first sound reaches the recogniser.</summary>
    public TimeSpan PreRoll { get; init; } = TimeSpan.FromMilliseconds(200);
    /// <summary>An utterance longer than this is cut and recognised in parts.</summary>
    public TimeSpan MaxUtterance { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A scripted line shows one more word in an interim result per this much speech.</summary>
    public TimeSpan InterimStep { get; init; } = TimeSpan.FromMilliseconds(250);
    /// <summary>Use pocketsphinx when the queue is empty and it is installed.</summary>
    public bool UsePocketsphinx { get; init; } = true;
    public string PocketsphinxModelDir { get; init; } = "/usr/share/pocketsphinx/model/en-us";
    public TimeSpan RecognitionTimeout { get; init; } = TimeSpan.FromSeconds(60);

    internal void Validate()
    {
        if (!IPAddress.TryParse(Host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException($"the speech host must be a loopback IP address, not '{Host}'");
        ArgumentOutOfRangeException.ThrowIfLessThan(Port, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Port, 65535);
        if (StreamLimit <= TimeSpan.Zero) throw new ArgumentException("the stream limit must be positive");
        if (SpeechStart < TimeSpan.Zero || SpeechEnd <= TimeSpan.Zero || PreRoll < TimeSpan.Zero
            || MaxUtterance <= TimeSpan.Zero || InterimStep <= TimeSpan.Zero)
            throw new ArgumentException("the detector's times must be positive");
    }
}
