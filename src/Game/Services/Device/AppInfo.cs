namespace Whiskerfling.Game.Services.Device;

/// <summary>The app's product name and version.</summary>
public static class AppInfo
{
    public const string ProductName = "Whiskerfling";

    public static string Version { get; } = typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
