/*
 * Tests the component that leaves the loading scene after a delay, using a headless game with
 * small registered scenes. Each test registers the scenes, loads "Loading" at once and then steps
 * the runner past, or just short of, the delay. The active scene's name shows whether the switch
 * happened, and other checks cover game time, the app open ad flag and the error log.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class LoadSceneManagerTests : IDisposable
{
    private readonly HeadlessGame _play = HeadlessGame.ForTests();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// The configure callback runs while the loading scene is being built, before the loader's
    /// first frame, so its values are in place when the delay starts. Without a callback the
    /// component keeps its defaults.
    /// </summary>
    private void RegisterScenes(Action<LoadSceneManager>? configure = null)
    {
        _play.Host.Scenes.Register(new SceneDefinition("Loading", scene =>
        {
            var loader = scene.CreateObject("Loader").AddComponent<LoadSceneManager>();
            configure?.Invoke(loader);
        }));
        _play.Host.Scenes.Register(new SceneDefinition("MainMenu", scene => scene.CreateObject("Game")));
        _play.Host.Scenes.Register(new SceneDefinition("Other", scene => scene.CreateObject("Else")));
    }

    /// <summary>
    /// The null row leaves the component untouched and so pins its defaults, 3 seconds and
    /// "MainMenu". The other row shows that both values can be overridden.
    /// </summary>
    [Theory]
    [InlineData(null, null, 3f, "MainMenu")]
    [InlineData(1.5f, "Other", 1.5f, "Other")]
    public void SwitchesAfterTheDelayOfGameTime(float? delay, string? sceneName, float expectedDelay, string expectedScene)
    {
        RegisterScenes(l =>
        {
            l.delay = delay ?? l.delay;
            l.sceneName = sceneName ?? l.sceneName;
        });
        _play.Host.Scenes.LoadNow("Loading");

        // The first frame runs the start; the delay counts from there.
        _play.Runner.Frame();
        var start = _play.Host.Time.Time;
        // The extra second is a limit, so a switch that never comes fails the scene check below
        // instead of stepping forever.
        _play.Runner.Until(() => _play.Host.ActiveScene.Name != "Loading", expectedDelay + 1f);

        Assert.Equal(expectedScene, _play.Host.ActiveScene.Name);
        var waited = _play.Host.Time.Time - start;
        Assert.InRange(waited, expectedDelay - 0.02, expectedDelay + 0.04);
    }

    /// <summary>
    /// At 2.5 seconds the default delay of 3 is still running and the flag must hold. At 3.5 the
    /// switch is done and the flag must be cleared, which ties the clearing to the switch and not
    /// to the loader's start.
    /// </summary>
    [Fact]
    public void SwitchingScenesStopsAnAppOpenAdFromShowingTheMomentItLoads()
    {
        RegisterScenes();
        AppOpenAdManager.Instance.showShowOpenAdOnOpen = true;
        _play.Host.Scenes.LoadNow("Loading");
        _play.Runner.Seconds(2.5f);
        Assert.True(AppOpenAdManager.Instance.showShowOpenAdOnOpen);

        _play.Runner.Seconds(1f);
        Assert.Equal("MainMenu", _play.Host.ActiveScene.Name);
        Assert.False(AppOpenAdManager.Instance.showShowOpenAdOnOpen);
    }

    /// <summary>
    /// Five frozen seconds exceed the 3 second delay, so a loader that counted real time would
    /// switch. Once the time scale is back, 3.1 seconds cover the full delay.
    /// </summary>
    [Fact]
    public void FrozenGameTimeHoldsTheLoadingScreen()
    {
        RegisterScenes();
        _play.Host.Scenes.LoadNow("Loading");
        _play.Runner.Frame();
        _play.Host.Time.TimeScale = 0f;
        _play.Runner.Seconds(5f);
        Assert.Equal("Loading", _play.Host.ActiveScene.Name);
        _play.Host.Time.TimeScale = 1f;
        _play.Runner.Seconds(3.1f);
        Assert.Equal("MainMenu", _play.Host.ActiveScene.Name);
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndTheLoadingSceneStays()
    {
        // "Missing" is not among the registered scenes, so the switch attempted after 3 seconds
        // has no target.
        RegisterScenes(l => l.sceneName = "Missing");
        _play.Host.Scenes.LoadNow("Loading");
        _play.Runner.Seconds(3.5f);
        Assert.Equal("Loading", _play.Host.ActiveScene.Name);
        Assert.True(_play.Host.Log.Contains(LogLevel.Error, "Missing"));
    }
}
