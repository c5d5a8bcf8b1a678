using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Input;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// Makes asynchronous level loads land on a fixed frame: before each frame, while the catalogue has a load still on
/// its worker thread, it waits (in real time) for the worker to post it, so every load completes in the frame after
/// it was asked for, however fast the test steps and whatever else other threads post meanwhile. Input comes from the
/// wrapped runner.
/// </summary>
public sealed class SettlingInputFeed(HeadlessRunner runner, AssetCatalogue catalogue) : IInputFeed
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public void Feed(PointerInput input)
    {
        if (catalogue.LoadsOnWorker > 0)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (catalogue.LoadsOnWorker > 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
            }
        }
        ((IInputFeed)runner).Feed(input);
    }
}
