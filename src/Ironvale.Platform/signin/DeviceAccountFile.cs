using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironvale.Platform.SignIn;

/// <summary>
/// The device account on disk, beside the profile's settings. Made on first start; written like the
/// settings (temporary file, flush, rename) and readable by the owner only, since it holds the secret.
/// A damaged file is moved aside and reported, and a new account takes its place.
/// </summary>
public static class DeviceAccountFile
{
    public const string FileName = "device-account.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public static DeviceAccount LoadOrCreate(string folder, Action<string>? report = null)
    {
        report ??= msg => Console.Error.WriteLine(msg);
        string path = PathIn(folder);
        if (File.Exists(path))
        {
            try
            {
                var account = Parse(File.ReadAllText(path));
                Tighten(path);
                return account;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                SetAside(path, e.Message, report);
            }
        }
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

    public static void Save(string folder, DeviceAccount account)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        }
        var json = new JsonObject
        {
            ["deviceId"] = account.DeviceId,
            ["secret"] = account.Secret,
            ["displayName"] = account.DisplayName,
        };
        string path = PathIn(folder);
        string temp = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.tmp");
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, fileOptions))
        {
            JsonSerializer.Serialize(stream, json, new JsonSerializerOptions { WriteIndented = true });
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
        report($"Device account file {path} could not be read ({reason}); moved it to {target} and made a new account.");
    }
}
