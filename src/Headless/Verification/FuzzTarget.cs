namespace Whiskerfling.Headless.Verification;

/// <summary>The files a fuzz run damages.</summary>
public enum FuzzTarget
{
    /// <summary>The shipped levels and templates, loaded and played.</summary>
    Content,

    /// <summary>The preferences file, opened as the game opens it, then saved.</summary>
    Prefs,

    /// <summary>The house-ad settings (ads.json or --ads FILE).</summary>
    Ads,

    /// <summary>The remote configuration, fetched from a file and from an http address.</summary>
    Remote,
}
