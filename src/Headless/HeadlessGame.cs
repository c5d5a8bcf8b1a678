using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Flow;
using Whiskerfling.Platform.Desktop;

namespace Whiskerfling.Headless;

/// <summary>
/// A headless game for tools, tests and benchmarks: a host with the game's layers, a runner that steps fixed
/// frames with a scripted pointer, and a log that stays quiet unless asked. Everything it runs belongs to its
/// own host, so several can play side by side on different threads.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(HeadlessGameOptions? options = null)
    {
        options ??= new HeadlessGameOptions();
        var log = new PlatformLog
        {
            WriteToConsole = options.ConsoleLevel is not null,
            ConsoleLevel = options.ConsoleLevel ?? LogLevel.Error,
        };
        Host = new GameHost(new GameHostOptions
        {
            Seed = options.Seed,
            Log = log,
            PreferencesPath = options.PreferencesPath,
            RethrowExceptions = options.RethrowExceptions,
        });
        Runner = new HeadlessRunner(Host) { ScreenSize = options.ScreenSize };
        GameLayers.Install(Host);
    }

    /// <summary>A quiet game that rethrows component exceptions, for tests.</summary>
    public static HeadlessGame ForTests(int seed = 1) => new(new HeadlessGameOptions { Seed = seed, RethrowExceptions = true });

    public GameHost Host { get; }

    public HeadlessRunner Runner { get; }

    /// <summary>The game's own set-up on <paramref name="contentRoot"/>: catalogue, components, scenes, sounds, haptics.</summary>
    public AssetCatalogue InstallGame(string contentRoot) => DesktopPlatform.Install(Host, contentRoot);

    public SceneObject Create(string name, Transform? parent = null) => Host.CreateObject(name, parent);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new() => Create(name, parent).AddComponent<T>();

    public void Dispose() => Host.Dispose();
}
