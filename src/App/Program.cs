namespace Tavu.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tavu");
        return 0;
    }
}
