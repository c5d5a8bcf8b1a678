/*
 * Sets up a GameHost and a HeadlessRunner that drives it, with short ways to create objects and
 * components. Time moves on only when a test asks for frames or seconds, taps, or steps the host
 * itself. Disposing the fixture disposes the host, so tests hold it in a using declaration.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Rendering;

/// <summary>A headless host with a scripted pointer for scene-data tests.</summary>
internal sealed class SceneFixture : IDisposable
{
    public SceneFixture(int seed = 1, float width = 1280, float height = 720, bool rethrow = true)
    {
        Host = Core.TestHosts.Create(rethrow, seed: seed);
        Runner = new HeadlessRunner(Host) { ScreenSize = new Vector2(width, height) };
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }

    public SceneObject Create(string name, SceneObject? parent = null) => Host.CreateObject(name, parent?.Transform);

    /// <summary>
    /// Each call makes a new object for the component, so two calls never share one.
    /// </summary>
    public T Add<T>(string name, SceneObject? parent = null) where T : Component, new() => Create(name, parent).AddComponent<T>();

    public void Frames(int n) => Runner.Frames(n);

    public void Seconds(float s) => Runner.Seconds(s);

    /// <summary>Presses, holds for a frame, then releases at (x, y).</summary>
    public void Tap(float x, float y)
    {
        Runner.Press(x, y);
        Runner.Frame();
        Runner.Release();
        Runner.Frame();
    }

    public void Dispose() => Host.Dispose();
}
