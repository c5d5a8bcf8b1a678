/*
 * Holds the ad identifiers and reads replacements for them from JSON. Read starts from the
 * built-in values and lets Take overwrite a field only when the matching form check accepts the
 * new value. A final check across the three app-open units can still undo their replacements.
 * Refused values do not throw; they add a line to the caller's problems list, so the result has a
 * usable form for each identifier.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// The maker's ad account identifiers. Each has a fixed form; a configured value of another form is refused and
/// the built-in one kept.
/// </summary>
public sealed partial class AdIdSettings
{
    /// <summary>
    /// Read copies its app-open fallback from this shared instance, whose fields are writable:
    /// changing them would change the fallback.
    /// </summary>
    public static readonly AdIdSettings Default = new();

    /// <summary>Mediation app key: 9 lowercase hexadecimal characters.</summary>
    public string sdkKey = "7c1a2b3d9";

    /// <summary>Mediation ad units: 16 lowercase letters and digits.</summary>
    public string bannerAdUnitId = "wfbanner00000001";
    public string interstitialAdUnitId = "wfinterst0000002";
    public string rewardedAdUnitId = "wfrewarded000003";

    /// <summary>Second-network app-open units: publisher prefix, 16-digit publisher number, slash, 10-digit unit.</summary>
    public string appOpenAdTier1 = "ca-app-pub-0000111122223333/1000000001";
    public string appOpenAdTier2 = "ca-app-pub-0000111122223333/1000000002";
    public string appOpenAdTier3 = "ca-app-pub-0000111122223333/1000000003";

    /// <summary>
    /// The explicit range matters: \d in .NET would also accept digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{9}$")]
    private static partial Regex AppKeyForm();

    [GeneratedRegex("^[0-9a-z]{16}$")]
    private static partial Regex AdUnitForm();

    /// <summary>
    /// Group 1 is the publisher number that PublisherOf returns; keep it first if the pattern
    /// changes.
    /// </summary>
    [GeneratedRegex("^ca-app-pub-([0-9]{16})/[0-9]{10}$")]
    private static partial Regex AppOpenForm();

    /// <summary>
    /// Null is refused here, which lets Read pass null for a JSON value that is not a string.
    /// </summary>
    public static bool IsAppKey(string? text) => text is not null && AppKeyForm().IsMatch(text);

    public static bool IsAdUnit(string? text) => text is not null && AdUnitForm().IsMatch(text);

    public static bool IsAppOpenUnit(string? text) => text is not null && AppOpenForm().IsMatch(text);

    /// <summary>The publisher number of an app-open unit, or none.</summary>
    public static string? PublisherOf(string unit) => AppOpenForm().Match(unit) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>Reads the "ids" object; values of the wrong form are reported in <paramref name="problems"/> and skipped.</summary>
    public static AdIdSettings Read(JsonElement ids, List<string> problems)
    {
        var s = new AdIdSettings();
        // Throws when the element is not a JSON object. For a repeated name the last valid value
        // wins, as a refused one leaves the field alone.
        foreach (var p in ids.EnumerateObject())
        {
            // A number such as 12 becomes null, so it is reported with empty quotes instead of its
            // own text.
            var value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            switch (p.Name)
            {
                case "sdkKey":
                    Take(ref s.sdkKey, value, IsAppKey, p.Name, "9 lowercase hexadecimal characters", problems);
                    break;
                case "bannerAdUnitId":
                    Take(ref s.bannerAdUnitId, value, IsAdUnit, p.Name, "16 lowercase letters and digits", problems);
                    break;
                case "interstitialAdUnitId":
                    Take(ref s.interstitialAdUnitId, value, IsAdUnit, p.Name, "16 lowercase letters and digits", problems);
                    break;
                case "rewardedAdUnitId":
                    Take(ref s.rewardedAdUnitId, value, IsAdUnit, p.Name, "16 lowercase letters and digits", problems);
                    break;
                case "appOpenAdTier1":
                    Take(ref s.appOpenAdTier1, value, IsAppOpenUnit, p.Name, "ca-app-pub-<16 digits>/<10 digits>", problems);
                    break;
                case "appOpenAdTier2":
                    Take(ref s.appOpenAdTier2, value, IsAppOpenUnit, p.Name, "ca-app-pub-<16 digits>/<10 digits>", problems);
                    break;
                case "appOpenAdTier3":
                    Take(ref s.appOpenAdTier3, value, IsAppOpenUnit, p.Name, "ca-app-pub-<16 digits>/<10 digits>", problems);
                    break;
                // Names match by exact case, so "SdkKey" lands here and changes nothing.
                default:
                    problems.Add($"ids.{p.Name} is not a known identifier");
                    break;
            }
        }
        // Runs after the loop because properties may come in any order. Replacing only
        // appOpenAdTier1 with a unit of another publisher leaves two distinct numbers, so changing
        // publisher takes all three units.
        var publishers = new[] { s.appOpenAdTier1, s.appOpenAdTier2, s.appOpenAdTier3 }.Select(PublisherOf).Distinct().Count();
        if (publishers != 1)
        {
            problems.Add("the three app-open units must share one publisher number; the built-in ones are used");
            // All three go back together, even those that were valid alone, so publishers are
            // never mixed; the other identifiers keep their configured values.
            s.appOpenAdTier1 = Default.appOpenAdTier1;
            s.appOpenAdTier2 = Default.appOpenAdTier2;
            s.appOpenAdTier3 = Default.appOpenAdTier3;
        }
        return s;
    }

    /// <summary>
    /// The ref parameter lets one routine check and store any of the fields; on refusal the field
    /// keeps what it held.
    /// </summary>
    private static void Take(ref string field, string? value, Func<string?, bool> valid, string name, string form, List<string> problems)
    {
        if (valid(value))
        {
            field = value!;
        }
        else
        {
            problems.Add($"ids.{name} \"{value}\" is not of the form {form}");
        }
    }
}
