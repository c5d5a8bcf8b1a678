/*
 * Plays whole levels headlessly with chosen drags and waits, then checks both the outcome and the
 * state the play left behind. Play hands the _session field by reference to FreshPlay.Run, and
 * Devices, Acted and PortalPlays read whatever session is in that field afterwards. Checks on
 * devices therefore have to follow the play they concern and come before the next one. The Level30
 * test also drives a session by hand, so that it can watch the flight step by step.
 */
using System.Numerics;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Hazards;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Levels;

/// <summary>The levels built around the launchers, shooters, movers and portals: a known aim wins through the level's device, and where a shooter or the water sets the rhythm, the same aim launched at the wrong moment is lost.</summary>
public sealed class DeviceLevelTests : IDisposable
{
    // A fresh session (and seed) for every play, as verify-levels plays them.
    private LevelSession _session = new(LevelPlayer.DefaultContentRoot);

    /// <summary>
    /// Disposes the session the field holds at the end; the field is not readonly because plays
    /// pass it by reference.
    /// </summary>
    public void Dispose() => _session.Dispose();

    private LevelOutcome Play(string level, float dragUp, float wait) => FreshPlay.Run(ref _session, level, dragUp, wait);

    private List<T> Devices<T>() where T : class => _session.Level!.GetComponentsInChildren<T>(includeInactive: true);

    /// <summary>
    /// Tells from the state after a play whether the named device took part. A platform counts only
    /// when used and exactly at its target; a lift counts when more than 1 unit above its start or
    /// still moving. An unknown name throws, so a mistyped row cannot pass.
    /// </summary>
    private bool Acted(string device) => device switch
    {
        nameof(CannonLauncher) => Devices<CannonLauncher>().Any(c => c.isused),
        nameof(PortalTeleport) => PortalPlays() > 0,
        nameof(MoveObject) => Devices<MoveObject>().Any(m => m.IsUsed && m.Platform!.Transform.Position == m.targetPosition!.Transform.Position),
        nameof(Lift) => Devices<Lift>().Any(l => l.Transform.Position.Y > l.originalPos.Y + 1f || l.isMoving),
        _ => throw new ArgumentException(device),
    };

    /// <summary>
    /// Without a sound manager or source the count is 0, which Acted reads as a portal that was not
    /// used.
    /// </summary>
    private int PortalPlays() => SoundManager.instance?.SoundSource?.Played.Count(p => p.Clip.Name == GameSounds.PortalSound) ?? 0;

    /// <summary>
    /// Level34 has two rows with one aim because both its platform and its lift must act.
    /// </summary>
    [Theory]
    [InlineData("Level27", -0.0375f, nameof(CannonLauncher))]
    [InlineData("Level28", -0.0375f, nameof(PortalTeleport))]
    [InlineData("Level29", 0.225f, nameof(MoveObject))]
    [InlineData("Level31", 0.20625f, nameof(Lift))]
    [InlineData("Level32", 0.1875f, nameof(CannonLauncher))]
    [InlineData("Level33", 0.1875f, nameof(PortalTeleport))]
    [InlineData("Level34", 0.2625f, nameof(MoveObject))]
    [InlineData("Level34", 0.2625f, nameof(Lift))]
    public void AKnownAimWinsThroughTheLevelsDeviceAfterEveryWait(string level, float dragUp, string device)
    {
        foreach (var wait in new[] { 0.5f, 1.5f, 3f })
        {
            var outcome = Play(level, dragUp, wait);

            // Checked before the outcome, so a throw that misses the device is reported as that,
            // whether or not it won.
            Assert.True(Acted(device), $"{device} did not act in {level} after {wait} s");
            Assert.Equal(LevelOutcome.Won, outcome);
        }
    }

    /// <summary>
    /// Level32 appears in both directions: drag 0.1875 wins after 0.5 s and loses after 4 s, while
    /// -0.0375 loses after 0.5 s and wins after 3 s.
    /// </summary>
    [Theory]
    [InlineData("Level30", -0.20625f, 0.5f, 3f)]
    [InlineData("Level32", 0.1875f, 0.5f, 4f)]
    [InlineData("Level32", -0.0375f, 3f, 0.5f)]
    [InlineData("Level33", 0.1875f, 0.5f, 3.5f)]
    [InlineData("Level34", 0.225f, 1.5f, 3f)]
    public void TheSameAimLaunchedAgainstTheRhythmIsLost(string level, float dragUp, float goodWait, float badWait)
    {
        Assert.Equal(LevelOutcome.Won, Play(level, dragUp, goodWait));
        Assert.Equal(LevelOutcome.Lost, Play(level, dragUp, badWait));
    }

    [Fact]
    public void OnTheIceGunsLevelAThrowMetByASnowflakeIsFrozenAndTheQuickerThrowWinsAfterEveryWait()
    {
        // The long way round, backwards through the portal into the cannon, launched early meets the first flake.
        Assert.Equal(LevelOutcome.Lost, Play("Level32", -0.0375f, 0.5f));
        // A loss alone could have another cause, so the freeze sound must have played; a missing
        // sound manager gives null, which also fails.
        Assert.True(SoundManager.instance?.SoundSource?.Played.Any(p => p.Clip.Name == GameSounds.Freeze), "the cat lost without being frozen");

        // The lob straight into the cannon is fired across before the flakes at every wait.
        foreach (var wait in new[] { 0.5f, 1.5f, 3f })
        {
            Assert.Equal(LevelOutcome.Won, Play("Level32", 0.1875f, wait));
        }
    }

    [Fact]
    public void Level30sLobClearsTheRunningJetWhileTheFlatThrowIsSoaked()
    {
        Assert.Null(_session.Start("Level30", 3f));
        var jet = Devices<WaterToggle>().Single();
        var cat = _session.Level!.GetComponent<LevelManager>()!.catInstance!;
        var torso = cat.GetComponent<JumpController>()!.torsoRb!.Transform;
        Assert.True(_session.Fling(new Vector2(0f, 0.1125f)));
        var overRunningJet = false;
        // The condition is evaluated as the play runs, and |= keeps a single hit: collider on and
        // torso within 0.5 of the jet along Z.
        _session.Runner.Until(() =>
        {
            overRunningJet |= jet.targetCollider!.Enabled && MathF.Abs(torso.Position.Z - jet.Transform.Position.Z) < 0.5f;
            return _session.Manager!.LevelHasEnded;
        }, LevelPlayRequest.DefaultSeconds);

        Assert.True(overRunningJet, "the lob never passed the jet while it ran");
        Assert.True(_session.Manager!.isWin);

        // This play goes through the field again, so jet, cat and torso above belong to the
        // earlier play and the jet is looked up anew below.
        Assert.Equal(LevelOutcome.Lost, Play("Level30", -0.20625f, 3f));
        Assert.True(Devices<WaterToggle>().Single().targetCollider!.Enabled);
        Assert.False(_session.Level!.GetComponent<LevelManager>()!.catInstance!.ActiveSelf, "the jet did not wash the cat away");
    }

    [Fact]
    public void Level47sBasketOnTheRampartIsWonByALobUnderTheCannonsFireAfterEveryWaitAndTheFullDragIsNot()
    {
        foreach (var wait in new[] { 0.5f, 1.5f, 3f })
        {
            Assert.Equal(LevelOutcome.Won, Play("Level47", 0.1875f, wait));
            // A ball among the host's objects shows that the cannon fired during the won play.
            Assert.Contains(_session.Host.AllObjects(), o => o.Name == "CannonBall");
        }

        // The full drag's flat arc meets the rampart's face below its top.
        Assert.Equal(LevelOutcome.Lost, Play("Level47", 0.3f, 0.5f));
    }
}
