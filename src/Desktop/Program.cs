/*
 * Turns the process arguments into an exit code: Main passes RunGame to the command line as a
 * callback, and RunGame takes the parsed options, chooses what fills the host with a scene and
 * starts the runner for the mode.
 */
using Whiskerfling.Desktop.Commands;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Platform.Desktop.Analytics;

namespace Whiskerfling.Desktop;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Run(args, Console.Out, Console.Error, RunGame);

    private static int RunGame(LaunchOptions options)
    {
        Action<GameHost> scene = options.Demo || options.Mode == LaunchMode.BenchDraw
            ? DemoScene.Build
            : host =>
            {
                // The analytics services go in before Build, because Build loads the first scene
                // at once.
                AnalyticsServices.Install(host, DataFolder.Resolve(options.DataDir), GameStartup.ContentRoot, options.EventsUrl, options.RemoteConfig);
                GameStartup.Build(host, options.Level, options, interactive: options.Mode != LaunchMode.Headless);
            };
        return options.Mode switch
        {
            LaunchMode.Headless => WindowedStartup.RunHeadless(options, scene),
            LaunchMode.BenchDraw => DrawBenchmark.Run(options),
            _ => WindowedStartup.RunWindowed(options, scene),
        };
    }
}
