// Two diagnostics that report into `message`: a ping of the configured host and a check for a credential file.
using System.Net.NetworkInformation;
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Voice;

public sealed partial class StreamingRecognizer
{
    public string message = "Hello";
    /// <summary>The ping target; the PingHost setting when left empty.</summary>
    public string googleHost = "";
    /// <summary>Ping timeout in milliseconds.</summary>
    public float timeout = 1000;

    public async Task PingGoogle()
    {
        var host = string.IsNullOrWhiteSpace(googleHost) ? AppServices.Of(Engine)?.Settings.PingHost ?? "" : googleHost;
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(host, TimeSpan.FromMilliseconds(Math.Max(1, timeout)));
            Report(reply.Status == IPStatus.Success
                ? "Ping successful! Roundtrip time: " + reply.RoundtripTime + "ms"
                : "Ping failed with status: " + reply.Status);
        }
        catch (PingException e) { Report("Ping failed: " + (e.InnerException?.Message ?? e.Message)); }
        catch (Exception e) { Report("Ping error: " + e.Message); }
    }

    /// <summary>Looks the path up off the frame thread and reports whether it exists.</summary>
    public async Task CheckFileExists(string path)
    {
        var found = !string.IsNullOrWhiteSpace(path) && await Task.Run(() => File.Exists(path));
        message = found ? "Credential found" : "Credential not found";
    }

    void Report(string text)
    {
        DevLog.Info("[StreamingRecognizer] " + text);
        message = text;
    }
}
