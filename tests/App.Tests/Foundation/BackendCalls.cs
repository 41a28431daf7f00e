using System.Net.Http.Json;
using System.Text.Json;

namespace Tavu.App.Tests.Foundation;

/// <summary>Direct calls to the backend's identity and test-control endpoints, off the frame thread.</summary>
public static class BackendCalls
{
    static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Resets the account's password through the reset e-mail, which revokes its refresh tokens.</summary>
    public static void ResetPassword(string baseUrl, string email, string newPassword)
    {
        Run(async () =>
        {
            using var http = new HttpClient();
            (await http.PostAsJsonAsync(baseUrl + "/identity/v1/sendPasswordReset", new { email })).EnsureSuccessStatusCode();
            var outbox = await http.GetFromJsonAsync<JsonElement>(baseUrl + "/test/outbox?email=" + Uri.EscapeDataString(email));
            var code = outbox.GetProperty("messages").EnumerateArray().Last().GetProperty("oobCode").GetString();
            (await http.PostAsJsonAsync(baseUrl + "/identity/v1/resetPassword", new { oobCode = code, newPassword })).EnsureSuccessStatusCode();
            return 0;
        });
    }

    /// <summary>How many mails the identity service wrote to this address.</summary>
    public static int OutboxCount(string baseUrl, string email) => Run(async () =>
    {
        using var http = new HttpClient();
        var outbox = await http.GetFromJsonAsync<JsonElement>(baseUrl + "/test/outbox?email=" + Uri.EscapeDataString(email));
        return outbox.GetProperty("messages").GetArrayLength();
    });

    /// <summary>The status of a GET of a page.</summary>
    public static int Status(string url) => Run(async () =>
    {
        using var http = new HttpClient();
        return (int)(await http.GetAsync(url)).StatusCode;
    });
}
