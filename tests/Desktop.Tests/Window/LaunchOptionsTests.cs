/*
 * Checks how the command line is turned into launch options, and that the game host acts on some
 * of them. Most tests parse an argument list and compare the resulting properties, passing the
 * parser's error as the assertion message so that a refusal explains itself. One test goes further
 * and creates hosts from parsed options, to see which advertising settings file they load. The
 * last test holds the refusals, matching each bad command line with a piece of its error text.
 */
using Whiskerfling.Desktop.Windowed;
using Whiskerfling.Platform.Desktop.Consent;

namespace Whiskerfling.Desktop.Tests.Window;

public class LaunchOptionsTests
{
    [Fact]
    public void No_arguments_play_in_a_window_until_closed()
    {
        Assert.True(LaunchOptions.TryParse([], out var o, out _));

        Assert.Equal(LaunchMode.Play, o.Mode);
        // Null stands for no limit on frames, so the run goes on until the window is closed.
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.DataDir);
    }

    [Fact]
    public void A_scripted_screenshot_run_reads_every_option()
    {
        // The frame limit is part of the set because a screenshot without --frames or --seconds is
        // refused.
        Assert.True(LaunchOptions.TryParse(["--frames", "30", "--screenshot", "out/a.png", "--data-dir", "/tmp/d", "--size", "1024x576"], out var o, out var error), error);

        Assert.Equal(LaunchMode.Play, o.Mode);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((1024, 576), o.Size);
    }

    /// <summary>
    /// The first two rows give the options in different orders, with and without --headless, and
    /// the last gives none, which must leave both consent values null.
    /// </summary>
    [Theory]
    [InlineData("eea", "accept", true, "--consent-geography", "eea", "--consent", "accept", "--offline")]
    [InlineData("other", "decline", false, "--headless", "--consent", "decline", "--consent-geography", "other")]
    [InlineData(null, null, false)]
    public void Consent_and_network_options_are_read_for_the_run(string? geography, string? consent, bool offline, params string[] args)
    {
        Assert.True(LaunchOptions.TryParse(args, out var o, out var error), error);

        Assert.Equal(geography, o.ConsentGeography);
        // An attribute cannot hold a null of the enum type, so the answer travels as text and is
        // mapped here. The cast gives the switch a nullable type; without it the null arm would
        // not fit the others.
        Assert.Equal(consent switch { "accept" => ConsentAnswer.Accept, "decline" => ConsentAnswer.Decline, _ => (ConsentAnswer?)null }, o.Consent);
        Assert.Equal(offline, o.Offline);
    }

    [Fact]
    public void The_draw_benchmark_can_draw_a_level_of_the_game()
    {
        Assert.True(LaunchOptions.TryParse(["bench-draw", "--level", "Level9", "--seconds", "4"], out var o, out var error), error);

        Assert.Equal(LaunchMode.BenchDraw, o.Mode);
        Assert.Equal("Level9", o.Level);
        // Level and shape count exclude each other, so a benchmark with a level has no shape
        // count, not a default one.
        Assert.Null(o.Shapes);
        Assert.Equal(4, o.Seconds);
    }

    [Fact]
    public void The_ad_settings_file_and_the_ad_test_panel_are_options_of_the_game()
    {
        Assert.True(LaunchOptions.TryParse(["--ads", "/tmp/ads.json", "--ad-test", "--level", "Level2"], out var o, out var error), error);

        Assert.Equal("/tmp/ads.json", o.AdsFile);
        Assert.True(o.AdTest);
        Assert.Equal("Level2", o.Level);
        // Parsing an empty list as well shows that both options are off unless asked for.
        Assert.True(LaunchOptions.TryParse([], out var plain, out _));
        Assert.Null(plain.AdsFile);
        Assert.False(plain.AdTest);
    }

    [Fact]
    public void The_host_reads_the_ad_settings_from_the_data_folder_or_the_given_file()
    {
        // A new name for each run keeps parallel or repeated runs out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "whiskerfling-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "ads.json"), "{ \"latencySeconds\": 0.25 }");
        var other = Path.Combine(folder, "other.json");
        // The two files differ in one number, 0.25 against 3, so the loaded value tells which file
        // was read.
        File.WriteAllText(other, "{ \"latencySeconds\": 3 }");
        try
        {
            Assert.True(LaunchOptions.TryParse(["--data-dir", folder, "--ad-test"], out var inFolder, out _));
            // The host is disposed before the next one opens the same data folder and before the
            // folder is deleted.
            using (var host = HostFactory.Create(inFolder))
            {
                Assert.Equal(0.25, host.Services.Get<Whiskerfling.Platform.Desktop.Ads.HouseAdSettings>()!.latencySeconds);
                // The panel request is a registered service; its presence is how --ad-test reaches
                // the game.
                Assert.NotNull(host.Services.Get<Whiskerfling.Game.Ads.AdTestPanelRequest>());
            }
            Assert.True(LaunchOptions.TryParse(["--data-dir", folder, "--ads", other], out var given, out _));
            using (var host = HostFactory.Create(given))
            {
                // The folder still has its own ads.json with 0.25, so getting 3 proves that the
                // named file goes first.
                Assert.Equal(3, host.Services.Get<Whiskerfling.Platform.Desktop.Ads.HouseAdSettings>()!.latencySeconds);
                // Without --ad-test the service is missing altogether, not present and switched
                // off.
                Assert.Null(host.Services.Get<Whiskerfling.Game.Ads.AdTestPanelRequest>());
            }
        }
        finally
        {
            // Runs even when an assertion fails, so no test folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_frame_log_and_no_warm_up_can_be_asked_for_in_a_window_or_the_benchmark()
    {
        Assert.True(LaunchOptions.TryParse([], out var plain, out _));
        // Warm-up is on by default and the flag turns it off, so the property has the opposite
        // sense of the option.
        Assert.True(plain.WarmUp);
        Assert.Null(plain.FrameLogPath);

        Assert.True(LaunchOptions.TryParse(["--frame-log", "f.tsv", "--no-warm-up"], out var o, out var error), error);
        Assert.Equal("f.tsv", o.FrameLogPath);
        Assert.False(o.WarmUp);

        Assert.True(LaunchOptions.TryParse(["bench-draw", "--level", "Level2", "--frame-log", "b.tsv"], out var bench, out error), error);
        Assert.Equal("b.tsv", bench.FrameLogPath);
    }

    /// <summary>
    /// A leading bench-draw selects the benchmark and --headless the headless mode; a plain option
    /// such as --seconds leaves the mode at Play.
    /// </summary>
    [Theory]
    [InlineData(LaunchMode.Headless, "--headless", "--frames", "5")]
    [InlineData(LaunchMode.BenchDraw, "bench-draw", "--seconds", "2.5")]
    [InlineData(LaunchMode.Play, "--seconds", "3")]
    public void The_mode_comes_from_the_first_word_or_a_flag(LaunchMode mode, params string[] args)
    {
        Assert.True(LaunchOptions.TryParse(args, out var o, out var error), error);

        Assert.Equal(mode, o.Mode);
    }

    /// <summary>
    /// Each row holds a piece of the expected message and then the arguments. The large values are
    /// well-formed numbers refused for their size: 2147483647 still fits an int but exceeds
    /// 10,000,000, and 1e39 exceeds 86,400. Sizes are tried on both sides of the range. Some
    /// options belong to one command alone, so --headless is unknown after bench-draw and --shapes
    /// is unknown without it.
    /// </summary>
    [Theory]
    [InlineData("Required argument missing for option: '--frames'", "--frames")]
    [InlineData("Required argument missing for option: '--ads'", "--ads")]
    [InlineData("--frames takes a whole number above 0 and at most 10,000,000, not \"-3\"", "--frames", "-3")]
    [InlineData("--frames takes a whole number above 0 and at most 10,000,000, not \"ten\"", "--frames", "ten")]
    [InlineData("--seconds takes a number above 0 and at most 86,400, not \"0\"", "--seconds", "0")]
    [InlineData("needs --frames or --seconds", "--screenshot", "a.png")]
    [InlineData("cannot be combined with --headless", "--headless", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("--size takes WIDTHxHEIGHT from 320x180 to 7680x4320, not \"12x12\"", "--size", "12x12")]
    [InlineData("--size takes WIDTHxHEIGHT from 320x180 to 7680x4320, not \"16384x16384\"", "--size", "16384x16384")]
    [InlineData("--frames takes a whole number above 0 and at most 10,000,000, not \"2147483647\"", "--frames", "2147483647")]
    [InlineData("--seconds takes a number above 0 and at most 86,400, not \"1e39\"", "--seconds", "1e39")]
    [InlineData("--frame-log times the window's frames", "--headless", "--frame-log", "f.tsv")]
    [InlineData("--frame-log takes a path, not \" \"", "--frame-log", " ")]
    [InlineData("--consent-geography takes eea or other, not \"us\"", "--consent-geography", "us")]
    [InlineData("--consent takes accept or decline, not \"yes\"", "--consent", "yes")]
    [InlineData("Required argument missing for option: '--consent'", "--consent")]
    [InlineData("Unrecognized command or argument '--fast'", "--fast")]
    [InlineData("\"bench-draw\" must come first; \"--frames\" was given before it", "--frames", "3", "bench-draw")]
    [InlineData("takes --level or --shapes, not both", "bench-draw", "--level", "Level3", "--shapes", "10")]
    [InlineData("--shapes takes a whole number from 0 to 100000, not \"-1\"", "bench-draw", "--shapes", "-1")]
    [InlineData("Unrecognized command or argument '--headless'", "bench-draw", "--headless")]
    [InlineData("Unrecognized command or argument '--shapes'", "--shapes", "10")]
    [InlineData("Option '--frames' expects a single argument but 2 were provided", "--frames", "3", "--frames", "4")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));

        // The match is by substring and exact in case, so rewording a message in the parser means
        // editing its row.
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
