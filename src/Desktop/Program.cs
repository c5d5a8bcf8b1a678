using Whiskerfling.Engine;

namespace Whiskerfling.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var host = new GameHost();
        var frames = 60;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames")
            {
                frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        var runner = new HeadlessRunner(host);
        runner.Frames(frames);
        return 0;
    }
}
