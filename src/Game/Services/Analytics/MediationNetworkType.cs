namespace Whiskerfling.Game.Services.Analytics;

/// <summary>Which ad network a revenue report went through.</summary>
public enum MediationNetworkType
{
    /// <summary>The ad mediation SDK.</summary>
    Mediation,

    /// <summary>The second ad network (app-open ads).</summary>
    SecondNetwork,
}
