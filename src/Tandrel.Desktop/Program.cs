namespace Tandrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tandrel");
        return 0;
    }
}
