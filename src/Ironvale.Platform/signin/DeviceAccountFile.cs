using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironvale.Platform.SignIn;

/// <summary>
/// The device account on disk, beside the profile's settings. Made on first start; written like the
/// settings (temporary file, flush, rename), with a backup copy beside it, and readable by the owner only,
/// since it holds the secret. A damaged file is restored from the backup; when both are damaged the
/// account is not replaced (<see cref="DeviceAccountDamagedException"/>): a new one would strand the
/// player's progress on the server.
/// </summary>
public static class DeviceAccountFile
{
    public const string FileName = "device-account.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string BackupSuffix = ".bak";

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public static string BackupPathIn(string folder) => PathIn(folder) + BackupSuffix;

    /// <summary>The account of this folder; a new one only when neither the file nor its backup exists.</summary>
    public static DeviceAccount LoadOrCreate(string folder, Action<string>? report = null)
    {
        report ??= msg => Console.Error.WriteLine(msg);
        string path = PathIn(folder), backup = BackupPathIn(folder);
        string? damage = null;
        if (File.Exists(path))
        {
            if (TryRead(path, out var account, out damage))
            {
                if (!File.Exists(backup)) Write(backup, account);
                return account;
            }
        }
        if (File.Exists(backup))
        {
            if (TryRead(backup, out var saved, out string? backupDamage))
            {
                if (damage != null) SetAside(path, damage, report);
                Write(path, saved);
                report($"Device account file {path} was {(damage != null ? $"damaged ({damage})" : "missing")}; restored it from {backup}.");
                return saved;
            }
            damage ??= "the file is missing";
            throw new DeviceAccountDamagedException(path, $"{damage}; the backup too: {backupDamage}");
        }
        if (damage != null) throw new DeviceAccountDamagedException(path, damage + "; there is no backup");
        var created = Create();
        Save(folder, created);
        return created;
    }

    /// <summary>A new account with a random id, a random 32-byte secret and a soldier's name.</summary>
    public static DeviceAccount Create()
    {
        string id = Guid.NewGuid().ToString("N");
        string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string name = "Soldier" + RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);
        return new DeviceAccount(id, secret, name);
    }

    /// <summary>Writes the account and its backup, each atomically.</summary>
    public static void Save(string folder, DeviceAccount account)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        }
        Write(PathIn(folder), account);
        Write(BackupPathIn(folder), account);
    }

    private static bool TryRead(string path, out DeviceAccount account, out string? damage)
    {
        try
        {
            account = Parse(File.ReadAllText(path));
            Tighten(path);
            damage = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            account = null!;
            damage = e.Message;
            return false;
        }
    }

    private static void Write(string path, DeviceAccount account)
    {
        string folder = Path.GetDirectoryName(path)!;
        var json = new JsonObject
        {
            ["deviceId"] = account.DeviceId,
            ["secret"] = account.Secret,
            ["displayName"] = account.DisplayName,
        };
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, fileOptions))
        {
            JsonSerializer.Serialize(stream, json, Indented);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static DeviceAccount Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        string id = (string?)root["deviceId"] ?? throw new JsonException("no deviceId");
        string secret = (string?)root["secret"] ?? throw new JsonException("no secret");
        string name = (string?)root["displayName"] ?? throw new JsonException("no displayName");
        if (id.Length is 0 or > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            throw new FormatException("bad deviceId");
        if (secret.Length is < 16 or > 256) throw new FormatException("bad secret");
        if (name.Trim().Length is 0 or > 32) throw new FormatException("bad displayName");
        return new DeviceAccount(id, secret, name.Trim());
    }

    /// <summary>A copy restored from a backup may carry wider permissions; the secret is the owner's only.</summary>
    private static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    private static void SetAside(string path, string reason, Action<string> report)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        report($"Device account file {path} could not be read ({reason}); moved it to {target}.");
    }
}
