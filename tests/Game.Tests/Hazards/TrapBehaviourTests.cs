/*
 * Runs the traps inside the real game scene and checks what a touch does to the cat, the sounds
 * and the level. Boot places one template at the origin, lets a second pass and usually launches
 * the cat; PlaceInVolume then moves the cat into the trap, and the frames stepped after it let
 * physics report the entry. The first tests take one trap each, while the theories at the end hold
 * several templates to common rules: arming delay, layer mask, cat check, ended level and single
 * use. EndLevelFirst has to come before the placement, since the traps look at the level's state
 * on entry.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Hazards;

/// <summary>The crusher, the electric beam, the slime and the granny, and the rules the traps share.</summary>
public sealed class TrapBehaviourTests
{
    /// <summary>Where a trap's volume is, in the world, with the trap standing at the origin.</summary>
    private static Vector3 VolumeOf(TrapLevel level, string template) => template switch
    {
        "Crusher" => level.Trap.Transform.Find("Press/Jaw")!.Position + new Vector3(0f, -0.2f, 0f),
        "ElectricBeam" => new Vector3(0f, 1.45f, 0f),
        "Slime" => new Vector3(0f, 0.3f, 0f),
        "Granny" => level.Trap.Transform.Find("Figure")!.Position + new Vector3(0f, 0.9f, 0f),
        "DogCatcher" => new Vector3(0f, 2.6f, 0f),
        _ => throw new ArgumentException(template),
    };

    /// <summary>
    /// The second before the launch takes the trap past its half-second arming delay, and also
    /// satisfies StepAt, which demands a clock of at least 1 s. Without the launch the cat stays on
    /// its start and the level keeps running.
    /// </summary>
    private static TrapLevel Boot(string template, bool launch = true)
    {
        var level = TrapLevel.Boot(template, Vector3.Zero);
        level.Runner.Seconds(1f);
        if (launch)
        {
            level.Launch();
        }
        return level;
    }

    /// <summary>Puts the cat into the trap's volume at rest with gravity off; the next physics step sees it enter.</summary>
    private static void PlaceInVolume(TrapLevel level, string template) =>
        level.Fling(VolumeOf(level, template), Vector3.Zero, gravity: false);

    /// <summary>The level ends as another trap would end it in the same physics step, before the cat's controls go.</summary>
    private static void EndLevelFirst(TrapLevel level)
    {
        level.Manager.isWin = false;
        level.Manager.LevelHasEnded = true;
    }

    /// <summary>
    /// EndLevelFirst only sets the manager's flags and logs no failure, so a count of 0 after it
    /// means that the trap did not fail the level a second time.
    /// </summary>
    private static int Failures(TrapLevel level) => level.Scene.Fixture.Analytics.Levels("LevelFailed").Count;

    // ---- crusher ----

    [Fact]
    public void TheCrusherFreezesAndFlattensTheCatAndLosesTheLevel()
    {
        using var level = Boot("Crusher");
        var crusher = level.Get<CrushingController>("Press/Jaw");
        var model = HazardSteps.CatModel(level.Cat)!;
        // Noted before the crush, because the jaw shifts the model by positionAdjustment from
        // where it stood.
        var modelAt = model.LocalPosition;
        // Chosen while the bodies are still dynamic; the crush makes them kinematic, and a later
        // query would come out empty.
        var moving = level.CatBodies.Where(b => !b.IsKinematic).ToList();
        Assert.NotEmpty(moving);

        PlaceInVolume(level, "Crusher");
        level.Runner.Frames(1);

        Assert.True(level.Manager.LevelHasEnded);
        Assert.False(level.Manager.isWin);
        Assert.All(moving, b =>
        {
            Assert.True(b.IsKinematic);
            Assert.False(b.UseGravity);
        });
        Assert.Equal(crusher.Scale, model.LocalScale);
        Assert.Equal(modelAt + crusher.positionAdjustment, model.LocalPosition);
        Assert.True(crusher.Scale.Y < 0.5f, "the crusher does not flatten");
    }

    [Fact]
    public void TheCrusherComesDownOnACatLyingUnderIt()
    {
        using var level = Boot("Crusher");
        // Gravity stays on here and the cat lies below the jaw, so the crush can only come from
        // the press's own movement within the 4 s limit.
        level.Fling(new Vector3(0f, 0.3f, 0f), Vector3.Zero);
        level.Until(() => level.Manager.LevelHasEnded, 4f, "the crush");

        var model = HazardSteps.CatModel(level.Cat)!;
        Assert.Equal(level.Get<CrushingController>("Press/Jaw").Scale, model.LocalScale);
    }

    // ---- electric beam ----

    [Fact]
    public void TheBeamShocksTheCatWithZapAndRidingSparksAndLosesTheLevel()
    {
        using var level = Boot("ElectricBeam");
        var beam = level.Get<ElectricBeam>();
        PlaceInVolume(level, "ElectricBeam");
        level.Runner.Frames(1);

        Assert.True(beam.isUsed);
        Assert.True(beam.isShocking);
        // Compares element by element, so the beam must hold the cat's bodies in the order in
        // which the hierarchy yields them.
        Assert.Equal(level.CatBodies, beam.allBodies);
        Assert.Equal(1, level.Plays(GameSounds.Zap));
        Assert.True(level.Manager.LevelHasEnded);
        Assert.False(level.Manager.isWin);
        // Sparks ride along because they are children of the body root. Single also fails if one
        // entry makes two emitters.
        var sparks = level.BodyRoot.Children.Select(c => c.SceneObject).Single(o => o.GetComponent<ParticleEmitter>() is not null);
        Assert.True(Vector3.Distance(level.BodyRoot.Position, sparks.Transform.Position) < 0.05f);
        Assert.True(sparks.GetComponent<ParticleEmitter>()!.IsPlaying);
    }

    [Fact]
    public void AfterAnotherEndTheBeamStillShocksAndZapsButMakesNoSparks()
    {
        using var level = Boot("ElectricBeam");
        var beam = level.Get<ElectricBeam>();
        EndLevelFirst(level);
        PlaceInVolume(level, "ElectricBeam");
        level.Runner.Frames(1);

        Assert.True(beam.isShocking);
        Assert.Equal(1, level.Plays(GameSounds.Zap));
        // Searches the whole cat, not just the body root, so sparks attached to any limb would be
        // found too.
        Assert.DoesNotContain(level.Cat.SelfAndDescendants(), o => o.GetComponent<ParticleEmitter>() is not null);
        Assert.Equal(0, Failures(level));
    }

    /// <summary>Velocities of a body without gravity change only at a shock pulse, so each change is one pulse.</summary>
    private static (int Pulses, double Seconds, double MinGap) WatchShock(TrapLevel level, ElectricBeam beam, RigidBody body, Func<bool>? stopWhen = null)
    {
        // Velocity is compared once per frame, so two pulses within one frame would count as one.
        var pulses = 0;
        var last = body.Velocity;
        var start = level.Host.Time.Time;
        // The first measured gap runs from the trigger itself, even if no pulse came with it.
        var lastPulse = start;
        var minGap = double.MaxValue;
        beam.TriggerShock();
        Assert.True(beam.isShocking);
        // A pulse may come inside TriggerShock, before any frame has run. It is counted here, and
        // the gap to the next one is measured from the start time.
        if (body.Velocity != last)
        {
            pulses++;
            last = body.Velocity;
        }
        // The 10 s cap keeps a shock that never ends from hanging the test. The callback runs once
        // per turn, before the frame, and only a result of true ends the watch early.
        while (beam.isShocking && level.Host.Time.Time - start < 10 && stopWhen?.Invoke() != true)
        {
            level.Runner.Frame();
            if (body.Velocity != last)
            {
                pulses++;
                minGap = Math.Min(minGap, level.Host.Time.Time - lastPulse);
                lastPulse = level.Host.Time.Time;
                last = body.Velocity;
            }
        }
        return (pulses, level.Host.Time.Time - start, minGap);
    }

    /// <summary>
    /// The count follows from the template's values: 5 s of shock at 0.025 s per pulse is 200
    /// pulses. Waiting for whole frames can stretch the gaps and the total time, so both are
    /// checked only as lower bounds.
    /// </summary>
    [Fact]
    public void TheShockIsTwoHundredPulsesAtLeastAQuarterOfATenthApartAndAnotherTriggerDuringItDoesNothing()
    {
        // The cat stays on its start, so the level runs for as long as the shock.
        using var level = Boot("ElectricBeam", launch: false);
        var beam = level.Get<ElectricBeam>();
        var probe = level.Probe(new Vector3(0f, 4f, -3f), Vector3.Zero);
        // The probe hangs well away from the beam and never enters it, so it is handed over
        // directly. Having no gravity, it changes speed only when a pulse hits it.
        beam.allBodies = [probe];
        level.Runner.Frames(1);

        var runs = 0;
        // The stop callback serves to trigger the beam again on every frame, and its false lets
        // the watch go on. A trigger that restarted the shock or ran a second one beside it would
        // upset the count or the smallest gap.
        var (pulses, seconds, minGap) = WatchShock(level, beam, probe, () =>
        {
            beam.TriggerShock();
            runs++;
            return false;
        });

        // Guards against an empty proof: the repeated triggers must really have happened during
        // the shock.
        Assert.True(runs > 100);
        Assert.True(pulses == 200, $"{pulses} pulses in {seconds} s, min gap {minGap}");
        Assert.True(minGap >= beam.forceInterval - 1e-6, $"pulses {minGap} s apart");
        Assert.True(seconds >= beam.shockDuration, $"the shock took {seconds} s");
        Assert.False(beam.isShocking);
    }

    [Fact]
    public void DestroyingTheBeamStopsTheShock()
    {
        // The cat stays on its start, so the level runs for as long as the shock.
        using var level = Boot("ElectricBeam", launch: false);
        var beam = level.Get<ElectricBeam>();
        var probe = level.Probe(new Vector3(0f, 4f, -3f), Vector3.Zero);
        beam.allBodies = [probe];
        level.Runner.Frames(1);
        beam.TriggerShock();
        level.Runner.Seconds(0.5f);

        // Half a second into a 5 s shock most pulses are still to come. One frame passes before
        // the speed is sampled, so that the destruction has taken effect; the following second
        // would otherwise have room for up to 40 pulses.
        Component.Destroy(level.Trap);
        level.Runner.Frames(1);
        var frozen = probe.Velocity;
        level.Runner.Seconds(1f);

        Assert.Equal(frozen, probe.Velocity);
    }

    // ---- slime ----

    [Fact]
    public void TheSlimeGluesTheCatIntoItselfAndLosesTheLevel()
    {
        using var level = Boot("Slime");
        var slime = level.Get<Slime>();
        PlaceInVolume(level, "Slime");
        var bodies = level.CatBodies;
        level.Runner.Frames(1);
        // Sampled after the frame in which the cat was glued, so the later check measures sliding
        // and not the placement.
        var at = level.BodyRoot.Position;

        Assert.True(slime.isUsed);
        // The cat's root itself moves under the trap, which carries its whole body along.
        Assert.Same(level.Trap.Transform, level.Cat.Transform.Parent);
        Assert.All(bodies, b =>
        {
            Assert.True(b.IsKinematic, b.SceneObject.Name);
            Assert.Equal(Vector3.Zero, b.Velocity);
        });
        Assert.Equal(1, level.Plays(GameSounds.SlimeStuck));
        Assert.True(level.Manager.LevelHasEnded);
        Assert.False(level.Manager.isWin);

        level.Runner.Seconds(0.8f);
        Assert.True(Vector3.Distance(at, level.BodyRoot.Position) < 1e-3f, "the cat slid off the slime");
    }

    // ---- granny ----

    [Fact]
    public void TheGrannyLaughsAndCollapsesButTheLevelGoesOnAndASecondTouchChangesNothing()
    {
        using var level = Boot("Granny");
        var granny = level.Get<GrannyController>("Figure");
        var head = level.Trap.Transform.Find("Figure/Head")!;
        Assert.Equal(granny.SceneObject.GetComponentsInChildren<RigidBody>(), granny.RigidBodies);
        Assert.All(granny.RigidBodies, b => Assert.True(b.IsKinematic));
        // Taken while the bodies are still kinematic and the figure stands; the touch frees them,
        // and the fall is measured against this height.
        var headHeight = head.Position.Y;

        PlaceInVolume(level, "Granny");
        level.Runner.Frames(1);

        Assert.True(granny.isUsed);
        Assert.False(granny.Anim!.Enabled);
        Assert.All(granny.RigidBodies, b => Assert.False(b.IsKinematic));
        var laughs = level.Scene.PlaysOf(GameSounds.GrannyLaugh);
        Assert.Equal(1, laughs);

        // Takes the cat out for two frames so that physics sees it leave. Without that, the next
        // placement would be a continued contact and not a second entry.
        level.Fling(new Vector3(0f, 1f, -3f), Vector3.Zero, gravity: false);
        level.Runner.Frames(2);
        PlaceInVolume(level, "Granny");
        level.Runner.Seconds(1.5f);

        Assert.Equal(1, level.Scene.PlaysOf(GameSounds.GrannyLaugh));
        Assert.False(level.Manager.LevelHasEnded);
        Assert.True(head.Position.Y < headHeight - 0.4f, $"the granny did not fall: head at {head.Position.Y}");
    }

    // ---- shared rules ----

    public static TheoryData<string, float, bool> ArmingTimes => new()
    {
        { "DogCatcher", 0.49f, false }, { "DogCatcher", 0.5f, true },
        { "ElectricBeam", 0.49f, false }, { "ElectricBeam", 0.5f, true },
        { "Slime", 0.49f, false }, { "Slime", 0.5f, true },
        { "Granny", 0.49f, false }, { "Granny", 0.5f, true },
    };

    /// <summary>
    /// The limit is inclusive: an entry 0.49 s after activation is ignored, one at exactly 0.5 s
    /// counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArmingTimes))]
    public void AnEntryCountsFromHalfASecondAfterTheTrapWasEnabled(string template, float since, bool acts)
    {
        using var level = Boot(template);
        // Each trap keeps its own activation time, and the granny's component sits on the child
        // "Figure", so the test picks the accessor by template. The last arm stands for the
        // granny, the only other key in the data.
        Action<float> setTime = template switch
        {
            "DogCatcher" => t => level.Get<DogCatcher>().timeActivated = t,
            "ElectricBeam" => t => level.Get<ElectricBeam>().timeActivated = t,
            "Slime" => t => level.Get<Slime>().timeActivated = t,
            _ => t => level.Get<GrannyController>("Figure").timeActivated = t,
        };
        Func<bool> used = template switch
        {
            "DogCatcher" => () => level.Get<DogCatcher>().isUsed,
            "ElectricBeam" => () => level.Get<ElectricBeam>().isUsed,
            "Slime" => () => level.Get<Slime>().isUsed,
            _ => () => level.Get<GrannyController>("Figure").isUsed,
        };
        // The dog catcher is entered by a probe, whose jump controller and layer let it pass for
        // the cat; the other traps get the cat itself.
        if (template == "DogCatcher")
        {
            level.Probe(VolumeOf(level, template), Vector3.Zero);
        }
        else
        {
            PlaceInVolume(level, template);
        }

        // No frame may run between the placement and this step, or the entry would be used up at
        // another time. With a clock of 1.5 and 0.49 asked for, the activation time becomes 1.01.
        level.StepAt(setTime, since);

        Assert.Equal(acts, used());
    }

    [Theory]
    [InlineData("Crusher")]
    [InlineData("ElectricBeam")]
    public void ACatOnALayerOutsideTheMaskIsIgnored(string template)
    {
        using var level = Boot(template);
        // Changes all the cat's objects, since the colliders that enter the trap sit on its
        // descendants. It comes before the placement so that the first contact already has the
        // wrong layer.
        level.SetCatLayer(GameLayers.Props);
        PlaceInVolume(level, template);
        level.Runner.Frames(3);

        Assert.False(level.Manager.LevelHasEnded);
        // A crusher that acted would have frozen every body and scaled the model; a beam that
        // acted would have played the zap. Together the checks serve both templates.
        Assert.Contains(level.CatBodies, b => !b.IsKinematic);
        Assert.Equal(Vector3.One, HazardSteps.CatModel(level.Cat)!.LocalScale);
        Assert.Equal(0, level.Plays(GameSounds.Zap));
    }

    [Theory]
    [InlineData("Slime")]
    [InlineData("Granny")]
    [InlineData("ElectricBeam")]
    public void ABodyThatIsNotTheCatIsIgnored(string template)
    {
        using var level = Boot(template);
        // The probe keeps the cat's layer and lacks only the jump controller, so it gets through a
        // layer mask and is turned away for not being a cat.
        var probe = level.Probe(VolumeOf(level, template), Vector3.Zero, withController: false);
        level.Runner.Frames(3);

        Assert.False(probe.IsKinematic);
        Assert.False(level.Manager.LevelHasEnded);
        Assert.Equal(0, level.Scene.PlaysOf(GameSounds.GrannyLaugh));
        Assert.Equal(0, level.Plays(GameSounds.Zap));
    }

    [Theory]
    [InlineData("Crusher")]
    [InlineData("Slime")]
    public void AfterTheLevelHasEndedTheTrapDoesNothing(string template)
    {
        using var level = Boot(template);
        var model = HazardSteps.CatModel(level.Cat)!;
        var scale = model.LocalScale;
        EndLevelFirst(level);
        PlaceInVolume(level, template);
        level.Runner.Frames(3);

        // Still being under the level shows that the slime did not glue the cat; the unchanged
        // scale says the same for the crusher.
        Assert.Same(level.Manager.currentLevel!.Transform, level.Cat.Transform.Parent);
        Assert.Equal(scale, model.LocalScale);
        Assert.Contains(level.CatBodies, b => !b.IsKinematic);
        Assert.Equal(0, level.Plays(GameSounds.SlimeStuck));
        Assert.Equal(0, Failures(level));
    }

    [Theory]
    [InlineData("ElectricBeam")]
    [InlineData("Slime")]
    [InlineData("Granny")]
    public void ASecondEntryIntoAUsedTrapIsIgnored(string template)
    {
        using var level = Boot(template);
        PlaceInVolume(level, template);
        level.Runner.Frames(2);
        // Each template has its own sound, so all three counts are noted after the first use and
        // must merely stay the same.
        var zaps = level.Plays(GameSounds.Zap);
        var slime = level.Plays(GameSounds.SlimeStuck);
        var laughs = level.Scene.PlaysOf(GameSounds.GrannyLaugh);

        // A probe with a controller counts as a cat, so only the trap's used state can keep it
        // from acting.
        var probe = level.Probe(VolumeOf(level, template) + new Vector3(0f, 0.1f, 0f), Vector3.Zero);
        level.Runner.Frames(3);

        Assert.Equal(zaps, level.Plays(GameSounds.Zap));
        Assert.Equal(slime, level.Plays(GameSounds.SlimeStuck));
        Assert.Equal(laughs, level.Scene.PlaysOf(GameSounds.GrannyLaugh));
        Assert.False(probe.IsKinematic);
        // The body sits on the ball, its parent is the probe's root, and the parent of that is the
        // level. A slime that acted again would have put the root under the trap.
        Assert.NotSame(level.Trap.Transform, probe.SceneObject.Transform.Parent!.Parent);
    }
}
