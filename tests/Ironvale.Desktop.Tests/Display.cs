using System.Diagnostics;

namespace Ironvale.Desktop.Tests;

/// <summary>How the tests get a display: a virtual X server through xvfb-run, or the desktop's own.</summary>
internal static class Display
{
    private static readonly Lazy<(string? XvfbRun, string Problem)> probe = new(Probe);

    public static bool Available => probe.Value.XvfbRun != null || HasOwnDisplay;

    public static string Problem => probe.Value.Problem;

    private static bool HasOwnDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Starts <paramref name="program"/> with a display: under xvfb-run when there is one.</summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var xvfb = probe.Value.XvfbRun;
        ProcessStartInfo info;
        if (xvfb != null)
        {
            info = new ProcessStartInfo(xvfb);
            // A random first display number keeps parallel test runs from racing for the same one.
            string first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x720x24", program }) info.ArgumentList.Add(a);
        }
        else
        {
            info = new ProcessStartInfo(program);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return info;
    }

    private static (string?, string) Probe()
    {
        string? xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "xvfb-run")).FirstOrDefault(File.Exists);
        if (xvfb == null) return (null, HasOwnDisplay ? "" : "xvfb-run not found and DISPLAY not set");
        // xvfb-run exists; make sure the X server behind it starts on this machine.
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        string first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 320x240x24", "true" }) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            if (!p.WaitForExit(30_000))
            {
                p.Kill(entireProcessTree: true);
                return (null, "xvfb-run did not finish within 30 s");
            }
            return p.ExitCode == 0 ? (xvfb, "") : (null, $"xvfb-run failed: {p.StandardError.ReadToEnd().Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, $"xvfb-run could not be started: {e.Message}");
        }
    }
}
