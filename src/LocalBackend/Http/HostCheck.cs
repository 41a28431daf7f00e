// Answers only requests addressed to loopback, to the local socket address it was asked to serve, or to a
// configured host name: a page elsewhere that points a name of its own at 127.0.0.1 gets nothing back.
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Tavu.LocalBackend.Http;

public sealed class HostCheck(RequestDelegate next, BackendOptions options)
{
    readonly HashSet<string> _names = new(options.HostNames.Select(n => n.Trim().TrimEnd('.')), StringComparer.OrdinalIgnoreCase);

    public Task InvokeAsync(HttpContext ctx)
    {
        if (Allowed(ctx.Request.Host.Host)) return next(ctx);
        ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync("{\"error\":\"bad_request\",\"message\":\"the Host header names no host this backend serves\"}");
    }

    bool Allowed(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        var h = host.TrimEnd('.');
        if (h.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (IPAddress.TryParse(h.Trim('[', ']'), out var ip))
            return IPAddress.IsLoopback(ip) || ip.Equals(options.LocalSocketEndpoint?.Address);
        return _names.Contains(h);
    }
}
