/*
 * Runs the real desktop consent service inside a PlatformRig and answers its form by clicking the
 * drawn buttons. Preferences go to a JSON file in a temporary directory, so a test can close one
 * rig and open another to act out a later run of the game. Stored answers, geography and window
 * settings are put in place before the first frame, since that is when the service decides whether
 * to ask. The tests then check the open form, the stored answer, the time scale and the switch to
 * the loading scene.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Consent;
using Whiskerfling.Game.Tests.Support;
using Whiskerfling.Platform.Desktop.Consent;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>The desktop consent service with the consent form drawn from its template, clicked like a player would.</summary>
public sealed class ConsentFormTests : IDisposable
{
    /// <summary>
    /// One directory per test case, because xUnit creates a new instance for each; cases cannot see
    /// each other's answers.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("whiskerfling-consent-").FullName;

    private string PrefsPath => System.IO.Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// DesktopConsent needs the host, which exists only once the rig is being built, so it is made
    /// in a callback that the rig calls with its host. The null first argument means no scripted
    /// consent is supplied. Without a factory the service keeps its defaults.
    /// </summary>
    private PlatformRig Rig(Func<GameHost, DesktopConsent>? consent = null, Vector2? screen = null)
    {
        PlatformRig? rig = null;
        rig = new PlatformRig(null, PrefsPath, screen, host => host.Services.Add<IConsentInformation>(consent?.Invoke(host) ?? new DesktopConsent(host)));
        return rig;
    }

    /// <summary>
    /// The cast holds for rigs made by Rig, which registers a DesktopConsent.
    /// </summary>
    private static DesktopConsent Desktop(PlatformRig rig) => (DesktopConsent)rig.Consent;

    [Theory]
    [InlineData("Accept", "accepted", 1, true)]
    [InlineData("Decline", "declined", 0, null)]
    public void TheFormAsksOnceAndItsAnswerIsStored(string button, string stored, int networkStarts, bool? initialised)
    {
        // The inner scope disposes the first rig before the second one opens the same preferences
        // file.
        using (var rig = Rig())
        {
            rig.Start();
            var form = Desktop(rig).OpenForm;
            Assert.NotNull(form);
            // The open form freezes the game through the effective time scale; after the answer it
            // must be back at 1.
            Assert.Equal(0f, rig.Host.Time.EffectiveTimeScale);
            Assert.Equal("Consent", rig.Host.ActiveScene.Name);

            rig.Click(PlatformRig.Find(form!.SceneObject, "Panel/Summary/" + button));
            rig.Runner.Seconds(0.5f);

            Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
            // The keys and values are written out here instead of using the constants, so changing
            // a constant fails the test and shows that answers already saved would no longer be
            // found.
            Assert.Equal(stored, rig.Host.Prefs.GetString("consent.answer"));
            Assert.Equal(1, rig.Host.Prefs.GetInt("consent.version"));
            Assert.Equal(networkStarts, rig.Network.Starts);
            Assert.Equal(initialised, GoogleAppTracking._isInitialized);
            Assert.Equal(1f, rig.Host.Time.EffectiveTimeScale);
        }

        // The next run finds the answer on disk and shows no form.
        using (var again = Rig())
        {
            again.Start();
            Assert.Null(Desktop(again).OpenForm);
            again.Runner.Frame();
            Assert.Equal(GameBootstrap.LoadingScene, again.Host.ActiveScene.Name);
            // The declined answer also counts as an answer: no form appears on the second run, but
            // ads stay off.
            Assert.Equal(button == "Accept", Desktop(again).CanRequestAds());
        }
    }

    /// <summary>
    /// The form is skipped only if the stored version is the current one and the answer is a known
    /// word. An accepted answer under version 0 is asked again, and so is "maybe" under the current
    /// version.
    /// </summary>
    [Theory]
    [InlineData(0, "accepted", true)]
    [InlineData(DesktopConsent.FormVersion, "", true)]
    [InlineData(DesktopConsent.FormVersion, "maybe", true)]
    [InlineData(DesktopConsent.FormVersion, "accepted", false)]
    public void AMissingOrOutdatedAnswerAsksAgain(int version, string answer, bool asks)
    {
        using var rig = Rig();
        rig.Host.Prefs.SetInt(DesktopConsent.VersionKey, version);
        rig.Host.Prefs.SetString(DesktopConsent.AnswerKey, answer);

        rig.Start();

        Assert.Equal(asks, Desktop(rig).OpenForm is not null);
    }

    /// <summary>
    /// Shows the order of precedence. The debug setting beats the rest: "other" with EEA asks,
    /// "eea" with NotEEA does not. With it Disabled, the run's geography beats the stored one, so
    /// "eea" over a stored "other" asks. With none of them set the form is shown.
    /// </summary>
    [Theory]
    [InlineData(null, null, DebugGeography.Disabled, true)]
    [InlineData("other", null, DebugGeography.Disabled, false)]
    [InlineData(null, "other", DebugGeography.Disabled, false)]
    [InlineData("eea", "other", DebugGeography.Disabled, true)]
    [InlineData("other", null, DebugGeography.EEA, true)]
    [InlineData("eea", null, DebugGeography.NotEEA, false)]
    public void TheGeographyDecidesWhetherConsentIsAsked(string? runGeography, string? storedSetting, DebugGeography debug, bool asks)
    {
        using var rig = Rig(host => new DesktopConsent(host) { Geography = runGeography });
        if (storedSetting is not null)
        {
            rig.Host.Prefs.SetString(DesktopConsent.GeographyKey, storedSetting);
        }
        // Set between loading and the first frame, because that frame makes the request.
        rig.Load().debugGeography = debug;

        rig.Runner.Frame();

        Assert.Equal(asks, Desktop(rig).OpenForm is not null);
        if (!asks)
        {
            rig.Runner.Frame();
            Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
            Assert.Equal(1, rig.Network.Starts);
            // Not being asked must not be saved as an answer, or a later run where consent is
            // required would find one.
            Assert.False(rig.Host.Prefs.HasKey(DesktopConsent.AnswerKey));
        }
    }

    /// <summary>
    /// With Interactive off, a given answer is stored as if it had been clicked. A decline and a
    /// missing answer both raise the fail event, but only the missing one writes the log line about
    /// having no window.
    /// </summary>
    [Theory]
    [InlineData(ConsentAnswer.Accept, "accepted", false)]
    [InlineData(ConsentAnswer.Decline, "declined", true)]
    [InlineData(null, "", true)]
    public void WithoutAWindowAGivenAnswerStandsInForTheForm(ConsentAnswer? given, string stored, bool fails)
    {
        using var rig = Rig(host => new DesktopConsent(host) { Interactive = false, GivenAnswer = given });
        var tracking = rig.Load();
        var failures = 0;
        tracking.OnConsentFail.AddListener(() => failures++);

        rig.Runner.Frames(2);

        Assert.Null(Desktop(rig).OpenForm);
        Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
        Assert.Equal(stored, rig.Host.Prefs.GetString(DesktopConsent.AnswerKey));
        Assert.Equal(fails ? 1 : 0, failures);
        // Going on without an answer is expected without a window: said as information, not as an error.
        Assert.False(rig.Log.Contains(LogLevel.Error, "Failed to gather consent"));
        Assert.Equal(given is null, rig.Log.Contains(LogLevel.Info, "No window to ask for consent in"));
    }

    /// <summary>
    /// Summary and details take turns: opening one hides the other. Neither click is an answer, so
    /// the scene must still be Consent at the end.
    /// </summary>
    [Fact]
    public void ReadMoreShowsTheDetailsAndBackReturnsToTheAnswers()
    {
        using var rig = Rig();
        rig.Start();
        var form = Desktop(rig).OpenForm!.SceneObject;
        var summary = PlatformRig.Find(form, "Panel/Summary");
        var details = PlatformRig.Find(form, "Panel/Details");
        Assert.True(summary.ActiveSelf);
        Assert.False(details.ActiveSelf);

        rig.Click(PlatformRig.Find(form, "Panel/Summary/ReadMore"));
        Assert.False(summary.ActiveSelf);
        Assert.True(details.ActiveSelf);
        // The details have to name F2, the key that reopens the form during the game.
        Assert.Contains("F2", PlatformRig.Find(form, "Panel/Details/Body").GetComponent<UIText>()!.Text, StringComparison.Ordinal);

        rig.Click(PlatformRig.Find(form, "Panel/Details/Back"));
        Assert.True(summary.ActiveSelf);
        Assert.Equal("Consent", rig.Host.ActiveScene.Name);
    }

    /// <summary>
    /// The sizes cover wide, 4:3, upright and very small windows.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(600, 800)]
    [InlineData(320, 180)]
    public void TheFormFitsTheWindowAndItsTextStaysReadable(int width, int height)
    {
        using var rig = Rig(screen: new Vector2(width, height));
        rig.Start();
        var form = Desktop(rig).OpenForm!.SceneObject;
        var panel = UIRect.FrameOf(PlatformRig.Find(form, "Panel"), out _);

        // The right and bottom edges may pass the window by half a pixel, which absorbs rounding
        // from the scaling; the left and top edges may not.
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Width <= width + 0.5f && panel.Y + panel.Height <= height + 0.5f, $"{panel}");
        // The lower bound is 2.5 % of the window height, capped at 20 px: 18 px at height 720, 15
        // at 600, 20 at 800 and 4.5 at 180.
        var body = PlatformRig.Find(form, "Panel/Summary/Body").GetComponent<UIText>()!;
        // Text at 1280x720 and 800x600 is at least 20 px; at the smallest window still the same share of its height.
        Assert.True(body.PixelFontSize >= Math.Min(20f, height * 0.025f), $"{body.PixelFontSize} px");
        foreach (var name in new[] { "Accept", "Decline", "ReadMore" })
        {
            var button = UIRect.FrameOf(PlatformRig.Find(form, "Panel/Summary/" + name), out _);
            // For upright rectangles it is enough to test two opposite corners of the button.
            Assert.True(panel.Contains(button.PointAt(Vector2.Zero)) && panel.Contains(button.PointAt(Vector2.One)), name);
        }
    }

    [Fact]
    public void F2InTheGameReopensTheFormOverFrozenTimeAndAChangedAnswerIsStored()
    {
        using var rig = Rig();
        // A valid stored answer lets the start pass without a form, so the one found later can
        // only come from F2.
        rig.Host.Prefs.SetInt(DesktopConsent.VersionKey, DesktopConsent.FormVersion);
        rig.Host.Prefs.SetString(DesktopConsent.AnswerKey, DesktopConsent.Accepted);
        rig.Start();
        rig.Runner.Frame();
        Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
        // A value other than 1 shows that closing the form brings back the scale the game had, and
        // does not just reset it to normal speed.
        rig.Host.Time.TimeScale = 0.85f;

        rig.Runner.Key("F2");
        rig.Runner.Frame();
        var form = Desktop(rig).OpenForm;
        Assert.NotNull(form);
        Assert.Equal(0f, rig.Host.Time.EffectiveTimeScale);

        // A second F2 while it is open opens no second form.
        rig.Runner.Key("F2");
        rig.Runner.Frame();
        // Searches all objects of the host, so a second form would be found even if OpenForm still
        // pointed to the first.
        Assert.Single(rig.Host.AllObjects(), o => o.GetComponent<ConsentForm>() is not null);

        rig.Click(PlatformRig.Find(form!.SceneObject, "Panel/Summary/Decline"));

        Assert.Null(Desktop(rig).OpenForm);
        Assert.Equal(DesktopConsent.Declined, rig.Host.Prefs.GetString(DesktopConsent.AnswerKey));
        Assert.Equal(0.85f, rig.Host.Time.EffectiveTimeScale);
        // The new answer takes effect at once, without a restart.
        Assert.False(Desktop(rig).CanRequestAds());
    }

    [Fact]
    public void AFormThatGoesWithoutAnAnswerStillEndsTheConsentStep()
    {
        using var rig = Rig();
        rig.Start();
        var form = Desktop(rig).OpenForm!;

        // Destroying the form skips both buttons. The service has to notice and finish the
        // gathering with an error, or the game would stay in the consent scene.
        Component.Destroy(form.SceneObject);
        rig.Runner.Frames(2);

        Assert.Equal(GameBootstrap.LoadingScene, rig.Host.ActiveScene.Name);
        Assert.True(rig.Log.Contains(LogLevel.Error, "Failed to gather consent with error: the consent form was closed without an answer"));
        // Nothing is stored, so the next start has no answer to find and asks again.
        Assert.False(rig.Host.Prefs.HasKey(DesktopConsent.AnswerKey));
    }
}
