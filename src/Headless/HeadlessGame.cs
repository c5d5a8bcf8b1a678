using System.Numerics;
using Whiskerfling.Engine;
using Whiskerfling.Game;

namespace Whiskerfling.Headless;

/// <summary>How to make a <see cref="HeadlessGame"/>.</summary>
public sealed class HeadlessGameOptions
{
    public int Seed { get; set; } = 1;

    /// <summary>Exceptions from components reach the caller instead of the log (tests want this).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>A preferences file to load and save; null keeps the store in memory.</summary>
    public string? PreferencesPath { get; set; }

    /// <summary>Log lines at or above this level go to the console; null keeps the log quiet.</summary>
    public LogLevel? ConsoleLevel { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
}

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
    public AssetCatalogue InstallGame(string contentRoot) => GameBootstrap.Install(Host, contentRoot);

    public SceneObject Create(string name, Transform? parent = null) => Host.CreateObject(name, parent);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new() => Create(name, parent).AddComponent<T>();

    public void Dispose() => Host.Dispose();
}
