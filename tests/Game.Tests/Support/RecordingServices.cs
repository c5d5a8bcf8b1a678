namespace Whiskerfling.Game.Tests.Support;

/// <summary>Analytics service that keeps every event.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, [.. parameters]));

    /// <summary>The values of every "Levels" event whose one parameter is called <paramref name="parameter"/>.</summary>
    public List<long> Levels(string parameter) =>
        Events.Where(e => e.Name == "Levels" && e.Parameters.Count == 1 && e.Parameters[0].Name == parameter)
            .Select(e => (long)e.Parameters[0].Value).ToList();
}

/// <summary>Haptics service that counts its calls.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public int Initialised { get; private set; }
    public int Pops { get; private set; }
    public int Peeks { get; private set; }

    public void Initialise() => Initialised++;
    public void Pop() => Pops++;
    public void Peek() => Peeks++;
}
