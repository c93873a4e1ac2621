namespace Fenwold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Fenwold: the desktop host is not built yet.");
        return 1;
    }
}
