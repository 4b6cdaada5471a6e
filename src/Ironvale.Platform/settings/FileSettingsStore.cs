using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironvale.Platform.Settings;

/// <summary>
/// The settings of one profile in one file. A save writes a temporary file, flushes it to disk and
/// renames it over the old one, so an interrupted save leaves the previous content intact. A file
/// that cannot be read is moved aside under a timestamped name and reported; the store then starts empty.
/// </summary>
public sealed class FileSettingsStore : SettingsStore
{
    public const string FileName = "settings.json";
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly Action<string> report;

    public FileSettingsStore(string folder, Action<string>? report = null)
    {
        // Folder and the reporter must be set before Load, which uses both when it meets a damaged
        // file.
        Folder = folder;
        this.report = report ?? (msg => Console.Error.WriteLine(msg));
        Load();
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Where a damaged file was moved, when the last load found one.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The settings folder of a profile: $XDG_CONFIG_HOME (or ~/.config)/ironvale/profiles/NAME.</summary>
    public static string ProfileFolder(string profile)
    {
        // The name becomes one folder below "profiles"; barring separators and dots keeps it from
        // pointing elsewhere.
        if (!IsValidProfileName(profile))
            throw new ArgumentException("A profile name is 1 to 64 letters, digits, '-' or '_'.", nameof(profile));
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative XDG_CONFIG_HOME is ignored like an unset one, so the location never depends
        // on the working directory.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "ironvale", "profiles", profile);
    }

    public static bool IsValidProfileName(string? profile)
        => !string.IsNullOrEmpty(profile) && profile.Length <= 64
           && profile.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    public static FileSettingsStore ForProfile(string profile, Action<string>? report = null)
        => new(ProfileFolder(profile), report);

    private void Load()
    {
        values.Clear();
        // No file simply means nothing was saved yet: the store starts empty without a report.
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"bad entry '{key}'");
                string type = (string?)entry["type"] ?? throw new JsonException($"no type for '{key}'");
                var value = entry["value"] ?? throw new JsonException($"no value for '{key}'");
                // The arms share no common type, so each value is boxed as its own type. With only
                // the int and float arms, an int would be widened to float and GetInt would return
                // its default.
                values[key] = type switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => value.GetValue<float>(),
                    "string" => value.GetValue<string>(),
                    _ => throw new JsonException($"unknown type '{type}' for '{key}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Loading is all or nothing: entries read before the bad one are dropped too.
            values.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = Path.Combine(Folder, $"{FileName}.damaged-{stamp}");
        // The stamp resolves to seconds, so a second damaged file within the same second gets
        // "-1", then "-2".
        for (int n = 1; File.Exists(target); n++)
            target = Path.Combine(Folder, $"{FileName}.damaged-{stamp}-{n}");
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            report($"Settings file {FilePath} could not be read ({reason}); moved it to {target} and started with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Settings file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); it will not be overwritten.");
            // Nothing clears this flag, so saving stays off for the life of this store.
            readOnly = true;
        }
    }

    private bool readOnly;

    public override void Save()
    {
        if (readOnly)
        {
            report($"Settings not saved: {FilePath} is damaged and could not be moved aside.");
            return;
        }
        Directory.CreateDirectory(Folder);
        var root = new JsonObject();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["type"] = "int", ["value"] = i },
                float f => new JsonObject { ["type"] = "float", ["value"] = f },
                string s => new JsonObject { ["type"] = "string", ["value"] = s },
                _ => throw new InvalidOperationException($"unexpected value type for '{key}'"),
            };
        }
        string temp = Path.Combine(Folder, $"{FileName}.{Environment.ProcessId}.tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, root, Indented);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
