using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Services.Consent;

/// <summary>Reaches the host's consent service, if any.</summary>
public static class ConsentInformation
{
    public static IConsentInformation? Service => GameHost.Current.Services.Get<IConsentInformation>();
}
