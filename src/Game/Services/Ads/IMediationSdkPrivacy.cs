namespace Whiskerfling.Game.Services.Ads;

/// <summary>The consent and meta-data flags of the ad mediation SDK.</summary>
public interface IMediationSdkPrivacy
{
    void SetHasUserConsent(bool consent);

    void SetMetaData(string key, string value);
}
