namespace Tavu.LocalBackend.Tests;

/// <summary>One backend shared by the tests of a class; each test signs up its own user.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public TestBackend B { get; private set; } = null!;
    public async Task InitializeAsync() => B = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await B.DisposeAsync();
}
