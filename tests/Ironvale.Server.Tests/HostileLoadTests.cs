using System.Diagnostics;
using Xunit.Abstractions;

namespace Ironvale.Server.Tests;

/// <summary>The hostile-load harness, briefly: every attack against a server process while an honest match plays beside them.</summary>
public class HostileLoadTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_server_holds_every_attack_while_an_honest_match_goes_on()
    {
        string harness = Path.Combine(AppContext.BaseDirectory, "ironvale-hostile-load.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { harness, "--quick" }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a harness that hangs; the brief run takes some eighty seconds on a quiet machine.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(400)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw;
            }
        }
        string report = await stdout + await stderr;
        output.WriteLine(report);
        Assert.True(process.ExitCode == 0, report);
        foreach (var attack in new[] { "HTTP connection flood", "fragment bomb", "peers that never acknowledge", "one address holding the slots",
                     "one address taking the rooms", "junk datagrams (log flood)", "account service abuse" })
            Assert.Contains("== " + attack, report);
        // What the limits did, not only that nothing broke.
        Assert.Contains("refused with \"The server is full for your network", report);
        Assert.Contains("2 rooms made", report);
        Assert.Contains("disconnected by the server, all gone", report);
        Assert.Contains("415 UnsupportedMediaType", report);
        Assert.Contains("the same answer for a known and an unknown id: True", report);
        var junk = System.Text.RegularExpressions.Regex.Match(report, @"([\d,]+) junk datagrams: the server wrote ([\d,]+) lines");
        Assert.True(junk.Success, report);
        Assert.True(long.Parse(junk.Groups[2].Value.Replace(",", "")) * 100 < long.Parse(junk.Groups[1].Value.Replace(",", "")), junk.Value);
    }
}
