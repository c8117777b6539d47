namespace Skelvorn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine($"{Skelvorn.Game.GameInfo.Title} — options: --help");
            return 0;
        }
        Console.WriteLine($"{Skelvorn.Game.GameInfo.Title}: the window host is not built yet. Options: --help");
        return 0;
    }
}
