namespace Tavu.App.Tests;

public class ProgramTests
{
    [Fact]
    public void Starts_and_exits_cleanly()
    {
        Assert.Equal(0, Program.Main(["--frames", "1", "--headless"]));
    }
}
