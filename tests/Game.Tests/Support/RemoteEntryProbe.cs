using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Analytics;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>Listener for remote configuration entry events bound in test data.</summary>
public sealed class RemoteEntryProbe : Component
{
    [NotSerialized] public List<YarvAnalysisManager.FirebaseRemoteData> received = [];

    public void Received(YarvAnalysisManager.FirebaseRemoteData entry) => received.Add(entry);
}
