namespace Tavu.LocalBackend.Tests;

public class HealthTests
{
    [Fact]
    public async Task Health_answers_ok_on_loopback()
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions());
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(server.BaseUrl + "/health"));
    }
}
