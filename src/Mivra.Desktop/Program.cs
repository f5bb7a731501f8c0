namespace Mivra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("placeholder");
        return 0;
    }
}
