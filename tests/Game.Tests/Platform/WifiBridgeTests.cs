/*
 * Checks how `SetWifiEnabled` behaves on different Android levels by registering a fake Java
 * bridge in a headless game before the call. One fake records each request as text and keeps the
 * Java objects it hands out, so a test can compare the calls made, the value returned, the log
 * lines and the release of those objects. The other fake throws when an object is constructed,
 * which exercises the failure path.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Prompts;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Tests.Platform;

/// <summary>The Wi-Fi switch through the Java bridge, against a bridge that plays an Android system of a chosen level.</summary>
public sealed class WifiBridgeTests
{
    /// <summary>
    /// Plays a system with a fixed level, an optional Wi-Fi service and a fixed answer to boolean
    /// calls. `Calls` keeps the order of requests, which lets the theory check that the level is
    /// read first.
    /// </summary>
    private sealed class FakeAndroid(int sdkInt, bool hasWifi, bool wifiAnswer) : IAndroidJavaBridge
    {
        public List<string> Calls { get; } = [];
        public List<JavaObject> Made { get; } = [];
        public int Released { get; private set; }

        public int GetStaticInt(string className, string field)
        {
            Calls.Add($"{className}.{field}");
            return sdkInt;
        }

        public JavaObject? GetStaticObject(string className, string field)
        {
            Calls.Add($"{className}.{field}");
            return Make("activity");
        }

        public JavaObject New(string className, params object?[] args)
        {
            Calls.Add($"new {className}({string.Join(", ", args)})");
            return Make(className);
        }

        public JavaObject? Call(JavaObject target, string method, params object?[] args)
        {
            // Java objects are written by class name, giving predictable text such as
            // "activity.startActivity(android.content.Intent)".
            Calls.Add($"{target.ClassName}.{method}({string.Join(", ", args.Select(a => a is JavaObject j ? j.ClassName : a))})");
            // Only a service lookup with Wi-Fi present yields an object; other calls,
            // `startActivity` included, return null.
            return method == "getSystemService" && hasWifi ? Make("wifi") : null;
        }

        public bool CallBool(JavaObject target, string method, params object?[] args)
        {
            Calls.Add($"{target.ClassName}.{method}({string.Join(", ", args)})");
            return wifiAnswer;
        }

        public void Release(JavaObject obj) => Released++;

        /// <summary>
        /// Objects are handed out through here so that `Made` can later be searched for one left
        /// unreleased.
        /// </summary>
        private JavaObject Make(string name)
        {
            var o = new JavaObject(name);
            Made.Add(o);
            return o;
        }
    }

    /// <summary>
    /// Levels 28 and 29 sit on either side of the boundary. Level 34 without Wi-Fi still succeeds,
    /// as the panel does not need the service. Level 26 shows the system's own refusal being passed
    /// on, and the last case returns false although the fake would answer true, because no service
    /// object is found.
    /// </summary>
    [Theory]
    [InlineData(29, true, true, true, "android.content.Intent")]
    [InlineData(34, false, false, true, "android.content.Intent")]
    [InlineData(28, true, true, true, "wifi.setWifiEnabled(True)")]
    [InlineData(26, true, false, false, "wifi.setWifiEnabled(True)")]
    [InlineData(28, false, true, false, "activity.getSystemService(wifi)")]
    public void TheSystemsLevelDecidesBetweenTheWifiPanelAndTheSwitch(int sdkInt, bool hasWifi, bool wifiAnswer, bool result, string expectedCall)
    {
        using var play = HeadlessGame.ForTests();
        var android = new FakeAndroid(sdkInt, hasWifi, wifiAnswer);
        play.Host.Services.Add<IAndroidJavaBridge>(android);
        var checker = play.Add<InternetCheckScript>("Checker");

        var answer = checker.SetWifiEnabled(true);

        Assert.Equal(result, answer);
        Assert.Equal("android.os.Build$VERSION.SDK_INT", android.Calls[0]);
        Assert.Contains(android.Calls, c => c.Contains(expectedCall, StringComparison.Ordinal));
        Assert.All(android.Made, o => Assert.True(o.Released, o.ClassName));
        // The comparisons below work in both directions: from 29 up the panel calls and the log
        // line must be there, and below that they must be absent.
        var panel = sdkInt >= 29;
        Assert.Equal(panel, android.Calls.Contains("new android.content.Intent(android.settings.panel.action.WIFI)"));
        Assert.Equal(panel, android.Calls.Contains("activity.startActivity(android.content.Intent)"));
        Assert.Equal(panel, play.Host.Log.Contains(LogLevel.Info, "API level higher than oe equal to 29 opening wifi settings"));
        Assert.Equal(sdkInt <= 28 && !hasWifi, play.Host.Log.Contains(LogLevel.Error, "WifiManager is null. Unable to access WiFi service."));
    }

    [Fact]
    public void AFailingPanelIsLoggedByTheSwitchAndReportsFalse()
    {
        using var play = HeadlessGame.ForTests();
        play.Host.Services.Add<IAndroidJavaBridge>(new ThrowingOnNew());
        var checker = play.Add<InternetCheckScript>("Checker");

        Assert.False(checker.SetWifiEnabled(true));
        Assert.True(play.Host.Log.Contains(LogLevel.Error, "Failed to set WiFi state: no such class"));
    }

    /// <summary>
    /// Level 30 selects the panel branch, where constructing the intent throws. The exception must
    /// not leave `SetWifiEnabled`; its message ends up at the end of the logged error.
    /// </summary>
    private sealed class ThrowingOnNew : IAndroidJavaBridge
    {
        public int GetStaticInt(string className, string field) => 30;
        public JavaObject? GetStaticObject(string className, string field) => null;
        public JavaObject New(string className, params object?[] args) => throw new InvalidOperationException("no such class");
        public JavaObject? Call(JavaObject target, string method, params object?[] args) => null;
        public bool CallBool(JavaObject target, string method, params object?[] args) => false;
        public void Release(JavaObject obj) { }
    }
}
