using Whiskerfling.Engine;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// Makes asynchronous level loads land on a fixed frame: before each frame, while the catalogue has a load in
/// flight whose result has not been posted yet, it waits (in real time) for the worker, so every load completes in
/// the frame after it was asked for, however fast the test steps. Input comes from the wrapped runner.
/// </summary>
public sealed class SettlingInputFeed(HeadlessRunner runner, AssetCatalogue catalogue) : IInputFeed
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public void Feed(PointerInput input)
    {
        var host = catalogue.Host;
        if (catalogue.PendingLoads > 0 && !host.Dispatcher.HasWork)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (catalogue.PendingLoads > 0 && !host.Dispatcher.HasWork && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
            }
        }
        ((IInputFeed)runner).Feed(input);
    }
}
