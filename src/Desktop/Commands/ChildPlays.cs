/*
 * Fans the requests out to RunOne, which starts this executable again, waits for it under a time
 * limit and reads the result from its standard output. A child that cannot start, runs too long or
 * prints no readable result becomes a result with outcome None and the reason, so such a failure
 * does not stop the other plays. Cancellation by the caller throws instead, and no results are
 * returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Whiskerfling.Desktop.Commands;

/// <summary>
/// Runs headless plays in child processes of this executable ("play" with the request's options), several at a time.
/// Each child has its own game singletons, so plays cannot disturb each other.
/// </summary>
public sealed class ChildPlays
{
    /// <summary>Real seconds a child may take beyond its game seconds before it is stopped.</summary>
    public const double SpareSeconds = 120;

    public ChildPlays(int parallel)
    {
        // Zero and negative counts become 1, since ParallelOptions refuses 0 and reads -1 as no
        // limit.
        Parallel = Math.Max(1, parallel);
    }

    public int Parallel { get; }

    /// <summary>Plays every request; the results are in the order of the requests.</summary>
    public async Task<LevelPlayResult[]> RunAll(IReadOnlyList<LevelPlayRequest> requests, CancellationToken cancel = default)
    {
        var results = new LevelPlayResult[requests.Count];
        // Each play writes only its own slot, so the array needs no lock and keeps the order of
        // the requests whichever child finishes first.
        await System.Threading.Tasks.Parallel.ForEachAsync(
            Enumerable.Range(0, requests.Count),
            new ParallelOptions { MaxDegreeOfParallelism = Parallel, CancellationToken = cancel },
            async (i, token) => results[i] = await RunOne(requests[i], token).ConfigureAwait(false)).ConfigureAwait(false);
        return results;
    }

    /// <summary>The options of the child's "play" command for a request.</summary>
    public static List<string> PlayArguments(LevelPlayRequest request) =>
    [
        "play",
        "--level", request.Level,
        "--drag", string.Create(CultureInfo.InvariantCulture, $"{request.Drag.X:R},{request.Drag.Y:R}"),
        "--seconds", request.Seconds.ToString("R", CultureInfo.InvariantCulture),
        "--seed", request.Seed.ToString(CultureInfo.InvariantCulture),
        "--wait", request.Wait.ToString("R", CultureInfo.InvariantCulture),
    ];

    private static async Task<LevelPlayResult> RunOne(LevelPlayRequest request, CancellationToken cancel)
    {
        LevelPlayResult Fail(string why) => new(request.Level, LevelOutcome.None, 0, why);

        var start = SelfStartInfo();
        foreach (var a in PlayArguments(request))
        {
            // ArgumentList passes each entry as one argument, so a level key with spaces needs no
            // quoting.
            start.ArgumentList.Add(a);
        }
        using var child = new Process { StartInfo = start };
        try
        {
            child.Start();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Fail($"the play could not be started: {ex.Message}");
        }
        // Both streams are read from the start, before waiting for the exit. A child that filled
        // an unread pipe would block on writing and never exit.
        var stdout = child.StandardOutput.ReadToEndAsync(cancel);
        var stderr = child.StandardError.ReadToEndAsync(cancel);
        // Fires when the caller cancels or when the time is up, whichever comes first. A request
        // of 30 game seconds gets 150 real seconds.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(request.Seconds + SpareSeconds));
        try
        {
            await child.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            // Both causes arrive as the same exception, so the caller's own token tells them
            // apart: cancellation is passed on, a timeout becomes a failed result.
            return cancel.IsCancellationRequested ? throw new OperationCanceledException(cancel) : Fail("the play took too long and was stopped");
        }
        var output = await stdout.ConfigureAwait(false);
        // Takes the last line that starts with a brace, so log lines printed before the result are
        // skipped. When such a line exists the exit code is not looked at.
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        if (line is null)
        {
            var err = (await stderr.ConfigureAwait(false)).Trim();
            return Fail($"the play printed no result (exit code {child.ExitCode}){(err.Length > 0 ? ": " + err : "")}");
        }
        try
        {
            return LevelPlayResult.FromJson(line);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return Fail($"the play printed an unreadable result: {line}");
        }
    }

    /// <summary>Starts this same executable: the app host itself, or "dotnet" with the entry assembly.</summary>
    private static ProcessStartInfo SelfStartInfo()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this executable is unknown");
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var name = Path.GetFileNameWithoutExtension(exe);
        // Under "dotnet app.dll" the process path is dotnet itself, so the assembly must be the
        // first argument, ahead of "play". An app host needs no such argument. Location is empty
        // in a single-file app, which the length check covers.
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase) && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll)
        {
            start.ArgumentList.Add(dll);
        }
        return start;
    }
}
