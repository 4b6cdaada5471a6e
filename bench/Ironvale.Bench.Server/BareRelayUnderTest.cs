namespace Ironvale.Bench.Server;

/// <summary>This bench started again as the bare relay (<see cref="BareRelay"/>), asked for its count over standard input.</summary>
internal sealed class BareRelayUnderTest : RelayUnderTest
{
    private BareRelayUnderTest(System.Diagnostics.Process process, int port) : base(process, port) { }

    public static BareRelayUnderTest Start(int port, int sockets)
    {
        string dll = typeof(BareRelay).Assembly.Location;
        // The assembly path is for the dotnet host; the child's Main sees the three arguments it
        // checks for.
        var p = Start(new[] { dll, BareRelay.Flag, port.ToString(), sockets.ToString() }, redirectInput: true);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine($"[bare relay] {e.Data}"); };
        p.BeginErrorReadLine();
        var relay = new BareRelayUnderTest(p, port);
        if (p.StandardOutput.ReadLine() != "ready")
        {
            relay.Dispose();
            throw new InvalidOperationException("The bare relay did not start.");
        }
        return relay;
    }

    public override string Name => "bare relay";

    public override bool Bare => true;

    public override RelayReading Read() => new(Ask("count"), Ask("contentions"), 0, 0, 0, "");

    private long Ask(string what)
    {
        Process.StandardInput.WriteLine(what);
        return long.Parse(Process.StandardOutput.ReadLine() ?? "0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void Dispose()
    {
        try { if (!Process.HasExited) Process.StandardInput.WriteLine("quit"); }
        catch (IOException) { }
        Process.WaitForExit(3000);
        base.Dispose();
    }
}
