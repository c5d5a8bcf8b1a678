using Whiskerfling.Engine;

namespace Whiskerfling.Game.Tests.Playable;

/// <summary>A bare headless game for component tests: a host, a runner at 60 frames per second and a quiet log.</summary>
internal sealed class PlayHost : IDisposable
{
    public PlayHost(int seed = 1)
    {
        Host = new GameHost(new GameHostOptions { Seed = seed, RethrowExceptions = true });
        Host.Log.WriteToConsole = false;
        Runner = new HeadlessRunner(Host);
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }

    public SceneObject Create(string name, Transform? parent = null) => Host.CreateObject(name, parent);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new() => Create(name, parent).AddComponent<T>();

    public void Dispose() => Host.Dispose();
}
