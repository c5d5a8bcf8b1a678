/*
 * Runs the session-bus inhibitor against a real dbus-daemon started for the test, so no desktop
 * session is touched. The daemon's printed address goes to two clients: a connection owning the
 * screen-saver name, whose handler records each call, and the inhibitor under test. Calls travel
 * from the inhibitor through the daemon to that handler, and the test then compares the recorded
 * list with the expected order. The daemon must be up before either client connects, and the name
 * must be owned before the first hold. Both tests skip where the daemon binary is absent.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Whiskerfling.Engine.Raylib.Power;

namespace Whiskerfling.Desktop.Tests.Window;

/// <summary>The session-bus inhibitor against a private bus of its own with a stand-in screen-saver service on it.</summary>
public sealed class ScreenSaverBusTests
{
    /// <summary>The screen-saver service's two methods, recording what it was asked.</summary>
    private sealed class StandInScreenSaver : IPathMethodHandler
    {
        /// <summary>
        /// Last cookie handed out. It is incremented before use, so the first hold gets 42 and the
        /// second 43, which lets the test tell which hold a release belongs to.
        /// </summary>
        private uint _next = 41;

        /// <summary>
        /// Filled by the bus connection's handler and read by the test's thread, so both sides lock
        /// the list itself.
        /// </summary>
        public List<string> Calls { get; } = [];

        public string Path => DBusScreenSaverInhibitor.ObjectPath;

        public bool HandlesChildPaths => false;

        /// <summary>
        /// Answers every request, unknown ones with an error, so a caller awaiting a reply is not
        /// left hanging. It completes synchronously because nothing here waits.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != DBusScreenSaverInhibitor.Service)
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // The reader moves forward through the body, so arguments must be read in the order
            // they were sent: application, then reason.
            var body = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Inhibit":
                    {
                        var application = body.ReadString();
                        var reason = body.ReadString();
                        var cookie = ++_next;
                        lock (Calls)
                        {
                            Calls.Add($"Inhibit {application} {reason} -> {cookie}");
                        }
                        // The signature "u" promises one unsigned 32-bit value, and the write
                        // below has to match it.
                        using var writer = context.CreateReplyWriter("u");
                        writer.WriteUInt32(cookie);
                        context.Reply(writer.CreateMessage());
                        break;
                    }
                case "UnInhibit":
                    {
                        var cookie = body.ReadUInt32();
                        lock (Calls)
                        {
                            Calls.Add($"UnInhibit {cookie}");
                        }
                        // UnInhibit returns nothing, so the reply has no signature and an empty
                        // body.
                        using var writer = context.CreateReplyWriter(null);
                        context.Reply(writer.CreateMessage());
                        break;
                    }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>A bus daemon of the test's own, on a socket in the temp folder.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process _daemon;
        private readonly string _socket = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whiskerfling-bus-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Returns only once the daemon has printed its address, so callers can connect straight
        /// away.
        /// </summary>
        public PrivateBus()
        {
            var start = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            // --nofork keeps the daemon as the direct child, which Kill relies on.
            // --print-address=1 writes the address to standard output, redirected above.
            foreach (var arg in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:path=" + _socket })
            {
                start.ArgumentList.Add(arg);
            }
            _daemon = Process.Start(start)!;
            // Blocks until a line arrives. A daemon that exits early gives null, turned into an
            // empty address that the assertion reports.
            Address = _daemon.StandardOutput.ReadLine() ?? "";
            Assert.False(Address.Length == 0, "the bus printed no address");
        }

        public string Address { get; }

        public void Dispose()
        {
            // A killed daemon does not tidy up after itself, so the socket file is deleted here,
            // after the process has gone.
            _daemon.Kill();
            _daemon.WaitForExit();
            _daemon.Dispose();
            File.Delete(_socket);
        }
    }

    [SkippableFact]
    public void Inhibit_and_UnInhibit_reach_the_service_with_its_cookie_on_each_hold()
    {
        Skip.IfNot(File.Exists("/usr/bin/dbus-daemon"), "no dbus-daemon on this machine");
        using var bus = new PrivateBus();
        using var serviceSide = new DBusConnection(bus.Address);
        serviceSide.ConnectAsync().AsTask().GetAwaiter().GetResult();
        var service = new StandInScreenSaver();
        // The handler is in place before the name is claimed, so a call sent to the name finds it.
        serviceSide.AddMethodHandler(service);
        serviceSide.RequestNameAsync(DBusScreenSaverInhibitor.Service).GetAwaiter().GetResult();

        using (var inhibitor = new DBusScreenSaverInhibitor("Whiskerfling", bus.Address))
        {
            Assert.True(inhibitor.Acquire("Playing", out var problem), problem);
            Assert.True(inhibitor.Acquire("Playing", out _)); // already held: not asked again
            inhibitor.Release();
            inhibitor.Release(); // nothing held: nothing sent
            Assert.True(inhibitor.Acquire("Playing", out _));
        } // closing releases the second hold

        lock (service.Calls)
        {
            // Five acquire and release calls plus the closing make just four messages: the
            // repeated Acquire and the repeated Release leave no trace, and the new hold uses its
            // own cookie 43 rather than the old 42.
            Assert.Equal(["Inhibit Whiskerfling Playing -> 42", "UnInhibit 42", "Inhibit Whiskerfling Playing -> 43", "UnInhibit 43"], service.Calls);
        }
    }

    [SkippableFact]
    public void A_bus_without_the_service_is_a_failure_that_names_it()
    {
        Skip.IfNot(File.Exists("/usr/bin/dbus-daemon"), "no dbus-daemon on this machine");
        using var bus = new PrivateBus();
        using var inhibitor = new DBusScreenSaverInhibitor("Whiskerfling", bus.Address);

        // The bus itself answers, but no connection owns the name. Acquire has to turn that into
        // false and a message, not an exception.
        Assert.False(inhibitor.Acquire("Playing", out var problem));

        Assert.StartsWith("org.freedesktop.ScreenSaver: ", problem, StringComparison.Ordinal);
    }
}
