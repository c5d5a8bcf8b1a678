/*
 * Checks when the screen is kept awake: while the game asks for it, the window is shown and play
 * is not paused. Most tests drive a keeper with window states through Update and read the calls
 * that a fake inhibitor recorded, so both the number and the order of acquires and releases can be
 * compared. The request object carries the game's wish and is shared between test and keeper. The
 * last two tests leave the keeper out and call the session bus inhibitor directly, with no bus to
 * reach.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Raylib.Power;

namespace Whiskerfling.Desktop.Tests.Window;

public class ScreenAwakeKeeperTests
{
    /// <summary>Records every acquire and release; can be told that it has no way or that acquiring fails.</summary>
    private sealed class FakeInhibitor(bool available = true, bool fails = false) : IScreenSaverInhibitor
    {
        /// <summary>
        /// One list for all kinds of call, so that tests can compare their order too.
        /// </summary>
        public List<string> Calls { get; } = [];
        public bool Held { get; private set; }
        public bool Disposed { get; private set; }

        public string Description => available ? "the fake inhibitor" : "no way here";
        public bool Available => available;

        public bool Acquire(string reason, out string? problem)
        {
            Calls.Add("acquire " + reason);
            problem = fails ? "the service said no" : null;
            // A refused acquire leaves nothing held and hands back a problem text, which the
            // keeper is expected to put in its warning.
            Held = !fails;
            return !fails;
        }

        public void Release()
        {
            Calls.Add("release");
            Held = false;
        }

        public void Dispose()
        {
            Calls.Add("dispose");
            Disposed = true;
        }
    }

    private static PlatformLog Log() => new() { WriteToConsole = false };

    // The game's wish to keep the screen awake, made.
    private static ScreenAwakeRequest Asked(IScreenSaverInhibitor inhibitor)
    {
        // The request is made for the same inhibitor that the keeper gets, so what it says about
        // being able to keep awake fits the one in use.
        var request = ScreenAwakeRequest.For(inhibitor);
        request.KeepAwake = true;
        return request;
    }

    [Theory]
    // Each step is the window's state and whether the screen is then held awake: "s" shown, "p" paused, "-" not.
    [InlineData("s-:hold --:free s-:hold")]          // minimised or hidden, then back
    [InlineData("s-:hold sp:free s-:hold sp:free")]  // paused and resumed, twice
    [InlineData("-p:free s-:hold s-:hold")]          // starts minimised
    [InlineData("sp:free --:free s-:hold")]          // paused while shown, then minimised, then back running
    public void The_screen_is_held_awake_while_shown_and_running_and_let_go_otherwise(string script)
    {
        var inhibitor = new FakeInhibitor();
        using var keeper = new ScreenAwakeKeeper(inhibitor, Asked(inhibitor), Log());
        var holds = 0;
        var wasHeld = false;
        foreach (var step in script.Split(' '))
        {
            // A step such as "s-:hold" splits by position: shown at 0, paused at 1, and the
            // expected result from 3 on, after the colon.
            keeper.Update(shown: step[0] == 's', paused: step[1] == 'p');
            var held = step[3..] == "hold";
            Assert.Equal(held, keeper.Holding);
            Assert.Equal(held, inhibitor.Held);
            // Counts the moments when holding begins, so two "hold" steps in a row add one.
            holds += held && !wasHeld ? 1 : 0;
            wasHeld = held;
        }
        // One acquire per stretch of holding, one release per end of one: nothing asked again every frame.
        Assert.Equal(holds, inhibitor.Calls.Count(c => c == "acquire " + ScreenAwakeKeeper.Reason));
        // A stretch still open at the end has no release yet. The first script acquires twice and
        // ends held, so 2 - 1 = 1 release is expected.
        Assert.Equal(inhibitor.Calls.Count(c => c.StartsWith("acquire", StringComparison.Ordinal)) - (wasHeld ? 1 : 0),
            inhibitor.Calls.Count(c => c == "release"));
    }

    [Fact]
    public void Closing_the_window_lets_the_screen_go_and_closes_the_inhibitor_once()
    {
        var inhibitor = new FakeInhibitor();
        var keeper = new ScreenAwakeKeeper(inhibitor, Asked(inhibitor), Log());
        keeper.Update(shown: true, paused: false);
        Assert.True(inhibitor.Held);

        // The first call gives the screen back before closing the inhibitor. The second call and
        // the late Update must leave no trace in the list.
        keeper.Dispose();
        keeper.Dispose();
        keeper.Update(shown: true, paused: false);

        Assert.Equal(["acquire Playing", "release", "dispose"], inhibitor.Calls);
        Assert.False(keeper.Holding);
    }

    [Fact]
    public void Nothing_is_held_until_the_game_asks_and_nothing_after_it_stops_asking()
    {
        var inhibitor = new FakeInhibitor();
        var request = ScreenAwakeRequest.For(inhibitor);
        using var keeper = new ScreenAwakeKeeper(inhibitor, request, Log());
        keeper.Update(shown: true, paused: false);
        // The window is shown and running, so the missing wish alone keeps the inhibitor
        // untouched.
        Assert.Empty(inhibitor.Calls);

        request.KeepAwake = true;
        keeper.Update(shown: true, paused: false);
        // Withdrawing the wish takes effect at the next Update, with the window state unchanged.
        request.KeepAwake = false;
        keeper.Update(shown: true, paused: false);

        Assert.Equal(["acquire Playing", "release"], inhibitor.Calls);
    }

    [Fact]
    public void A_failing_service_is_asked_once_and_named_in_one_warning()
    {
        var inhibitor = new FakeInhibitor(fails: true);
        var log = Log();
        using var keeper = new ScreenAwakeKeeper(inhibitor, Asked(inhibitor), log);
        // Every second update is paused, so i = 0, 2 and 4 would each begin a new stretch of
        // holding. After the first refusal the keeper must not ask again.
        for (var i = 0; i < 5; i++)
        {
            keeper.Update(shown: true, paused: i % 2 == 1);
        }

        Assert.Single(inhibitor.Calls, c => c.StartsWith("acquire", StringComparison.Ordinal));
        Assert.False(keeper.Holding);
        Assert.Equal(1, log.Count(LogLevel.Warning, "The screen cannot be kept awake: the service said no"));
    }

    [Fact]
    public void Without_a_way_nothing_is_tried_and_the_keeper_says_why()
    {
        // This inhibitor carries the reason why there is no way, and the request passes that text
        // on as How.
        var none = new NoScreenSaverInhibitor("no session bus");
        var request = Asked(none);
        var keeper = new ScreenAwakeKeeper(none, request, Log());
        keeper.Update(shown: true, paused: false);

        Assert.False(keeper.Holding);
        Assert.False(request.CanKeepAwake);
        Assert.Equal("no session bus", request.How);
        keeper.Dispose();
    }

    [Fact]
    public void The_session_bus_inhibitor_without_a_bus_is_not_available_and_fails_with_the_reason()
    {
        using var inhibitor = new DBusScreenSaverInhibitor("Whiskerfling", address: null);
        Assert.False(inhibitor.Available);
        // Acquire may be called even when the inhibitor is not available; it returns false with a
        // reason and does not throw.
        Assert.False(inhibitor.Acquire("Playing", out var problem));
        Assert.Contains("no session bus", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_session_bus_that_cannot_be_reached_is_a_failure_with_the_service_named_not_a_crash()
    {
        // A fresh random name makes sure that no socket is listening at this path.
        var socket = Path.Combine(Path.GetTempPath(), "whiskerfling-no-bus-" + Guid.NewGuid().ToString("N"));
        using var inhibitor = new DBusScreenSaverInhibitor("Whiskerfling", address: "unix:path=" + socket);
        // Having an address is enough to count as available; that nobody answers comes out when
        // Acquire tries to connect.
        Assert.True(inhibitor.Available);

        Assert.False(inhibitor.Acquire("Playing", out var problem));

        Assert.StartsWith("org.freedesktop.ScreenSaver: ", problem, StringComparison.Ordinal);
        // A release after a failed acquire has nothing to give back and must pass without an
        // exception.
        inhibitor.Release();
    }
}
