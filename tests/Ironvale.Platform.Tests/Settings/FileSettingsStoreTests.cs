/*
 * Exercises the settings store against a real folder under the system's temporary path. Open
 * builds a store on that folder and sends its messages to the reports list, so a second Open acts
 * like a restart and sees just what reached the disk. The tests cover round trips, typed defaults,
 * interrupted saves, damaged files and the names allowed for profiles. Dispose removes the folder
 * after each test.
 */
using Ironvale.Platform.Settings;

namespace Ironvale.Platform.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own; the path is only composed
    /// here, not created.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironvale-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> reports = new();

    public void Dispose()
    {
        // The profile name cases never open a store, so the folder may not exist, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private FileSettingsStore Open() => new(folder, reports.Add);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        var store = Open();
        store.SetInt("Money", 5200);
        store.SetFloat("LookSensitivity", 0.35f);
        store.SetString("Weapon3", "1010");
        store.SetString("Name", "quote \" and ünïcode");
        store.Save();

        var again = Open();
        Assert.Equal(5200, again.GetInt("Money"));
        // Compared without a tolerance, so the saved form has to bring back exactly the same
        // float.
        Assert.Equal(0.35f, again.GetFloat("LookSensitivity"));
        Assert.Equal("1010", again.GetString("Weapon3"));
        Assert.Equal("quote \" and ünïcode", again.GetString("Name"));
        Assert.Empty(reports);
    }

    [Fact]
    public void Reading_a_key_as_another_type_or_a_missing_key_gives_the_default()
    {
        var store = Open();
        store.SetInt("level", 3);
        // The stored int 3 is not converted to 3.0 or "3"; a type mismatch is answered like a
        // missing key, with the caller's default.
        Assert.Equal(1.5f, store.GetFloat("level", 1.5f));
        Assert.Equal("none", store.GetString("level", "none"));
        Assert.Equal(9, store.GetInt("missing", 9));
        Assert.True(store.HasKey("level"));
        store.DeleteKey("level");
        Assert.False(store.HasKey("level"));
    }

    [Fact]
    public void Unsaved_changes_do_not_reach_disk()
    {
        var store = Open();
        store.SetInt("xp", 1);
        store.Save();
        store.SetInt("xp", 2);
        // The second store reads 1 from disk, because the 2 exists only in the first store's
        // memory.
        Assert.Equal(1, Open().GetInt("xp"));
    }

    [Fact]
    public void A_stray_temporary_file_from_an_interrupted_save_leaves_the_previous_content_readable()
    {
        var store = Open();
        store.SetInt("Money", 100);
        store.Save();
        // A save that died after writing half its temporary file.
        File.WriteAllText(Path.Combine(folder, FileSettingsStore.FileName + ".4242.tmp"), "{ \"Money\": { \"type\": \"int\", \"va");

        // The leftover must neither be read in place of the real file nor reported as damage, and
        // it must not block the next save.
        var again = Open();
        Assert.Equal(100, again.GetInt("Money"));
        Assert.Empty(reports);
        again.SetInt("Money", 200);
        again.Save();
        Assert.Equal(200, Open().GetInt("Money"));
    }

    /// <summary>
    /// The cases are text that does not parse, valid JSON with an array at its root, an int entry
    /// holding a word, and an entry with an unknown type name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"Money\": { \"type\": \"int\", \"value\": \"lots\" } }")]
    [InlineData("{ \"Money\": { \"type\": \"money\", \"value\": 5 } }")]
    public void A_damaged_file_is_set_aside_reported_and_never_overwritten(string damaged)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileSettingsStore.FileName);
        File.WriteAllText(path, damaged);

        var store = Open();
        Assert.False(store.HasKey("Money"));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(damaged, File.ReadAllText(store.SetAsidePath!));
        Assert.Single(reports);
        Assert.Contains("moved it to", reports[0]);

        store.SetInt("Money", 1);
        store.Save();
        // The new save goes to the usual file name, so the set-aside copy still holds the damaged
        // text while a fresh store reads 1.
        Assert.Equal(damaged, File.ReadAllText(store.SetAsidePath!));
        Assert.Equal(1, Open().GetInt("Money"));
    }

    [Theory]
    [InlineData("default", true)]
    [InlineData("player_2-b", true)]
    [InlineData("", false)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("name with space", false)]
    public void Profile_names_cannot_leave_the_profiles_folder(string name, bool valid)
    {
        Assert.Equal(valid, FileSettingsStore.IsValidProfileName(name));
        // Only the end of the path is compared, since its root depends on the machine. A refused
        // name must throw here too, so a caller that skips the validity check still gets no path.
        if (valid) Assert.EndsWith(Path.Combine("ironvale", "profiles", name), FileSettingsStore.ProfileFolder(name));
        else Assert.Throws<ArgumentException>(() => FileSettingsStore.ProfileFolder(name));
    }
}
