/*
 * Checks how a device's account is kept in a main file with a backup beside it. Each test first
 * calls LoadOrCreate on an empty temporary folder to make the account, then damages or deletes
 * files and calls it again. One good copy is enough to get the same account back, while damage
 * with no good copy ends in an exception and not in a new account. The reports list gathers what
 * LoadOrCreate says along the way.
 */
using Ironvale.Platform.SignIn;

namespace Ironvale.Platform.Tests.SignIn;

public sealed class DeviceAccountFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironvale-account-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> reports = new();

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string Main => DeviceAccountFile.PathIn(folder);
    private string Backup => DeviceAccountFile.BackupPathIn(folder);

    [Fact]
    public void A_new_device_gets_an_account_and_a_backup_and_keeps_them()
    {
        var made = DeviceAccountFile.LoadOrCreate(folder, reports.Add);
        Assert.True(File.Exists(Main) && File.Exists(Backup));
        // The second call has to read the stored account; making another would break the equality.
        Assert.Equal(made, DeviceAccountFile.LoadOrCreate(folder, reports.Add));
        Assert.Empty(reports);
        // Nothing half-written is left beside them.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    /// <summary>
    /// A null main means the file is deleted, which leaves nothing to set aside, hence false in
    /// that case alone.
    /// </summary>
    [Theory]
    [InlineData("{ half a file", true)]  // torn
    [InlineData("", true)]               // emptied
    [InlineData("{\"deviceId\":\"x y\",\"secret\":\"s\",\"displayName\":\"n\"}", true)] // readable but not an account
    [InlineData(null, false)]            // gone
    public void A_damaged_or_missing_file_is_restored_from_the_backup(string? main, bool setAside)
    {
        var made = DeviceAccountFile.LoadOrCreate(folder, reports.Add);
        if (main == null) File.Delete(Main);
        else File.WriteAllText(Main, main);

        Assert.Equal(made, DeviceAccountFile.LoadOrCreate(folder, reports.Add));
        // The first call restores the main file and this one reads the result, so the single
        // matching report shows that the repair was lasting.
        Assert.Equal(made, DeviceAccountFile.LoadOrCreate(folder, reports.Add));
        Assert.Single(reports, r => r.Contains("restored it from"));
        Assert.Equal(setAside, Directory.GetFiles(folder, DeviceAccountFile.FileName + ".damaged-*").Length == 1);
    }

    [Theory]
    [InlineData("{ half a file", "")]
    [InlineData("{ half a file", null)] // an account from before backups were kept
    [InlineData(null, "garbage")]
    public void With_file_and_backup_damaged_no_new_account_is_made(string? main, string? backup)
    {
        DeviceAccountFile.LoadOrCreate(folder, reports.Add);
        if (main == null) File.Delete(Main); else File.WriteAllText(Main, main);
        if (backup == null) File.Delete(Backup); else File.WriteAllText(Backup, backup);

        // The folder is not empty, and one unusable file is enough to tell this device from a new
        // one, so creation is refused.
        var e = Assert.Throws<DeviceAccountDamagedException>(() => DeviceAccountFile.LoadOrCreate(folder, reports.Add));
        Assert.Equal(Main, e.Path);
        // The expected value is null for a deleted file, so this checks both that damaged text
        // stays in place and that a missing file is not created.
        Assert.Equal(main, File.Exists(Main) ? File.ReadAllText(Main) : null);
        Assert.Equal(backup, File.Exists(Backup) ? File.ReadAllText(Backup) : null);
    }

    [Fact]
    public void An_account_without_a_backup_gets_one_when_it_is_read()
    {
        var made = DeviceAccountFile.LoadOrCreate(folder, reports.Add);
        File.Delete(Backup);
        // Reading the intact main file writes the backup again. The main file is then damaged, so
        // the last call can only get the account from that new backup.
        DeviceAccountFile.LoadOrCreate(folder, reports.Add);
        File.WriteAllText(Main, "{");
        Assert.Equal(made, DeviceAccountFile.LoadOrCreate(folder, reports.Add));
    }
}
