// Platform: opening a URL with the operating system. Only http, https and mailto; the URL goes to the desktop
// opener as one element of an argument list, never through a shell.
using System.ComponentModel;
using System.Diagnostics;
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform;

public sealed class UrlOpener
{
    static readonly string[] Allowed = ["http", "https", "mailto"];

    readonly string _opener;
    readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="opener">The desktop's URL opener program.</param>
    /// <param name="start">Starts the program; the seam tests replace.</param>
    public UrlOpener(string opener = "xdg-open", Func<ProcessStartInfo, bool>? start = null)
    {
        _opener = opener;
        _start = start ?? StartProcess;
    }

    /// <summary>True when the URL was handed to the opener; false (with a developer-log line) when it was
    /// refused or no opener could be started.</summary>
    public bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            DevLog.Warn($"[OpenUrl] refused a URL that is not http, https or mailto: {Describe(url)}");
            return false;
        }
        var psi = new ProcessStartInfo(_opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (_start(psi)) return true;
            DevLog.Warn($"[OpenUrl] the URL opener {_opener} did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            DevLog.Warn($"[OpenUrl] no URL opener available ({_opener}): {e.Message}");
        }
        return false;
    }

    public static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (!Allowed.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (u.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    // Only the scheme of a refused URL is logged: the rest may carry anything.
    static string Describe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "(empty)";
        var colon = url.IndexOf(':');
        return colon > 0 && colon <= 32 ? $"scheme '{url[..colon]}'" : "(no scheme)";
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null;
    }
}
