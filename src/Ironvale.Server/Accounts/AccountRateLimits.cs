using System.Threading.RateLimiting;

namespace Ironvale.Server.Accounts;

/// <summary>
/// The allowances of one service instance, kept in its memory: per client address (a backstop
/// against floods from one place), per session ticket and per device (so one noisy player behind a
/// shared address uses up its own allowance, not its neighbours'), and for registrations per
/// address and for the whole instance, sign-ins (each a slow hash) per device and per address. Several instances on one database each keep their own.
/// </summary>
internal sealed class AccountRateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> perAddress;
    private readonly PartitionedRateLimiter<string> perTicket;
    private readonly PartitionedRateLimiter<string> perDevice;
    private readonly PartitionedRateLimiter<string> signInsPerAddress;
    private readonly PartitionedRateLimiter<string> registrationsPerAddress;
    private readonly RateLimiter registrations;

    public AccountRateLimits(AccountServiceOptions options)
    {
        perAddress = Buckets(options.RequestsPerMinute, TimeSpan.FromMinutes(1));
        perTicket = Buckets(options.PlayerRequestsPerMinute, TimeSpan.FromMinutes(1));
        perDevice = Buckets(options.SignInsPerDevicePerMinute, TimeSpan.FromMinutes(1));
        signInsPerAddress = Buckets(options.SignInsPerAddressPerMinute, TimeSpan.FromMinutes(1));
        registrationsPerAddress = Buckets(options.RegistrationsPerAddressPerHour, TimeSpan.FromHours(1));
        registrations = new TokenBucketRateLimiter(Bucket(options.RegistrationsPerMinute, TimeSpan.FromMinutes(1)));
    }

    private static TokenBucketRateLimiterOptions Bucket(int perPeriod, TimeSpan period) => new()
    {
        TokenLimit = perPeriod,
        TokensPerPeriod = perPeriod,
        ReplenishmentPeriod = period,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static PartitionedRateLimiter<string> Buckets(int perPeriod, TimeSpan period)
        => PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(perPeriod, period)));

    private static bool Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public bool TryAddress(string address) => Take(perAddress, address);

    /// <summary>Keyed by the ticket's hash, so that no usable ticket stays in memory.</summary>
    public bool TryTicket(string ticketHash) => Take(perTicket, ticketHash);

    /// <summary>A sign-in costs a slow hash: it is counted against its device and its address.</summary>
    public bool TrySignIn(string deviceId, string address) => Take(perDevice, deviceId) && Take(signInsPerAddress, address);

    public bool TryRegister(string address)
    {
        if (!Take(registrationsPerAddress, address)) return false;
        using var lease = registrations.AttemptAcquire();
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        perAddress.Dispose();
        perTicket.Dispose();
        perDevice.Dispose();
        signInsPerAddress.Dispose();
        registrationsPerAddress.Dispose();
        registrations.Dispose();
    }
}
