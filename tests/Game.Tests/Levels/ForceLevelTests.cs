/*
 * Throws the cat through levels with trampolines, fans, belts, explosives and similar devices, and
 * checks that the device shaped the result. The tests follow one path: Start loads the level,
 * Fling throws, and RunUntilEnd steps the play to its outcome, after which sounds and component
 * state are read. Where a passing moment matters, Runner.Until first steps the same play until
 * that moment, and RunUntilEnd carries on from there. Components needed during or after the flight
 * are looked up once the level has started, because they belong to that loaded level.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>The levels built around the force devices: the winning throws go through their devices.</summary>
public sealed class ForceLevelTests : IDisposable
{
    /// <summary>
    /// Can be readonly, unlike a session replaced between plays: the test framework builds a new
    /// instance for each case, and a case here plays one level.
    /// </summary>
    private readonly LevelSession _session = new(LevelPlayer.DefaultContentRoot);

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Counts plays by clip name and throws if there is no sound manager or source, so a missing
    /// one is not mistaken for silence.
    /// </summary>
    private int Plays(string clip) => SoundManager.instance!.SoundSource!.Played.Count(p => p.Clip.Name == clip);

    private List<T> Devices<T>() where T : class => _session.Level!.GetComponentsInChildren<T>(includeInactive: true);

    [Theory]
    [InlineData("Level19", 0.1875f, GameSounds.Trampoline)]
    [InlineData("Level19", 0.24375f, GameSounds.Trampoline)]
    [InlineData("Level23", 0.1875f, GameSounds.ReverseGravity)]
    [InlineData("Level25", 0.225f, GameSounds.Punch)]
    [InlineData("Level26", 0.2625f, GameSounds.GlassBroken)]
    public void TheWinningThrowGoesThroughTheLevelsDevice(string level, float dragUp, string clip)
    {
        // Start gives an error text, or null when the level loaded.
        Assert.Null(_session.Start(level));
        // Fling gives false when the throw could not be made, which would leave the rest of the
        // test waiting on a cat that never left.
        Assert.True(_session.Fling(new Vector2(0f, dragUp)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.Equal(LevelOutcome.Won, outcome);
        Assert.True(Plays(clip) > 0, $"{clip} was not heard");
    }

    [Fact]
    public void Level26IsWonThroughTheWindowAndOffTheHighTrampoline()
    {
        Assert.Null(_session.Start("Level26"));
        Assert.True(_session.Fling(new Vector2(0f, 0.2625f)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.Equal(LevelOutcome.Won, outcome);
        // Selected by name, and exactly one counted jump is required: a second bounce would fail
        // as well as none.
        Assert.Equal(1, Devices<Trampoline>().Single(t => t.SceneObject.Name == "TrampolineHigh").NumberOfJumps);
        Assert.True(Devices<GlassBreak>().Single().isUsed);
    }

    [Fact]
    public void Level23sColumnTurnsTheCatOverAndItFallsUpIntoTheHangingBasket()
    {
        Assert.Null(_session.Start("Level23"));
        Assert.True(_session.Fling(new Vector2(0f, 0.1875f)));
        var cat = _session.Level!.GetComponentInChildren<JumpController>()!;
        var torso = cat.torsoRb!;
        // Both conditions are needed: when the column flips gravity the cat may still be moving
        // down, and an upward speed before the flip is only the throw. The result is kept and
        // asserted after the play has ended.
        var rising = _session.Runner.Until(() => cat.ReverseGravity && torso.Velocity.Y > 0f, 3f);
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.True(rising, "the cat never fell upwards");
        Assert.Equal(LevelOutcome.Won, outcome);
        // The torso was fetched before the end, so its last position shows where the win happened.
        Assert.True(torso.Transform.Position.Y > 6f, $"the cat won at {torso.Transform.Position.Y:F2}, not up in the basket");
    }

    // The dynamite on Level45's shed roof: the low skim under it wins with the crates untouched, a lob onto the roof blows one up.
    [Theory]
    [InlineData(-0.15f, true)]
    [InlineData(0.075f, false)]
    public void Level45IsWonOverTheTntAndLostInIt(float dragUp, bool won)
    {
        Assert.Null(_session.Start("Level45"));
        // Counted before the throw, while no crate has been blown up yet.
        var crates = Devices<TNTExplosion>().Count;
        Assert.True(_session.Fling(new Vector2(0f, dragUp)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.Equal(3, crates);
        Assert.Equal(won ? LevelOutcome.Won : LevelOutcome.Lost, outcome);
        Assert.Equal(!won, Plays(GameSounds.Explosion) > 0);
        // With three crates, the winning skim must leave 3 alive and the losing lob 2, so one
        // explosion may not set off the others.
        Assert.Equal(won ? crates : crates - 1, Devices<TNTExplosion>().Count(t => t.IsAlive()));
    }

    // Level24's near throws: the puddle glues a low one, the column flips a lob up into the crate under the beam.
    [Theory]
    [InlineData(-0.15f, GameSounds.SlimeStuck)]
    [InlineData(0.075f, GameSounds.Explosion)]
    public void Level24sShortThrowsEndInItsHazards(float dragUp, string clip)
    {
        Assert.Null(_session.Start("Level24"));
        var cat = _session.Level!.GetComponentInChildren<JumpController>()!;
        Assert.True(_session.Fling(new Vector2(0f, dragUp)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.Equal(LevelOutcome.Lost, outcome);
        Assert.True(Plays(clip) > 0, $"{clip} was not heard");
        // Separates the two hazards: the low throw must be lost with gravity unchanged, the lob
        // with gravity reversed.
        Assert.Equal(clip == GameSounds.Explosion, cat.ReverseGravity);
    }

    [Fact]
    public void Level46sShortThrowBreaksThePaneButFallsBackOutside()
    {
        Assert.Null(_session.Start("Level46"));
        // Pane and torso are taken before the throw so that their positions can be compared once
        // the play is over.
        var pane = Devices<GlassBreak>().Single();
        var torso = _session.Level!.GetComponentInChildren<JumpController>()!.torsoRb!.Transform;
        Assert.True(_session.Fling(new Vector2(0f, 0.1875f)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.Equal(LevelOutcome.Lost, outcome);
        Assert.True(pane.isUsed);
        // Breaking the pane is not enough to tell the story; the torso must also end at a smaller
        // Z than the pane, on the side it came from.
        Assert.True(torso.Position.Z < pane.Transform.Position.Z, "the cat got past the pane");
    }

    [Fact]
    public void Level22sBeltCarriesTheCatUnderTheShelterIntoTheBasket()
    {
        Assert.Null(_session.Start("Level22"));
        Assert.True(_session.Fling(new Vector2(0f, -0.075f)));
        var belt = Devices<ConveyorBelt>().Single(b => b.SceneObject.Name == "Belt");
        // The belt's list can empty again when the cat leaves it, so boarding is watched for
        // during the play instead of afterwards.
        var boarded = _session.Runner.Until(() => belt.onBelt.Count > 0, 5f);
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.True(boarded, "the cat never rode the belt");
        Assert.Equal(LevelOutcome.Won, outcome);
    }

    [Fact]
    public void Level20sUpdraftCarriesTheCatOverThePond()
    {
        Assert.Null(_session.Start("Level20"));
        Assert.True(_session.Fling(new Vector2(0f, 0.01875f)));
        var torso = _session.Level!.GetComponentInChildren<JumpController>()!.torsoRb!;
        var fan = Devices<FanZone>().Single();
        // Rising alone would be true of the throw itself, so the torso must also be no more than
        // 1.5 short of the fan along Z; with a fan at Z 10 that means beyond 8.5.
        var lifted = _session.Runner.Until(() => torso.Velocity.Y > 0f && torso.Transform.Position.Z > fan.Transform.Position.Z - 1.5f, 5f);
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.True(lifted, "the cat was not lifted over the fan");
        Assert.Equal(LevelOutcome.Won, outcome);
    }

    [Theory]
    [InlineData(0.01875f, LevelOutcome.Won, false)]
    [InlineData(0.09375f, LevelOutcome.Lost, true)]
    public void Level44sVacuumSwallowsAShortThrowAndALongOneClearsIt(float dragUp, LevelOutcome expected, bool swallowed)
    {
        Assert.Null(_session.Start("Level44"));
        var cat = _session.Level!.GetComponentInChildren<JumpController>()!.SceneObject;
        var vacuum = Devices<VacuumController>().Single();
        Assert.True(_session.Fling(new Vector2(0f, dragUp)));
        var (outcome, _) = _session.RunUntilEnd(LevelPlayRequest.DefaultSeconds);

        Assert.Equal(expected, outcome);
        // The vacuum has a cat object of its own, shown when it swallows, while the thrown cat is
        // hidden. In the winning row both are the other way round and the vacuum sound is absent.
        Assert.Equal(swallowed, vacuum.Cat!.ActiveSelf);
        Assert.Equal(swallowed, !cat.ActiveSelf);
        Assert.Equal(swallowed, Plays(GameSounds.Vacuumm) > 0);
    }

    [Fact]
    public void TheTwelfthLevelsGhostBouncesOnTheTrampolineWithoutCountingAndTheHandShows()
    {
        var keys = _session.SceneLevelKeys(out _)!;
        // Index 11 is the twelfth key, as the list counts from zero.
        Assert.Equal("Level19", keys[11]);
        Assert.Null(_session.Start("Level19", 0.05f));
        var manager = _session.Level!.GetComponent<LevelManager>()!;
        var trampoline = Devices<Trampoline>().Single();

        Assert.True(manager.TutHand!.ActiveInHierarchy);
        Assert.NotNull(manager.currentGhost);
        // Nothing is flung in this test, so a trampoline sound can only come from the ghost. The
        // wait is limited to the ghost's own reset time, within which its first flight must reach
        // the trampoline.
        var bounced = _session.Runner.Until(() => Plays(GameSounds.Trampoline) > 0, manager.ResetGhostTimer);

        Assert.True(bounced, "the ghost never bounced");
        Assert.Equal(Trampoline.BounceState, trampoline.GetComponent<Whiskerfling.Engine.Effects.AnimationPlayer>()!.CurrentState);
        // The bounce plays the sound and the animation but must leave the counter at 0, which a
        // real cat's bounce raises.
        Assert.Equal(0, trampoline.NumberOfJumps);
        Assert.False(_session.Manager!.LevelHasEnded);
    }
}
