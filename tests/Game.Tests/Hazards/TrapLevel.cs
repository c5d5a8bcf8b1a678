using System.Numerics;
using System.Text.Json.Nodes;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Playable;

namespace Whiskerfling.Game.Tests.Hazards;

/// <summary>
/// The game scene with one shared trap template placed in a test level (named "Trap"), and ways to put the cat,
/// or a plain body, where a test wants it with the velocity it wants.
/// </summary>
internal sealed class TrapLevel : IDisposable
{
    private TrapLevel(PlayScene scene) => Scene = scene;

    public PlayScene Scene { get; }
    public GameHost Host => Scene.Host;
    public HeadlessRunner Runner => Scene.Runner;
    public GameManager Manager => Scene.Manager;
    public SceneObject Trap => Scene.Find("Trap")!;
    public SceneObject Cat => Scene.Cat;

    public static TrapLevel Boot(string template, Vector3 at, JsonArray? overrides = null, Action<LevelFile>? more = null)
    {
        var file = new LevelFile { Start = new Vector3(0f, 0f, -6f) };
        var trap = new JsonObject
        {
            ["template"] = template,
            ["name"] = "Trap",
            ["transform"] = new JsonObject { ["position"] = LevelFile.Vec(at.X, at.Y, at.Z) },
        };
        if (overrides is not null)
        {
            trap["overrides"] = overrides;
        }
        file.Extra.Add(trap);
        more?.Invoke(file);
        return new TrapLevel(file.Boot());
    }

    public T Get<T>(string path = "") where T : class =>
        (path.Length == 0 ? Trap : Trap.Transform.Find(path)!.SceneObject).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    public Transform BodyRoot => HazardSteps.CatBodyRoot(Cat)!;

    public List<RigidBody> CatBodies => Cat.GetComponentsInChildren<RigidBody>();

    /// <summary>Launches the cat with a tap, so its ragdoll is free, and lets it leave the ground.</summary>
    public void Launch()
    {
        var spot = Scene.FreeSpot;
        Runner.Press(spot.X, spot.Y);
        Runner.Frames(2);
        Runner.Release();
        Runner.Frames(2);
    }

    /// <summary>A launched cat moved so that its body root is at <paramref name="rootAt"/>, every body at one velocity.</summary>
    public void Fling(Vector3 rootAt, Vector3 velocity, bool gravity = true)
    {
        if (!Scene.Jump.hasJumped)
        {
            Launch();
        }
        Cat.Transform.Position += rootAt - BodyRoot.Position;
        foreach (var body in CatBodies)
        {
            body.Velocity = velocity;
            body.AngularVelocity = Vector3.Zero;
            body.UseGravity = gravity;
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, failing after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, float seconds = 3f, string what = "the condition")
    {
        if (!Runner.Until(condition, seconds))
        {
            throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s");
        }
    }

    /// <summary>
    /// A stand-in for the cat: a jump controller that does nothing and one ball with a body on the cat layer,
    /// without gravity, so its speed stays exactly what a test sets.
    /// </summary>
    public RigidBody Probe(Vector3 at, Vector3 velocity, int layer = GameLayers.Cat, bool withController = true)
    {
        var root = Host.CreateObject("ProbeCat", Manager.currentLevel!.Transform);
        root.Layer = layer;
        if (withController)
        {
            root.AddComponent<JumpController>().Enabled = false;
        }
        var ball = Host.CreateObject("Ball", root.Transform);
        ball.Layer = layer;
        ball.Transform.Position = at;
        var body = ball.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = velocity;
        ball.AddComponent<SphereCollider>().Radius = 0.15f;
        return body;
    }

    /// <summary>
    /// Runs one frame with one physics step whose clock is <paramref name="sinceActivation"/> seconds after the time
    /// handed to <paramref name="setTimeActivated"/>, so what enters a trap in that step meets its arming test exactly.
    /// </summary>
    public void StepAt(Action<float> setTimeActivated, float sinceActivation)
    {
        const float step = 0.02f;
        var clock = (float)(Host.Time.Time + step);
        Assert.True(clock >= 1f, "the clock must be past 1 s for exact differences");
        setTimeActivated(clock - sinceActivation);
        Host.Step(step);
        Assert.Equal(clock, Host.Time.TimeF);
    }

    /// <summary>Gives every object of the cat another layer.</summary>
    public void SetCatLayer(int layer)
    {
        foreach (var o in Cat.SelfAndDescendants())
        {
            o.Layer = layer;
        }
    }

    /// <summary>How often a clip of exactly this name played.</summary>
    public int Plays(string clip) => Scene.Sound.SoundSource!.Played.Count(p => p.Clip.Name == clip);

    public void Dispose() => Scene.Dispose();
}
