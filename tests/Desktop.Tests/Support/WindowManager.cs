using System.Diagnostics;

namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>
/// A window manager on the test display for as long as a test needs one (minimising is the window manager's work).
/// Where one already runs, the started one gives way at once and the running one serves.
/// </summary>
public sealed class WindowManager : IDisposable
{
    public const string Openbox = "/usr/bin/openbox";

    private readonly Process _process;

    private WindowManager(Process process) => _process = process;

    /// <summary>Skips the calling test when openbox is missing.</summary>
    public static void Require() => Skip.IfNot(File.Exists(Openbox), "openbox is not installed");

    public static WindowManager Start(TestDisplay display)
    {
        var info = new ProcessStartInfo(Openbox) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display.Name;
        info.ArgumentList.Add("--sm-disable");
        var process = Process.Start(info) ?? throw new InvalidOperationException("openbox could not be started.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new WindowManager(process);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        _process.WaitForExit();
        _process.Dispose();
    }
}
