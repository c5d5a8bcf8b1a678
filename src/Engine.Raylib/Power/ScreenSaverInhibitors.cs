/*
 * Chooses the inhibitor by checking the running system, ending in one whose Acquire always fails,
 * so callers get an object and never null.
 */
namespace Whiskerfling.Engine.Raylib.Power;

/// <summary>The way this operating system offers to hold the screen awake.</summary>
public static class ScreenSaverInhibitors
{
    public static IScreenSaverInhibitor ForThisSystem(string application)
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsExecutionState();
        }
        if (OperatingSystem.IsMacOS())
        {
            return new MacPowerAssertion();
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Without a session bus the address is null, and the inhibitor then reports itself
            // unavailable.
            return new DBusScreenSaverInhibitor(application, DBusScreenSaverInhibitor.SessionAddress);
        }
        return new NoScreenSaverInhibitor("this operating system offers the game no way to hold off the screen saver");
    }
}
