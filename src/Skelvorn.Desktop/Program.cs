/*
 * Entry point that parses the command line, answers bad arguments or a help request with an exit
 * code, and otherwise runs the host.
 */
namespace Skelvorn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Skelvorn: " + error);
            return DesktopHost.ExitBadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.HelpText);
            return DesktopHost.ExitOk;
        }
        // Statics set before Run, so they hold while it runs.
        LocalPushService.LaunchFile = options.PushFile;
        Skelvorn.Game.Levels.LevelAutopilot.policy = options.Autopilot;
        return DesktopHost.Run(options, Console.Out, Console.Error);
    }
}
