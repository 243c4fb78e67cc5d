namespace Scalo.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Scalo: roles are not wired yet.");
        return 0;
    }
}
