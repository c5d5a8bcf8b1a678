using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>Ad flags shared across the game, and the rating switch.</summary>
public static class AdConstants
{
    /// <summary>The next return to the foreground was caused by the app itself (an ad, the store, a settings screen): no app-open ad then.</summary>
    public static bool resumeFromAds
    {
        get => ManagerRegistry.CurrentState<Flags>().ResumeFromAds;
        set => ManagerRegistry.CurrentState<Flags>().ResumeFromAds = value;
    }

    /// <summary>Set when a full-screen ad closes and by the rating dialog.</summary>
    public static bool IsAdWasShowing
    {
        get => ManagerRegistry.CurrentState<Flags>().IsAdWasShowing;
        set => ManagerRegistry.CurrentState<Flags>().IsAdWasShowing = value;
    }

    /// <summary>A host's ad flags.</summary>
    public sealed class Flags
    {
        public bool ResumeFromAds { get; set; }
        public bool IsAdWasShowing { get; set; }
    }

    /// <summary>True while "RATE_KEY" (default 1) reads 1.</summary>
    public static bool shouldDisplayRateMenu() =>
        GameHost.Current is { } host && host.Prefs.GetRateKey() == 1;

    /// <summary>Stores 0 under "RATE_KEY" so the game never prompts again, saves, and removes the banner.</summary>
    public static void userHasRatedApp()
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }
        host.Prefs.SetInt(PrefsKeys.RateKey, 0);
        host.Prefs.Save();
        AdController.instance?.DestroyBannerAd(AdController.BannerAdTypes.BANNER);
    }
}
