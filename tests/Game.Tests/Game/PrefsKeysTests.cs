/*
 * Pins the spelling of the preference keys and how missing or odd stored values are read. Tests
 * that need a store build one through FreshStore, write raw integers under a PrefsKeys name and
 * read them back through the typed getters, so key and getter are checked as a pair. The remaining
 * tests compare key strings without a store.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Game;

public sealed class PrefsKeysTests
{
    /// <summary>
    /// A new store per call, with console logging off, keeps one case's writes out of the next.
    /// </summary>
    private static PreferencesStore FreshStore() => new(new PlatformLog { WriteToConsole = false });

    [Fact]
    public void AFreshInstallReadsEveryKeyAsItsDefault()
    {
        var prefs = FreshStore();

        Assert.Equal(0, prefs.GetLevelNumber());
        Assert.Equal(0, prefs.GetLevelNumberUI());
        // The displayed level is the won count plus one, so an empty store shows level 1 while the
        // count reads 0.
        Assert.Equal(1, prefs.GetDisplayedLevel());
        Assert.True(prefs.IsHapticOn());
        Assert.Equal(0, prefs.GetAppOpenCheck());
        Assert.Equal(0, prefs.GetHasShownRateUs(7));
        Assert.Equal(0, prefs.GetCatMat());
        Assert.False(prefs.IsCatMatUnlocked(0));
        Assert.Equal(1, prefs.GetLevelNo());
        Assert.Equal(1, prefs.GetAdsKey());
        Assert.Equal(1, prefs.GetRateKey());
        Assert.Equal(0, prefs.GetGameSession());
        // Revenue totals are kept as text, so their default is the string "0" and not a number.
        Assert.Equal("0", prefs.GetRevenueAdd());
        Assert.Equal("0", prefs.GetTroas("OPEN_AD"));
        Assert.Equal(0, prefs.GetByteBrewConstant());
        Assert.False(prefs.HasFirstOpenDate());
        Assert.Equal(0, prefs.GetDayCount());
        Assert.Equal(0, prefs.GetGoogleAppTracking());
    }

    [Theory]
    [InlineData("levelnumber", PrefsKeys.LevelNumber)]
    [InlineData("LevelNumber_UI", PrefsKeys.LevelNumberUI)]
    [InlineData("Haptic", PrefsKeys.Haptic)]
    [InlineData("AppOpencheck_", PrefsKeys.AppOpenCheck)]
    [InlineData("CatMat", PrefsKeys.CatMat)]
    [InlineData("levelNo", PrefsKeys.LevelNo)]
    [InlineData("ADS_KEY", PrefsKeys.AdsKey)]
    [InlineData("RATE_KEY", PrefsKeys.RateKey)]
    [InlineData("GameSession", PrefsKeys.GameSession)]
    [InlineData("revenue_add", PrefsKeys.RevenueAdd)]
    [InlineData("ByteBrewConstant", PrefsKeys.ByteBrewConstant)]
    [InlineData("FirstOpenDate", PrefsKeys.FirstOpenDate)]
    [InlineData("DayCount", PrefsKeys.DayCount)]
    [InlineData("GoogleAppTracking", PrefsKeys.GoogleAppTracking)]
    public void FixedKeysAreSpelledAsStored(string stored, string key) => Assert.Equal(stored, key);

    [Theory]
    [InlineData(7, "HasShownRateUs7")]
    [InlineData(14, "HasShownRateUs14")]
    [InlineData(42, "HasShownRateUs42")]
    public void RatingKeysPutTheMilestoneRightBehindTheFixedPart(int level, string key) =>
        Assert.Equal(key, PrefsKeys.HasShownRateUs(level));

    [Fact]
    public void NumberedKeysAreSeparateEntriesPerNumber()
    {
        var prefs = FreshStore();

        prefs.SetInt(PrefsKeys.CatMatUnlocked(3), 1);

        Assert.Equal("CatMatUnlocked3", PrefsKeys.CatMatUnlocked(3));
        Assert.True(prefs.IsCatMatUnlocked(3));
        // Key 30 begins with the text of key 3, so this catches any lookup that goes by prefix.
        Assert.False(prefs.IsCatMatUnlocked(30));
        Assert.False(prefs.HasKey("AppOpencheck_1"));
        Assert.Equal("tROASOPEN_AD", PrefsKeys.Troas("OPEN_AD"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void HapticsAreOnOnlyForOne(int stored, bool on)
    {
        var prefs = FreshStore();
        prefs.SetInt(PrefsKeys.Haptic, stored);

        Assert.Equal(on, prefs.IsHapticOn());
    }

    [Theory]
    [InlineData(41, 41, 42)]
    [InlineData(int.MaxValue, 999_999, 1_000_000)]
    [InlineData(-7, 0, 1)]
    public void TheWonCountIsReadWithinASaneRange(int stored, int read, int displayed)
    {
        var prefs = FreshStore();
        prefs.SetInt(PrefsKeys.LevelNumberUI, stored);

        Assert.Equal(read, prefs.GetLevelNumberUI());
        Assert.Equal(displayed, prefs.GetDisplayedLevel());
    }
}
