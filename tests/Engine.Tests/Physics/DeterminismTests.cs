/*
 * Checks that a ragdoll simulation is repeatable by comparing the pose hash from RagdollScene.Run,
 * first between runs in this process and then with a child process that runs the probe assembly.
 * Both sides must use the same step count for the hashes to be comparable.
 */
using System.Diagnostics;
using System.Globalization;
using Whiskerfling.PhysicsProbe;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    private const int Steps = 500;

    [Fact]
    public void Same_ragdoll_scene_gives_identical_poses_twice_in_one_process()
    {
        var first = RagdollScene.Run(Steps);
        var second = RagdollScene.Run(Steps);
        Assert.Equal(first, second);
        // The hash sees the motion: a thousandth of a metre per second more at the start shows.
        Assert.NotEqual(first, RagdollScene.Run(Steps, nudge: 1e-3f));
    }

    [Fact]
    public void Same_ragdoll_scene_gives_identical_poses_in_another_process()
    {
        var probe = typeof(RagdollScene).Assembly.Location;
        // Redirecting the output streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(Steps.ToString(CultureInfo.InvariantCulture));
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the probe finished");
        Assert.True(process.ExitCode == 0, errors);

        // The child's output is compared as text, so the hash is formatted as 16 lowercase hex
        // digits, zero-padded and culture-independent; Trim drops the line ending.
        var expected = RagdollScene.Run(Steps).ToString("x16", CultureInfo.InvariantCulture);
        Assert.Equal(expected, output.Trim());
    }
}
