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

/// <summary>Review service that answers at once and keeps what it was asked.</summary>
public sealed class RecordingReview : IInAppReviewService
{
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    /// <summary>The error code the next requests end with (0 = none).</summary>
    public int RequestError { get; set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(RequestError, RequestError == 0 ? new ReviewInfo() : null);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var op = new ReviewOperation<bool>();
        op.Complete(0, true);
        return op;
    }
}

/// <summary>Reachability that a test sets; reachable through a local network until told otherwise.</summary>
public sealed class FakeNetwork : IReachability
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
