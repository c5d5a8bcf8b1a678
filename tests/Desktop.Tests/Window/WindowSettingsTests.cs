/*
 * Checks how window and sound settings map onto the preferences store: defaults, the round trip
 * through the file, and range limits. Settings are written through WindowSettings and read back
 * through it, or through the store beneath it to see the raw values.
 */
using Whiskerfling.Desktop.Tests.Support;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Raylib;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Desktop.Tests.Window;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly PlatformLog _log = new() { WriteToConsole = false };

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_new_player_gets_1280_by_720_windowed_at_full_volume()
    {
        var s = new WindowSettings(new PreferencesStore(_log));

        Assert.Equal((1280, 720), s.WindowSize);
        Assert.False(s.Fullscreen);
        Assert.Equal(1f, s.Volume);
        Assert.False(s.Muted);
    }

    [Fact]
    public void Settings_survive_a_restart_through_the_preferences_file()
    {
        // A fresh folder, so no earlier preferences file can supply the values.
        var path = Path.Combine(GameProcess.NewDataDir(), "prefs.json");
        var first = new PreferencesStore(path, _log);
        // The initialiser only changes the store; the file is written by Save below.
        var s = new WindowSettings(first) { WindowSize = (1024, 600), Fullscreen = true, Volume = 0.37f, Muted = true };
        Assert.True(first.Save());

        // A second store on the same path shares no memory with the first, so the values must come
        // from disk.
        var again = new WindowSettings(new PreferencesStore(path, _log));

        Assert.Equal((1024, 600), again.WindowSize);
        Assert.True(again.Fullscreen);
        Assert.Equal(0.37f, again.Volume, 3);
        Assert.True(again.Muted);
        Assert.Contains("\"window.width\": 1024", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100, 720)]
    [InlineData(1280, 50)]
    [InlineData(99999, 720)]
    [InlineData(-5, -5)]
    public void Sizes_out_of_range_are_not_stored_and_stored_ones_out_of_range_read_as_default(int w, int h)
    {
        var prefs = new PreferencesStore(_log);
        var s = new WindowSettings(prefs) { WindowSize = (800, 500) };

        // The pair is refused as a whole: for (100, 720) the acceptable height is not stored
        // either, and 800 by 500 stays.
        s.WindowSize = (w, h);
        Assert.Equal((800, 500), s.WindowSize);

        // Writes past the setter, as a hand-edited file could, so the check on reading is tested
        // by itself.
        prefs.SetInt("window.width", w);
        prefs.SetInt("window.height", h);
        Assert.Equal((1280, 720), s.WindowSize);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 50)]
    [InlineData(1.7f, 1f, 100)]
    [InlineData(-1f, 0f, 0)]
    [InlineData(0.333f, 0.33f, 33)]
    public void Volume_is_kept_as_a_clamped_percentage(float set, float read, int stored)
    {
        var prefs = new PreferencesStore(_log);
        var s = new WindowSettings(prefs) { Volume = set };

        Assert.Equal(read, s.Volume, 4);
        // The store holds whole percents, so finer steps are lost: 0.333 is kept as 33 and reads
        // back as 0.33, while 1.7 is clamped to 100.
        Assert.Equal(stored, prefs.GetInt("audio.volume"));
    }
}
