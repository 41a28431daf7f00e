using System.Text;

namespace Tavu.Engine.Net;

public static class QueryString
{
    /// <summary>"?k=v&amp;k2=v2" with keys and values percent-encoded over the unreserved set (RFC 3986, upper-case
    /// hex, a space as %20), pairs in the order given; "" when there are none.</summary>
    public static string Build(IEnumerable<KeyValuePair<string, string>>? pairs)
    {
        if (pairs is null) return "";
        var sb = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            sb.Append(sb.Length == 0 ? '?' : '&');
            sb.Append(Uri.EscapeDataString(key ?? "")).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return sb.ToString();
    }
}
