using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.Engine.Core;

namespace Tavu.Engine.Net;

public sealed partial class SocketClient
{
    /// <summary>Runs on a library thread during a connect attempt: the provider itself runs on the frame
    /// thread, and the attempt waits for it (at most AuthTimeout, then it sends an empty object). An attempt
    /// of a dropped connection or a disposed client does not wait: its frame thread may no longer pump, and
    /// every such wait holds a pool thread.</summary>
    object? BuildAuth(int gen)
    {
        if (_disposed || gen != _generation) return null;
        if (_dispatcher.IsFrameThread) return InvokeProvider();
        object? result = null;
        // Not disposed: the posted work may still set it after this wait gave up.
        var done = new ManualResetEventSlim();
        _dispatcher.Post(() =>
        {
            try { if (!_disposed && gen == _generation) result = InvokeProvider(); }
            finally { done.Set(); }
        });
        bool built;
        try { built = done.Wait(_options.AuthTimeout, _closed.Token); }
        catch (OperationCanceledException) { return null; }
        if (!built)
        {
            DevLog.Warn("socket: the frame thread did not build the auth object in time; connecting without it");
            return null;
        }
        return result;
    }

    object? InvokeProvider()
    {
        try { return AuthProvider?.Invoke(); }
        catch (Exception e)
        {
            DevLog.ReportException(e, "socket auth provider");
            return null;
        }
    }
}

/// <summary>Placed in the library's auth option: the library serialises it at every namespace connect, and
/// each time it asks the provider afresh.</summary>
[JsonConverter(typeof(SocketAuthPayloadConverter))]
sealed class SocketAuthPayload(Func<object?> build, JsonSerializerOptions json)
{
    public object? Build() => build();
    public JsonSerializerOptions Json => json;
}

sealed class SocketAuthPayloadConverter : JsonConverter<SocketAuthPayload>
{
    public override SocketAuthPayload Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException();

    public override void Write(Utf8JsonWriter writer, SocketAuthPayload value, JsonSerializerOptions options)
    {
        var auth = value.Build();
        if (auth is null)
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
            return;
        }
        JsonSerializer.Serialize(writer, auth, auth.GetType(), value.Json);
    }
}
