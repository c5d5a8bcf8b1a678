using System.CommandLine;
using Whiskerfling.Game.Editor;
using Whiskerfling.Headless;
using Whiskerfling.Headless.Verification;

namespace Whiskerfling.Desktop.Commands;

/// <summary>
/// <c>whiskerfling check-server</c> (hidden): the level editor's check in a process of its own, so its plays on
/// every core neither pause the game's frames for their garbage collections nor take the drawing's threads from it.
/// Reads requests as lines of JSON (<see cref="LevelCheckWire"/>) on standard input, answers each with a result line;
/// a newer request or a cancel line stops the one under way; at the end of the input the last request is answered
/// and the server ends.
/// </summary>
public static class CheckServerCommand
{
    public const string Name = "check-server";

    internal static Command Build()
    {
        var command = new Command(Name, "check levels for the level editor: requests and results as lines of JSON on standard input and output") { Hidden = true };
        command.SetAction(parse =>
        {
            var check = new HeadlessLevelCheck();
            WarmUp(check);
            return Serve(Console.In, Console.Out, check);
        });
        return command;
    }

    // One play of a small level, so the first real check finds the plays compiled and the content read.
    private static void WarmUp(HeadlessLevelCheck check)
    {
        const string Level = """
            {"name": "WarmUp", "components": [{"type": "LevelManager", "fields": {"catPrefab": {"template": "Cat"}, "CatTransformation": {"ref": "Start"}}}],
             "children": [{"template": "Scenery"}, {"name": "Start"}, {"template": "Goal", "transform": {"position": [0, 0, 2]}}]}
            """;
        check.Check(new LevelCheckRequest("Player.WarmUp", Level) { Aims = 1, Waits = [0.5f] }, CancellationToken.None);
    }

    /// <summary>Answers the requests on <paramref name="input"/> until it ends; 0.</summary>
    public static int Serve(TextReader input, TextWriter output, HeadlessLevelCheck check)
    {
        var gate = new object();
        var queue = new Queue<LevelCheckWire.Message>();
        var running = new Dictionary<long, CancellationTokenSource>();
        var ended = false;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = input.ReadLine()) is not null)
            {
                if (LevelCheckWire.Read(line) is not { } message)
                {
                    continue;
                }
                lock (gate)
                {
                    if (message.Cancel is { } id)
                    {
                        if (running.TryGetValue(id, out var cancel))
                        {
                            cancel.Cancel();
                        }
                        queue.Clear();
                    }
                    else
                    {
                        // Only the newest request is worth checking: the level has changed since the older ones.
                        foreach (var cancel in running.Values)
                        {
                            cancel.Cancel();
                        }
                        queue.Clear();
                        queue.Enqueue(message);
                    }
                    Monitor.PulseAll(gate);
                }
            }
            // The end of the input: what was asked is answered, then the server ends.
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        })
        { IsBackground = true, Name = "check requests" };
        reader.Start();
        while (true)
        {
            LevelCheckWire.Message next;
            var cancel = new CancellationTokenSource();
            lock (gate)
            {
                while (queue.Count == 0 && !ended)
                {
                    Monitor.Wait(gate);
                }
                if (queue.Count == 0)
                {
                    cancel.Dispose();
                    return 0;
                }
                next = queue.Dequeue();
                running[next.Id] = cancel;
            }
            try
            {
                var result = check.Check(LevelCheckWire.ToRequest(next), cancel.Token);
                lock (output)
                {
                    output.WriteLine(LevelCheckWire.Result(next.Id, result));
                    output.Flush();
                }
            }
            catch (OperationCanceledException)
            {
                // Superseded: the game no longer waits for it.
            }
            finally
            {
                lock (gate)
                {
                    running.Remove(next.Id);
                }
                cancel.Dispose();
            }
        }
    }
}
