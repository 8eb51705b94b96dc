namespace TrioSplash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("TrioSplash");
        return 0;
    }
}
