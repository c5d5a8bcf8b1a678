using Tmds.DBus.Protocol;

namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>
/// Linux and other free desktops: the desktop's screen-saver inhibit service on the session bus
/// (org.freedesktop.ScreenSaver Inhibit and UnInhibit). The connection stays open while the game runs, since the service
/// drops an inhibition when the connection that asked for it goes.
/// </summary>
public sealed class DBusScreenSaverInhibitor : IScreenSaverInhibitor
{
    public const string Service = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(2);

    private readonly string? _address;
    private readonly string _application;
    private DBusConnection? _connection;
    private uint? _cookie;

    /// <param name="application">The name the service shows for the inhibition.</param>
    /// <param name="address">The session bus's address (<see cref="SessionAddress"/>); null when there is none.</param>
    public DBusScreenSaverInhibitor(string application, string? address)
    {
        _application = application;
        _address = address;
    }

    /// <summary>The session bus's address from the environment, if it names one.</summary>
    public static string? SessionAddress => DBusAddress.Session;

    public string Description => _address is null
        ? "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)"
        : $"the desktop's screen-saver inhibit service, {Service} on the session bus";

    public bool Available => _address is not null;

    public bool Acquire(string reason, out string? problem)
    {
        if (_cookie is not null)
        {
            problem = null;
            return true;
        }
        if (_address is null)
        {
            problem = Description;
            return false;
        }
        try
        {
            var connection = _connection ??= new DBusConnection(_address);
            Wait(connection.ConnectAsync().AsTask());
            _cookie = Wait(connection.CallMethodAsync(InhibitMessage(connection, reason), static (Message m, object? _) => m.GetBodyReader().ReadUInt32()));
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = $"{Service}: {ex.Message}";
            DropConnection();
            return false;
        }
    }

    public void Release()
    {
        if (_cookie is not { } cookie || _connection is not { } connection)
        {
            return;
        }
        _cookie = null;
        try
        {
            Wait(connection.CallMethodAsync(UnInhibitMessage(connection, cookie)));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The service lets the inhibition go with the connection.
            DropConnection();
        }
    }

    public void Dispose()
    {
        Release();
        DropConnection();
    }

    private void DropConnection()
    {
        _cookie = null;
        _connection?.Dispose();
        _connection = null;
    }

    private MessageBuffer InhibitMessage(DBusConnection connection, string reason)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Inhibit", signature: "ss");
        writer.WriteString(_application);
        writer.WriteString(reason);
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitMessage(DBusConnection connection, uint cookie)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "UnInhibit", signature: "u");
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }

    // The calls are short and rare (start, pause, resume, exit); a bus that does not answer in time counts as a failure.
    private static void Wait(Task task)
    {
        if (Task.WaitAny([task], CallTimeout) < 0)
        {
            throw new TimeoutException("the session bus did not answer in time");
        }
        task.GetAwaiter().GetResult();
    }

    private static T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.GetAwaiter().GetResult();
    }
}
