/*
 * Drives the first scene's consent step with a scripted consent service and fake ad SDKs, and
 * checks what the game tells each of them. A test sets up the script, builds a PlatformRig around
 * it, loads the scene, and only then runs frames, because the consent request goes out in the
 * first frame. Between loading and that frame the tests attach listeners or change settings on the
 * tracking component. The results are read from the active scene, the log, the call counters of
 * the fakes and the static GoogleAppTracking state.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Consent;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>The first scene's consent step: every path ends in one switch to the next scene in build order.</summary>
public sealed class ConsentFlowTests
{
    /// <summary>
    /// Each value is turned into a ScriptedConsent setup, plus a failing ad network for
    /// NetworkFails, by the test below.
    /// </summary>
    public enum Path { RequiredAccepted, RequiredDeclined, NotRequired, FormFails, UpdateFails, UpdateFailsAdsAllowed, NetworkFails }

    /// <summary>
    /// The columns after the path are whether ads may be requested, how often the ad network is
    /// started, the final initialised state and one log line that must appear. The state stays null
    /// both when the network was not started and when its start failed, so the start count
    /// separates them: 0 for FormFails, 1 for NetworkFails.
    /// </summary>
    [Theory]
    [InlineData(Path.RequiredAccepted, true, 1, true, "Google Mobile Ads initialization complete.")]
    [InlineData(Path.RequiredDeclined, false, 0, null, "Google Mobile Ads consent updated: Required")]
    [InlineData(Path.NotRequired, true, 1, true, "Google Mobile Ads consent updated: Obtained")]
    [InlineData(Path.FormFails, false, 0, null, "Failed to gather consent with error: the form cannot load")]
    [InlineData(Path.UpdateFails, false, 0, null, "Failed to gather consent with error: no answer from the consent service")]
    [InlineData(Path.UpdateFailsAdsAllowed, true, 1, true, "Failed to gather consent with error: no answer from the consent service")]
    [InlineData(Path.NetworkFails, true, 1, null, "Google Mobile Ads initialization failed.")]
    public void EveryPathEndsInOneSwitchToTheNextScene(Path path, bool adsAllowed, int networkStarts, bool? initialised, string logLine)
    {
        // Permission can arrive after the update or only after the form. UpdateFailsAdsAllowed
        // sets an error and permission together: the failure is logged, yet ads still start.
        // RequiredDeclined sets nothing, so the form is shown and permission stays off.
        var consent = new ScriptedConsent
        {
            CanRequestAdsAfterUpdate = path is Path.NotRequired or Path.UpdateFailsAdsAllowed,
            CanRequestAdsAfterForm = path is Path.RequiredAccepted or Path.NetworkFails,
            FormError = path == Path.FormFails ? new FormError(2, "the form cannot load") : null,
            UpdateError = path is Path.UpdateFails or Path.UpdateFailsAdsAllowed ? new FormError(1, "no answer from the consent service") : null,
        };
        using var rig = new PlatformRig(consent);
        rig.Network.Fails = path == Path.NetworkFails;
        // Load returns the component before any frame has run, which leaves room to add the
        // listeners; added later, they could miss the events.
        var tracking = rig.Load();
        var (successes, failures) = (0, 0);
        tracking.OnConsentSucess.AddListener(() => successes++);
        tracking.OnConsentFail.AddListener(() => failures++);

        // A full second is far more than the switch needs, so a second switch would have time to
        // show up in the scene checks below.
        rig.Runner.Seconds(1f);

        Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
        Assert.Equal(1, rig.Host.ActiveScene.BuildIndex);
        // The mediation SDK hears the answer once: consent only where ads may be requested.
        Assert.Equal(adsAllowed ? ["consent=True", "do_not_sell=false"] : ["consent=False", "do_not_sell=true"], rig.Mediation.Calls);
        // Exactly one of the two events fires, and it follows the permission, not the error:
        // UpdateFailsAdsAllowed gives (1, 0) although the update failed.
        Assert.Equal((adsAllowed ? 1 : 0, adsAllowed ? 0 : 1), (successes, failures));
        Assert.Equal(networkStarts, rig.Network.Starts);
        // The field is static, so a null here also depends on no value being left over from an
        // earlier test.
        Assert.Equal(initialised, GoogleAppTracking._isInitialized);
        Assert.True(rig.Log.Entries.Any(e => e.Message == logLine), string.Join("\n", rig.Log.Entries.Select(e => e.Message)));
        // Counts requests for the form, not answers. FormFails therefore gives 1, while a failed
        // update or consent that is not required ends the step before the form, giving 0.
        Assert.Equal(path is Path.UpdateFails or Path.UpdateFailsAdsAllowed or Path.NotRequired ? 0 : 1, consent.Forms);
    }

    [Fact]
    public void TheRequestCarriesTheDebugGeographyTheTestDevicesAndNoUnderAgeTag()
    {
        var consent = new ScriptedConsent { CanRequestAdsAfterUpdate = true };
        using var rig = new PlatformRig(consent);
        var tracking = rig.Load();
        // Has to be set before the first frame, where the request is built from it.
        tracking.debugGeography = DebugGeography.NotEEA;

        rig.Runner.Frame();

        var request = consent.LastRequest!;
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.NotEEA, request.ConsentDebugSettings!.DebugGeography);
        // The comparison is ordered, and the ad network's configuration below must carry the same
        // two ids as the consent request.
        Assert.Equal(["SIMULATOR", GoogleAppTracking.TestDeviceId], request.ConsentDebugSettings.TestDeviceHashedIds);
        Assert.Matches("^[0-9A-F]{32}$", GoogleAppTracking.TestDeviceId);
        Assert.Equal(["SIMULATOR", GoogleAppTracking.TestDeviceId], rig.Network.Configuration!.TestDeviceIds);
        Assert.True(rig.Network.PauseOnBackground);
        Assert.True(rig.Network.RaiseAdEventsOnMainThread);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReturningUsersStartRunsBeforeTheGatheringAndWhicheverEndsFirstSwitches(bool gatheringEndsFirst)
    {
        // CanRequestAdsBefore stands for permission kept from an earlier run, and Hold keeps the
        // gathering open until Release. With the network's answer also held back, the test decides
        // which of the two finishes first.
        var consent = new ScriptedConsent { CanRequestAdsBefore = true, CanRequestAdsAfterUpdate = true, Hold = true };
        using var rig = new PlatformRig(consent);
        rig.Network.AnswerAtOnce = false;
        var tracking = rig.Load();
        var successes = 0;
        tracking.OnConsentSucess.AddListener(() => successes++);

        rig.Runner.Frame();
        Assert.Equal(1, rig.Network.Starts);
        // False means started but not finished, as distinct from null; the assertion fails on null
        // too.
        Assert.False(GoogleAppTracking._isInitialized);
        Assert.False(tracking.hasCalledSceneShift);

        if (gatheringEndsFirst)
        {
            consent.Release();
            Assert.Equal(1, successes);
            Assert.True(tracking.hasCalledSceneShift);
            rig.Network.CompleteStart();
        }
        else
        {
            rig.Network.CompleteStart();
            Assert.True(tracking.hasCalledSceneShift);
            consent.Release();
            Assert.Equal(1, successes);
        }
        rig.Runner.Seconds(1f);

        // The gathering ends with permission as well, but must not start the network a second
        // time.
        Assert.Equal(1, rig.Network.Starts);
        Assert.True(GoogleAppTracking._isInitialized);
        Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
        Assert.Equal(["consent=True", "do_not_sell=false"], rig.Mediation.Calls);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheAppOpenPreloadHappensOnlyWhenAskedFor(bool preload, int loads)
    {
        using var rig = new PlatformRig(new ScriptedConsent { CanRequestAdsAfterUpdate = true });
        var tracking = rig.Load();
        tracking.shouldShowAOAOnCMP = preload;
        // The manager is reached through a shared instance, so the flag is put to a known value
        // before the run; otherwise a true left there would hide whether the preload set it.
        AppOpenAdManager.Instance.showShowOpenAdOnOpen = false;

        rig.Runner.Frames(2);

        Assert.Equal(loads, AppOpenAdManager.Instance.loadRequests);
        Assert.Equal(preload, AppOpenAdManager.Instance.showShowOpenAdOnOpen);
    }

    [Fact]
    public void WithoutAConsentServiceOrAdSdksTheSceneStillSwitches()
    {
        using var rig = new PlatformRig(new ScriptedConsent());
        // The services are taken out before Start, so the scene meets their absence from its first
        // frame. A missing consent service is reported like a failed gathering and the switch
        // still follows.
        rig.Host.Services.Remove<IConsentInformation>();
        rig.Host.Services.Remove<ISecondAdNetworkSdk>();
        rig.Host.Services.Remove<IMediationSdkPrivacy>();

        rig.Start();
        rig.Runner.Frame();

        Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
        Assert.True(rig.Log.Contains(LogLevel.Error, "Failed to gather consent with error: there is no consent service"));
    }

    [Fact]
    public void TheTrackingFlagIsStoredAndReadBack()
    {
        using var rig = new PlatformRig(new ScriptedConsent());
        // With nothing stored yet the flag reads as false.
        Assert.False(GoogleAppTrackingConstants.hasShownGpAppTrackiing());

        GoogleAppTrackingConstants.setAppTracking(true);
        Assert.True(GoogleAppTrackingConstants.hasShownGpAppTrackiing());
        // Reads the raw preference, which pins the key and the 1 for true; a renamed key would
        // lose what players have already stored.
        Assert.Equal(1, rig.Host.Prefs.GetInt("GoogleAppTracking"));

        GoogleAppTrackingConstants.setAppTracking(false);
        Assert.False(GoogleAppTrackingConstants.hasShownGpAppTrackiing());
        Assert.Equal(0, rig.Host.Prefs.GetInt("GoogleAppTracking"));
    }
}
