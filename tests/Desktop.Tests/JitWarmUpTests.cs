using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;
using Whiskerfling.Platform.Desktop;

namespace Whiskerfling.Desktop.Tests;

/// <summary>The loading scene's background play of the first level, in a host of its own.</summary>
[Collection(RunsAlone.Name)]
public class JitWarmUpTests
{
    [Fact]
    public void The_warm_up_flings_through_the_first_level_swaps_in_the_next_and_compiles_the_game_without_touching_the_real_one()
    {
        using var real = new GameHost(new GameHostOptions { Log = new PlatformLog { WriteToConsole = false } });
        var keys = GameBootstrap.LevelKeys(DesktopPlatform.Install(real, GameStartup.ContentRoot));

        var warmUp = JitWarmUp.Start(GameStartup.ContentRoot, keys, 0, maxSeconds: 120);

        Assert.True(warmUp.Wait(TimeSpan.FromSeconds(150)), "the warm-up did not end");
        Assert.Null(warmUp.Failure);
        Assert.Equal("compiled", warmUp.Reached);
        // The warm-up's host was never this thread's, a thread that runs no host finds none, and nothing of the
        // warm-up's is in the real one.
        var seenElsewhere = real;
        var probe = new Thread(() => seenElsewhere = GameHost.CurrentOrNone);
        probe.Start();
        probe.Join();
        Assert.Null(seenElsewhere);
        Assert.Same(real, GameHost.Current);
        Assert.Empty(SceneDrawList.For(real).Renderers);
    }

    [Fact]
    public void Stopping_ends_the_warm_up_early()
    {
        var keys = new[] { "Level1", "Level2" };
        var warmUp = JitWarmUp.Start(GameStartup.ContentRoot, keys, 0, maxSeconds: 120);

        warmUp.Stop();

        Assert.True(warmUp.Wait(TimeSpan.Zero));
        Assert.Null(warmUp.Failure);
        Assert.NotEqual("compiled", warmUp.Reached);
    }
}
