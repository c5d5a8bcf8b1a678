using Whiskerfling.Desktop.Commands;
using Whiskerfling.Engine;

namespace Whiskerfling.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (CommandLine.TryRun(args, out var exitCode))
        {
            return exitCode;
        }
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        Action<GameHost> scene = options.Demo || options.Mode == LaunchMode.BenchDraw
            ? DemoScene.Build
            : host =>
            {
                AnalyticsServices.Install(host, options, GameStartup.ContentRoot);
                GameStartup.Build(host, options.Level, options, interactive: options.Mode != LaunchMode.Headless);
            };
        return options.Mode switch
        {
            LaunchMode.Help => Help(),
            LaunchMode.Headless => WindowedStartup.RunHeadless(options, scene),
            LaunchMode.BenchDraw => DrawBenchmark.Run(options),
            _ => WindowedStartup.RunWindowed(options, scene),
        };
    }

    private static int Help()
    {
        Console.WriteLine(LaunchOptions.Usage);
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
}
