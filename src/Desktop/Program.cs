namespace Mossling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Mossling");
        return 0;
    }
}
