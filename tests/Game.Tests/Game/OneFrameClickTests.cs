/*
 * Drives taps through two setups, a platform rig with the consent form open and a booted game
 * scene, and judges them by their effects: the stored answer, the active scene, the level object
 * and the haptic pulses. xUnit builds a new instance of the class per test case, so each case has
 * its own temporary directory, which Dispose deletes.
 */
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Consent;

namespace Whiskerfling.Game.Tests.Game;

/// <summary>A press and release that fall within one frame (a quick touchpad tap, a scripted click) still count.</summary>
public sealed class OneFrameClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whiskerfling-tap-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Accept", DesktopConsent.Accepted)]
    [InlineData("Decline", DesktopConsent.Declined)]
    public void TheConsentFormTakesATap(string button, string stored)
    {
        using var rig = new PlatformRig(null, Path.Combine(_dir, "prefs.json"));
        rig.Start();
        var form = ((DesktopConsent)rig.Consent).OpenForm;
        Assert.NotNull(form);

        // The button name completes the scene path, so each data row picks its own child of the
        // summary panel.
        rig.Tap(PlatformRig.Find(form!.SceneObject, "Panel/Summary/" + button));
        rig.Runner.Seconds(0.5f);

        Assert.Equal(stored, rig.Host.Prefs.GetString(DesktopConsent.AnswerKey));
        Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
    }

    [Fact]
    public void AHudButtonTakesATapAndTwoTapsInOneFrameAreTwoClicks()
    {
        using var game = GameSceneFixture.Boot();
        Assert.True(game.UntilLevelShown());
        var level = game.Manager.currentLevel;

        game.Tap(game.Manager.RestartButton!);
        // A restart replaces the level object, so the wait compares with the one held before the
        // tap and also needs the new one to be active.
        Assert.True(game.Runner.Until(() => game.Manager.currentLevel != level && game.Manager.currentLevel is { ActiveInHierarchy: true }, 3f));

        Assert.True(game.Prefs.IsHapticOn());
        var haptic = game.Manager.Haptic!.SceneObject;
        game.Tap(haptic);
        Assert.False(game.Prefs.IsHapticOn());
        // On, then off again, in one frame: turning on pulses once.
        var pops = game.Haptics.Pops;
        var centre = PointerOnUI.CentreOf(haptic);
        // No frame runs between these taps. Haptics start off, so the end state alone would also
        // fit two lost taps; the one extra pulse shows that both counted.
        game.Runner.Tap(centre.X, centre.Y);
        game.Runner.Tap(centre.X, centre.Y);
        game.Runner.Frames(2);
        Assert.False(game.Prefs.IsHapticOn());
        Assert.Same(game.Manager.HapticOff, game.Manager.Haptic.Sprite);
        Assert.Equal(pops + 1, game.Haptics.Pops);
    }
}
