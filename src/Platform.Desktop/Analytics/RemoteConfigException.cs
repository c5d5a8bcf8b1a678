namespace Whiskerfling.Platform.Desktop.Analytics;

/// <summary>A remote configuration fetch that failed; the message says why.</summary>
public sealed class RemoteConfigException(string message, Exception? inner = null) : Exception(message, inner);
