using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Game.Ads;

/// <summary>Starts the second ad network shortly after launch and announces when it has started.</summary>
public sealed class AdmobInitlizationManager : GenericSingletonClass<AdmobInitlizationManager>
{
    public delegate void admobSDKInitializationAddition();

    /// <summary>Raised each time the second network reports that it has started; each host has its own subscribers.</summary>
    public static event admobSDKInitializationAddition? admobSdkInitializationAddition
    {
        add => ManagerRegistry.CurrentState<Subscribers>().Started += value;
        remove => ManagerRegistry.CurrentState<Subscribers>().Started -= value;
    }

    /// <summary>A host's subscribers of <see cref="admobSdkInitializationAddition"/>.</summary>
    public sealed class Subscribers
    {
        public admobSDKInitializationAddition? Started;
    }

    protected override void OnStart() => StartTask(InitializeSdk());

    private IEnumerator InitializeSdk()
    {
        if (Time.EffectiveTimeScale == 0f)
        {
            yield return Wait.RealSeconds(2f);
        }
        else
        {
            yield return Wait.Seconds(1f);
        }
        try
        {
            var host = Host;
            if (host.Services.Get<ISecondAdNetworkSdk>() is { } sdk)
            {
                sdk.SetiOSAppPauseOnBackground(true);
                sdk.RaiseAdEventsOnMainThread = true;
                sdk.Initialize(_ =>
                {
                    sdk.SetiOSAppPauseOnBackground(true);
                    sdk.RaiseAdEventsOnMainThread = true;
                    host.Managers.State<Subscribers>().Started?.Invoke();
                });
            }
        }
        catch (Exception)
        {
            // A start that fails leaves app-open ads to the consent step; nothing is logged.
        }
    }
}
