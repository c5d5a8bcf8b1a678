/*
 * Checks that DataFolderLock lets one holder have a data folder and passes on requests to come to
 * the front. TryTake has three outcomes: a lock, null with the in-use flag, or null with a problem
 * text. A request travels as a file in the folder, which the holder picks up by polling, so the
 * tests have to wait for it.
 */
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Tests.Storage;

namespace Whiskerfling.Engine.Tests.Hosting;

public sealed class DataFolderLockTests
{
    /// <summary>
    /// Polls until the condition holds and fails with the given text after 20 seconds, so a slow
    /// machine only makes the test longer.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void A_folder_is_held_by_one_lock_at_a_time_and_free_again_once_it_is_let_go()
    {
        using var dir = new TempFolder();

        var first = DataFolderLock.TryTake(dir.Path, out var firstInUse, out var firstProblem);
        var second = DataFolderLock.TryTake(dir.Path, out var secondInUse, out var secondProblem);

        Assert.NotNull(first);
        Assert.False(firstInUse, firstProblem);
        Assert.Null(second);
        Assert.True(secondInUse);
        Assert.Null(secondProblem);

        // Disposing releases the folder, so the third attempt must succeed.
        first.Dispose();
        using var third = DataFolderLock.TryTake(dir.Path, out var thirdInUse, out _);
        Assert.NotNull(third);
        Assert.False(thirdInUse);
    }

    [Fact]
    public void A_request_to_come_to_the_front_reaches_the_holder_once()
    {
        using var dir = new TempFolder();
        // A request left by a start before this one is not answered.
        File.WriteAllText(Path.Combine(dir.Path, DataFolderLock.RaiseRequestFileName), "old");
        using var held = DataFolderLock.TryTake(dir.Path, out _, out _)!;
        // Waiting for several polls makes the false below mean that the old request was ignored,
        // not that it was yet to be seen.
        Thread.Sleep(DataFolderLock.RaisePollInterval * 3);
        Assert.False(held.TakeRaiseRequest());

        Assert.True(DataFolderLock.RequestRaise(dir.Path));

        // The successful call also consumes the request, so the next one returns false and the
        // file is gone.
        WaitFor(held.TakeRaiseRequest, "the request did not arrive");
        Assert.False(held.TakeRaiseRequest());
        Assert.False(File.Exists(Path.Combine(dir.Path, DataFolderLock.RaiseRequestFileName)));
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_is_a_problem_not_a_folder_in_use()
    {
        using var dir = new TempFolder();
        var notAFolder = dir.File("data");
        File.WriteAllText(notAFolder, "a file where the data folder should be");

        // The path names an ordinary file, so no lock file can be created beneath it.
        var held = DataFolderLock.TryTake(notAFolder, out var inUse, out var problem);

        Assert.Null(held);
        Assert.False(inUse);
        Assert.StartsWith($"the lock file {Path.Combine(notAFolder, DataFolderLock.LockFileName)} cannot be made", problem, StringComparison.Ordinal);
    }
}
