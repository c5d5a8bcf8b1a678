using System.Globalization;

namespace Whiskerfling.PhysicsProbe;

/// <summary>Runs the ragdoll scene headless and prints the pose hash, so another process can compare.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 500;
        Console.WriteLine(RagdollScene.Run(steps).ToString("x16", CultureInfo.InvariantCulture));
        return 0;
    }
}
