using System.Runtime.InteropServices;

namespace Ironvale.Bench.Server;

/// <summary>
/// A Linux epoll set: the client threads sleep in it until one of their sockets can be read,
/// so a relayed message is read the moment it lands rather than at the next round of polling.
/// </summary>
internal sealed class Epoll : IDisposable
{
    private const int CtlAdd = 1;
    private const uint In = 0x001;

    // struct epoll_event is packed on x86 (12 bytes) and naturally aligned elsewhere (16).
    private static readonly bool Packed = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86;
    private static int EventSize => Packed ? 12 : 16;
    private static int DataOffset => Packed ? 4 : 8;

    private readonly int fd;
    private readonly byte[] events;

    public Epoll(int capacity)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("The load bench waits on sockets with epoll, which only Linux has.");
        fd = epoll_create1(0);
        if (fd < 0) throw new InvalidOperationException($"epoll_create1 failed: errno {Marshal.GetLastPInvokeError()}");
        events = new byte[EventSize * Math.Max(1, capacity)];
    }

    /// <summary>Watches a socket for reading; <paramref name="token"/> comes back from <see cref="Wait"/>.</summary>
    public void Add(System.Net.Sockets.Socket socket, int token)
    {
        var ev = new byte[EventSize];
        BitConverter.TryWriteBytes(ev.AsSpan(0, 4), In);
        BitConverter.TryWriteBytes(ev.AsSpan(DataOffset, 8), (long)token);
        if (epoll_ctl(fd, CtlAdd, (int)socket.Handle, ev) != 0)
            throw new InvalidOperationException($"epoll_ctl failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> and returns how many tokens were written to <paramref name="ready"/>.</summary>
    public int Wait(Span<int> ready, int timeoutMs)
    {
        int n = epoll_wait(fd, events, Math.Min(ready.Length, events.Length / EventSize), timeoutMs);
        if (n < 0) return 0; // interrupted; the caller just goes round again
        for (int i = 0; i < n; i++)
            ready[i] = (int)BitConverter.ToInt64(events, i * EventSize + DataOffset);
        return n;
    }

    // A failed close leaves nothing to do again: the descriptor is gone either way.
    public void Dispose() => _ = close(fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(int epfd, int op, int fd, byte[] ev);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_wait(int epfd, [Out] byte[] events, int maxevents, int timeout);

    [DllImport("libc")]
    private static extern int close(int fd);
}
