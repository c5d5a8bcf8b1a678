namespace Whiskerfling.Game.Services.Analytics;

/// <summary>The crash reporter of the analytics vendor.</summary>
public interface ICrashReporter
{
    /// <summary>Switches the collection of crash reports on or off.</summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>Records a failure that did not stop the game; ignored while collection is off.</summary>
    void RecordException(Exception exception);
}
