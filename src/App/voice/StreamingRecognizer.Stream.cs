// One recognition stream: open, configure, listen until cancelled, then half-close and drain; plus the
// limit restart with its bridging of the audio the old stream had not finalised.
using System.Threading.Channels;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using Tavu.Protos.Speech.V1;

namespace Tavu.App.Voice;

public sealed partial class StreamingRecognizer
{
    /// <summary>A stream's call and its ordered write queue: a gRPC request stream takes one write at a time,
    /// so the capture thread only enqueues and one task writes.</summary>
    sealed class StreamSession(AsyncDuplexStreamingCall<StreamingRecognizeRequest, StreamingRecognizeResponse> call)
    {
        readonly Channel<ByteString> _queue = Channel.CreateUnbounded<ByteString>(new() { SingleReader = true });
        public AsyncDuplexStreamingCall<StreamingRecognizeRequest, StreamingRecognizeResponse> Call { get; } = call;
        public Task Writer { get; private set; } = Task.CompletedTask;

        public void Enqueue(ByteString chunk) => _queue.Writer.TryWrite(chunk);

        public void StartWriter() => Writer = Task.Run(WriteAllAsync);

        public void Complete() => _queue.Writer.TryComplete();

        async Task WriteAllAsync()
        {
            await foreach (var chunk in _queue.Reader.ReadAllAsync())
            {
                // A failed write loses its chunk only; nothing is retried or reported.
                try { await Call.RequestStream.WriteAsync(new StreamingRecognizeRequest { AudioContent = chunk }); }
                catch (Exception) { }
            }
        }
    }

    async Task StreamingMicRecognizeAsync(string host, int port, bool openedByRestart, Tavu.Engine.Media.MicrophoneCapture capture)
    {
        // Made before the call opens, so a stop while it opens ends the stream as soon as it is ready.
        var cts = new CancellationTokenSource();
        _cancellationTokenSource = cts;
        var limitStream = _newStream;
        if (!limitStream) lock (_audioGate) _audioInput = new();

        var token = _accessToken;
        GrpcChannel? channel = null;
        StreamSession? session = null;
        Task? responses = null;
        try
        {
            channel = GrpcChannelFactory.Create(host, port, token is null ? null : () => token);
            _Client = new Speech.SpeechClient(channel);
            var call = _Client.StreamingRecognize();
            _streamingCall = call;
            session = new StreamSession(call);

            try
            {
                await call.RequestStream.WriteAsync(new StreamingRecognizeRequest
                {
                    StreamingConfig = new StreamingRecognitionConfig
                    {
                        Config = new RecognitionConfig
                        {
                            Encoding = RecognitionConfig.Types.AudioEncoding.Linear16,
                            SampleRateHertz = Tavu.Engine.Media.AudioSource.MixerOf(Engine).SampleRate,
                            LanguageCode = languageLocale,
                            MaxAlternatives = 1,
                        },
                        InterimResults = returnInterimResults,
                    },
                });
            }
            catch (Exception e)
            {
                DevLog.Error("❌ Failed to write initial request: " + e.Message);
                AppServices.Of(Engine)?.Logger.LogException(LoggerEvent.error_streaming_connection, e);
            }

            Log("Before Response.");
            responses = HandleTranscriptionResponses(call, cts.Token);
            if (!cts.IsCancellationRequested && !_destroyed)
            {
                session.StartWriter();
                lock (_audioGate)
                {
                    _session = session;
                    _listening = true;
                }
                if (!openedByRestart) onStartListening?.Invoke();
                Debug("Ready to transcribe.");
                RestartAfterStreamingLimit(cts).Forget("speech stream limit");
                await WhenCancelled(cts.Token);
            }

            // Stop sequence.
            _stopping = true;
            Debug("Stopping...");
            lock (_audioGate)
            {
                _listening = false;
                _session = null;
            }
            if (!_destroyed)
            {
                // This stream's own capture: the device name may have changed since it opened.
                Tavu.Engine.Media.Microphone.Of(Engine).End(capture.Device);
                _audioSource?.Stop();
            }
            Log("WriteCompleteAsync");
            session.Complete();
            await session.Writer;
            // A call the service already ended with an error refuses the half-close as well; both are ignored.
            try { await call.RequestStream.CompleteAsync(); }
            catch (RpcException) { }
            try { await responses; }
            catch (RpcException) { }
        }
        catch (Exception e)
        {
            // Any other failure ends the sequence here: no stop event and no restart.
            DevLog.Error("[StreamingRecognizer] stream ended with an error: " + e.Message);
            return;
        }
        finally
        {
            _stopping = false;
            _streamActive = false;
            if (ReferenceEquals(_cancellationTokenSource, cts)) _cancellationTokenSource = null;
            cts.Dispose();
            if (ReferenceEquals(_streamingCall, session?.Call)) _streamingCall = null;
            session?.Call.Dispose();
            channel?.Dispose();
        }

        if (_destroyed) return;
        if (!_restart)
        {
            onStopListening?.Invoke();
            if (_startAfterStop)
            {
                _startAfterStop = false;
                RequestMicrophoneAuthorizationAndStartListening();
            }
            return;
        }
        _restart = false;
        _startAfterStop = false;
        if (_newStreamOnRestart)
        {
            _newStreamOnRestart = false;
            lock (_audioGate)
            {
                _newStream = true;
                if (_resultEndTime > 0) _finalRequestEndTime = _isFinalEndTime;
                _resultEndTime = 0;
                _lastAudioInput = _audioInput;
                _audioInput = new();
            }
        }
        Log("Restart");
        _nextIsRestart = true;
        if (_initialized) RequestMicrophoneAuthorizationAndStartListening();
    }

    static Task WhenCancelled(CancellationToken ct)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ct.Register(() => tcs.TrySetResult());
        return tcs.Task;
    }

    async Task HandleTranscriptionResponses(
        AsyncDuplexStreamingCall<StreamingRecognizeRequest, StreamingRecognizeResponse> call, CancellationToken _)
    {
        // Read to the end the service gives: after the half-close it still sends the results of the last audio.
        while (await call.ResponseStream.MoveNext(CancellationToken.None))
            HandleResponse(call.ResponseStream.Current);
    }

    internal void HandleResponse(StreamingRecognizeResponse response)
    {
        if (response.Results.Count == 0) return;
        Log("Response get stream");
        var result = response.Results[0];
        if (result.Alternatives.Count == 0) return;
        var end = result.ResultEndTime;
        _resultEndTime = end is null ? 0 : unchecked((int)(end.Seconds * 1000 + end.Nanos / 1000000));
        Log("Response get transcript");
        var transcript = result.Alternatives[0].Transcript.Trim();
        if (result.IsFinal)
        {
            Debug("Final: " + transcript);
            _isFinalEndTime = _resultEndTime;
            onFinalResult.Invoke(transcript);
        }
        else if (returnInterimResults)
        {
            Debug("Interim: " + transcript);
            onInterimResult.Invoke(transcript);
        }
    }

    async Task RestartAfterStreamingLimit(CancellationTokenSource? cts)
    {
        if (cts is null) return;
        try { await Engine.DelayRealtime(StreamingLimitSeconds, cts.Token); }
        catch (OperationCanceledException) { return; }
        catch (ObjectDisposedException) { return; }
        if (!ReferenceEquals(_cancellationTokenSource, cts) || cts.IsCancellationRequested) return;
        _newStreamOnRestart = true;
        Debug("Streaming limit reached, restarting...");
        if (_initialized)
        {
            _restart = true;
            StopStream();
        }
    }

    /// <summary>The capture thread's buffer: silenced while paused, else converted and queued for the stream.</summary>
    void OnAudioFilterRead(float[] data, int channels, int generation)
    {
        if (!_listening) return;
        Thread.MemoryBarrier();
        if (_pause)
        {
            Array.Clear(data);
            return;
        }
        if (channels < 1) return;
        lock (_audioGate)
        {
            var session = _session;
            if (!_listening || session is null || generation != _generation) return;
            if (_newStream && _lastAudioInput.Count > 0)
            {
                var (first, offset) = BridgeRange(_lastAudioInput.Count, _chunkMs, _finalRequestEndTime, _bridgingOffset);
                if (first >= 0)
                {
                    _bridgingOffset = offset;
                    for (int i = first; i < _lastAudioInput.Count; i++) session.Enqueue(_lastAudioInput[i]);
                }
            }
            _newStream = false;
            var frames = data.Length / channels;
            if (_buffer.Length != frames * 2) _buffer = new byte[frames * 2];
            ConvertToPcm16(data, channels, _buffer);
            var chunk = ByteString.CopyFrom(_buffer);
            _audioInput.Add(chunk);
            session.Enqueue(chunk);
        }
    }

    /// <summary>The first kept chunk to re-send and the new bridging offset; first is -1 when the chunk time
    /// is zero (nothing is re-sent and the offset stays).</summary>
    internal static (int First, double Offset) BridgeRange(int kept, double chunkMs, int finalRequestEndTime, double bridgingOffset)
    {
        if (Math.Abs(chunkMs) < 1e-6) return (-1, bridgingOffset);
        var offset = Math.Clamp(bridgingOffset, 0, Math.Max(0, finalRequestEndTime));
        var first = (int)Math.Floor((finalRequestEndTime - offset) / chunkMs);
        first = Math.Clamp(first, 0, kept);
        return (first, Math.Floor((kept - first) * chunkMs));
    }

    /// <summary>The first channel of each frame as little-endian signed 16-bit samples; samples beyond
    /// full scale are clamped to it.</summary>
    internal static void ConvertToPcm16(ReadOnlySpan<float> data, int channels, Span<byte> pcm)
    {
        var frames = Math.Min(data.Length / channels, pcm.Length / 2);
        for (int i = 0; i < frames; i++)
        {
            var s = Math.Clamp((double)data[i * channels], -1.0, 1.0);
            var v = (short)(s * NormalizedFloatTo16BitConversionFactor);
            pcm[2 * i] = (byte)(v & 0xFF);
            pcm[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
    }
}
