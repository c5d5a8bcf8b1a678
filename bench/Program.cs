using BenchmarkDotNet.Running;

namespace Whiskerfling.Bench;

/// <summary>
/// Runs the benchmarks of this assembly; pick them with the usual switcher arguments (for example
/// <c>--filter *Physics* --job short</c>). Benchmarks always run in this process: the project file is not named
/// after the assembly, which the separate-process toolchain needs.
/// </summary>
internal static class Program
{
    private static void Main(string[] args)
    {
        if (!args.Contains("--inProcess") && !args.Contains("-i"))
        {
            args = [.. args, "--inProcess"];
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
