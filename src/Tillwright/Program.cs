namespace Tillwright;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tillwright");
        return 0;
    }
}
