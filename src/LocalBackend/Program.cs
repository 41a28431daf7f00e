namespace Tavu.LocalBackend;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int port = 8080;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--port" && int.TryParse(args[i + 1], out var p)) port = p;
        await using var server = await BackendServer.StartAsync(new BackendOptions { Port = port });
        Console.WriteLine($"Local backend listening on {server.BaseUrl}");
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
        await done.Task;
        return 0;
    }
}
