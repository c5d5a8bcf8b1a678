using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Hosting;

/// <summary>Keys and typed text scripted through the headless runner reach the game for one frame.</summary>
public sealed class HeadlessRunnerInputTests
{
    private sealed class RunnerInputRecorder : Component
    {
        public List<(bool F2, string Typed)> Frames { get; } = [];

        protected internal override void OnUpdate() => Frames.Add((Input.KeyPressed("F2"), Input.TypedText));
    }

    [Fact]
    public void AKeyAndTypedTextLastOneFrame()
    {
        using var host = new GameHost(new GameHostOptions { RethrowExceptions = true });
        var runner = new HeadlessRunner(host);
        host.InputFeed = runner;
        var probe = host.CreateObject("RunnerInputRecorder").AddComponent<RunnerInputRecorder>();
        runner.Frame();

        runner.Key("F2");
        runner.Type("ab\tc");
        runner.Frames(2);

        Assert.Equal([(true, "abc"), (false, "")], probe.Frames.Skip(1));
        Assert.False(host.Input.KeyHeld("F2"));
    }
}
