using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ironvale.Bench.Fleet.Lab;

/// <summary>
/// Hosts of their own for a test: network namespaces on one bridge (in a namespace of its own too),
/// each with a private address, and a link from this process's namespace onto the bridge, so that the
/// test's clients reach the hosts and nothing else. Everything it makes, it removes on dispose, also
/// after a failure; names carry the process id, so labs of parallel runs never meet, and a lab whose
/// test process was killed outright is removed by the next run (see <see cref="RemoveStale"/>).
/// </summary>
public sealed class NetworkLab : IDisposable
{
    private static int labs;
    private static readonly object Cleaning = new();
    private readonly string prefix;
    private readonly List<string> namespaces = new();
    private readonly List<Process> processes = new();

    /// <summary>The subnet's first three octets; the test's own end is .1.</summary>
    public string Subnet { get; }

    public string ClientAddress => Subnet + ".1";

    private NetworkLab(string prefix, string subnet)
    {
        this.prefix = prefix;
        Subnet = subnet;
    }

    public const string RequireVariable = "IRONVALE_REQUIRE_HOSTS";

    /// <summary>Set where a lab must be made (on CI, which runs as root): running on loopback instead is a failure there.</summary>
    public static bool Required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RequireVariable));

    /// <summary>
    /// A lab, or null with the reason when this machine cannot make one (not root, no `ip`); where a lab is
    /// <see cref="Required"/>, that throws instead, so the test fails rather than running without one.
    /// </summary>
    public static NetworkLab? TryCreate(out string why)
    {
        var lab = Create(out why);
        if (lab == null && Required)
            throw new InvalidOperationException($"Network namespaces unavailable ({why}), and {RequireVariable} says this machine must make them.");
        return lab;
    }

    private static NetworkLab? Create(out string why)
    {
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return null; }
        if (Environment.UserName != "root") { why = $"running as {Environment.UserName}, not root"; return null; }
        int n, pid = Environment.ProcessId;
        lock (Cleaning)
        {
            if (labs == 0) RemoveStaleLocked(ownToo: true);
            n = ++labs;
        }
        var lab = new NetworkLab($"{Tag}{pid}x{n}", $"10.{200 + n % 50}.{pid % 250}");
        try
        {
            lab.Build();
            why = "";
            return lab;
        }
        catch (Exception e)
        {
            why = e.Message;
            lab.Dispose();
            return null;
        }
    }

    private string Switch => prefix + "-sw";

    // Every name a lab makes starts so: its namespaces, its links ("v" and the rest) and its files.
    private const string Tag = "ivl";

    /// <summary>The folder of files for a host of this lab, removed with it, or by the next run if this one is killed.</summary>
    public string TempFolder(string what) => Directory.CreateTempSubdirectory($"ironvale-lab-{prefix}-{what}-").FullName;

    /// <summary>
    /// Removes what labs of processes that are gone left behind: a process killed outright disposes
    /// nothing. A lab is another's while the process of its id lives and was started before the lab was
    /// made (a later process with the same id is not its owner); one named with this process's own id,
    /// seen before this process made any (the first lab runs this), was left by an earlier process.
    /// The processes still running in a stale lab's hosts (its database, its servers) are ended first,
    /// since a namespace lives on while anything runs in it.
    /// </summary>
    public static void RemoveStale()
    {
        lock (Cleaning) RemoveStaleLocked(ownToo: labs == 0);
    }

    private static void RemoveStaleLocked(bool ownToo)
    {
        var stale = new Regex($"^{Tag}(\\d+)x\\d+");
        // Made at: when known, a living process of the id started later is not the owner.
        bool Gone(string name, DateTime? madeAt)
        {
            var m = stale.Match(name);
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid)) return false;
            if (pid == Environment.ProcessId) return ownToo;
            return StartOf(pid) is not { } started || (madeAt is { } made && started > made + TimeSpan.FromSeconds(2));
        }
        foreach (string line in Run("ip netns list", check: false).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string ns = line.Split(' ')[0];
            if (!Gone(ns, File.GetLastWriteTimeUtc($"/run/netns/{ns}"))) continue;
            foreach (string pidText in Run($"ip netns pids {ns}", check: false).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(pidText.Trim(), out int inside))
                    try { using var p = Process.GetProcessById(inside); p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
                    catch (ArgumentException) { }
                    catch (InvalidOperationException) { }
            Run($"ip netns del {ns}", check: false);
        }
        // This side's end of a stale lab's link goes with its peer's namespace; one left half-made goes here.
        foreach (string line in Run("ip -o link show", check: false).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split(':', 3, StringSplitOptions.TrimEntries);
            if (parts.Length < 2) continue;
            string link = parts[1].Split('@')[0];
            if (link.StartsWith('v') && Gone(Tag + link[1..], null)) Run($"ip link del {link}", check: false);
        }
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), $"ironvale-lab-{Tag}*"))
            if (Gone(Path.GetFileName(folder)["ironvale-lab-".Length..], Directory.GetLastWriteTimeUtc(folder)))
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
    }

    /// <summary>When the process of this id started (UTC), or null when there is none.</summary>
    private static DateTime? StartOf(int pid)
    {
        try
        {
            // The start is field 22 of stat, in clock ticks since boot; the command name before it may hold spaces.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            string[] after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(after[19], System.Globalization.CultureInfo.InvariantCulture);
            long boot = long.Parse(File.ReadLines("/proc/stat").First(l => l.StartsWith("btime ", StringComparison.Ordinal))[6..], System.Globalization.CultureInfo.InvariantCulture);
            return DateTime.UnixEpoch.AddSeconds(boot + ticks / (double)ClockTicksPerSecond);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    // The kernel's USER_HZ, 100 on every Linux this runs on.
    private const int ClockTicksPerSecond = 100;

    // Interface names are at most 15 characters.
    private string Link(string tag)
    {
        string name = "v" + prefix[3..] + tag;
        return name.Length <= 15 ? name : name[..15];
    }

    private void Build()
    {
        AddNamespace(Switch);
        Run($"ip netns exec {Switch} ip link add br0 type bridge");
        Run($"ip netns exec {Switch} ip link set br0 up");
        // This process's end of the network: one veth whose peer sits on the bridge.
        string mine = Link("c"), peer = Link("cp");
        Run($"ip link add {mine} type veth peer name {peer} netns {Switch}");
        Run($"ip addr add {ClientAddress}/24 dev {mine}");
        Run($"ip link set {mine} up");
        Run($"ip netns exec {Switch} ip link set {peer} master br0 up");
    }

    /// <summary>A host with address Subnet.<paramref name="octet"/>; returns its namespace.</summary>
    public string AddHost(string name, int octet)
    {
        string ns = $"{prefix}-{name}";
        AddNamespace(ns);
        string port = Link("h" + octet);
        Run($"ip link add eth0 netns {ns} type veth peer name {port} netns {Switch}");
        Run($"ip netns exec {ns} ip addr add {Subnet}.{octet}/24 dev eth0");
        Run($"ip netns exec {ns} ip link set eth0 up");
        Run($"ip netns exec {ns} ip link set lo up");
        Run($"ip netns exec {Switch} ip link set {port} master br0 up");
        return ns;
    }

    public string AddressOf(int octet) => $"{Subnet}.{octet}";

    /// <summary>
    /// A process started in a host's namespace; killed on dispose. Its output goes to
    /// <paramref name="output"/> line by line, or nowhere, but is always read, so it never blocks on a full pipe.
    /// </summary>
    public Process Start(string ns, string command, IEnumerable<string> args, string? user = null, Action<string>? output = null)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "netns", "exec", ns }) info.ArgumentList.Add(a);
        if (user != null) foreach (var a in new[] { "setpriv", "--reuid", user, "--regid", user, "--init-groups" }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(command);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (processes) processes.Add(p);
        return p;
    }

    private void AddNamespace(string ns)
    {
        Run($"ip netns add {ns}");
        namespaces.Add(ns);
    }

    public static string Run(string command, bool check = true)
    {
        var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var info = new ProcessStartInfo(parts[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in parts.Skip(1)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (check && p.ExitCode != 0) throw new InvalidOperationException($"'{command}' failed: {output.Trim()}");
        return output;
    }

    public void Dispose()
    {
        lock (processes)
            foreach (var p in processes)
            {
                try
                {
                    if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        // Deleting a namespace takes its ends of the veth pairs, and with them the peers.
        foreach (var ns in Enumerable.Reverse(namespaces)) Run($"ip netns del {ns}", check: false);
        Run($"ip link del {Link("c")}", check: false);
    }
}
