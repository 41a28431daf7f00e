/*
 * Sets out the rules of the preference stores. Tests that take a kind run against both the memory
 * and the file store, which must agree on types, defaults, order and deletion. The file tests
 * reopen the same folder to see what reached the disk, since a store keeps its changes in memory
 * until Save. They also cover file permissions, unreadable content and a save that cannot write.
 */
using System.Text;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.Engine.Tests.Platform;

/// <summary>
/// The file mode calls below do not work on Windows, and the attribute tells the platform analyzer
/// so.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferenceStoreTests
{
    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// Both kinds take the folder so that tests can share one body, but the memory store does not
    /// use it.
    /// </summary>
    static IPreferenceStore Make(string kind, TempDir dir) =>
        kind == "memory" ? new MemoryPreferenceStore() : FilePreferenceStore.Open(dir.Path);

    [Theory, MemberData(nameof(Kinds))]
    public void Each_entry_keeps_its_type_and_reads_of_another_type_give_the_default(string kind)
    {
        using var dir = new TempDir();
        var s = Make(kind, dir);
        s.SetString("text", "hello");
        s.SetFloat("real", 2.5f);
        s.SetInt("whole", 7);

        Assert.Equal(("hello", 2.5f, 7), (s.GetString("text"), s.GetFloat("real"), s.GetInt("whole")));
        // The stored-values browser probes with these defaults and relies on getting them back.
        Assert.Equal("<<missing>>", s.GetString("real", "<<missing>>"));
        // Nothing is converted between types: the stored int 7 read as a string gives the caller's
        // default, not "7".
        Assert.Equal("<<missing>>", s.GetString("whole", "<<missing>>"));
        Assert.Equal(int.MinValue, s.GetInt("text", int.MinValue));
        Assert.Equal(int.MinValue, s.GetInt("real", int.MinValue));
        // NaN as the default cannot be confused with a converted value such as 7.
        Assert.True(float.IsNaN(s.GetFloat("text", float.NaN)));
        Assert.True(float.IsNaN(s.GetFloat("whole", float.NaN)));
        Assert.Equal(("", 0f, 0), (s.GetString("absent"), s.GetFloat("absent"), s.GetInt("absent")));

        // Writing another type replaces the entry and its type.
        s.SetString("whole", "7");
        Assert.Equal(PreferenceKind.String, s.KindOf("whole"));
        // The text "7" is not parsed, so the read falls back to the default of 0.
        Assert.Equal(0, s.GetInt("whole"));
        Assert.Null(s.KindOf("absent"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_enumerate_in_ordinal_order_with_their_types_and_can_be_deleted(string kind)
    {
        using var dir = new TempDir();
        var s = Make(kind, dir);
        s.SetString("language", "english");
        s.SetInt("UserName", 1);
        s.SetFloat("EnergyPoints", 3f);

        // Ordinal order compares character codes, so the capital U (0x55) comes before the small l
        // (0x6C). An alphabetical order would put language before UserName.
        Assert.Equal(
            [new("EnergyPoints", PreferenceKind.Float), new("UserName", PreferenceKind.Int), new("language", PreferenceKind.String)],
            s.Entries);

        s.DeleteKey("UserName");
        // Deleting a key that does not exist must pass without an exception.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("UserName"));
        Assert.True(s.HasKey("language"));
        s.DeleteAll();
        Assert.Empty(s.Entries);
    }

    [Fact]
    public void A_saved_store_reopens_with_the_same_values_and_types()
    {
        using var dir = new TempDir();
        var s = FilePreferenceStore.Open(dir.Path);
        // Used as key and as value, so both must survive escaping: a quote, a backslash, a line
        // break, an accented letter, a character outside the 16-bit range and markup.
        var odd = "quote\" back\\slash \n line \u00e9 \U0001F600 </script>";
        s.SetString(odd, odd);
        s.SetString("", "empty key");
        s.SetString("blank", "");
        // JSON numbers cannot express NaN or infinity, so these two entries need a form of their
        // own in the file.
        s.SetFloat("nan", float.NaN);
        s.SetFloat("inf", float.NegativeInfinity);
        // The smallest normal float, which would change if the text form dropped digits.
        s.SetFloat("tiny", 1.17549435E-38f);
        s.SetFloat("pi", 3.1415927f);
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        Assert.True(s.Save());

        var r = FilePreferenceStore.Open(dir.Path);
        Assert.Equal(s.Entries, r.Entries);
        Assert.Equal(odd, r.GetString(odd));
        Assert.Equal("empty key", r.GetString(""));
        Assert.Equal(PreferenceKind.String, r.KindOf("blank"));
        // The default of 1 exposes a lost entry, which NaN as a default would hide.
        Assert.True(float.IsNaN(r.GetFloat("nan", 1)));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("inf"));
        Assert.Equal(1.17549435E-38f, r.GetFloat("tiny"));
        Assert.Equal(3.1415927f, r.GetFloat("pi"));
        Assert.Equal((int.MinValue, int.MaxValue), (r.GetInt("min"), r.GetInt("max")));
    }

    [Fact]
    public void Values_are_only_durable_after_save_and_the_file_is_owner_only()
    {
        using var dir = new TempDir();
        var s = FilePreferenceStore.Open(dir.Path);
        s.SetString("k", "v");
        // A second Open reads the disk and not the memory of s, so the key must be missing until
        // Save.
        Assert.False(FilePreferenceStore.Open(dir.Path).HasKey("k"));
        Assert.True(s.Save());
        Assert.True(FilePreferenceStore.Open(dir.Path).HasKey("k"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.FilePath));
        // The store file must be alone in the folder, so a save leaves no temporary file behind.
        Assert.Equal([s.FilePath], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_store_file_left_readable_by_others_is_narrowed_on_open()
    {
        using var dir = new TempDir();
        var s = FilePreferenceStore.Open(dir.Path);
        s.Save();
        // Widens the mode to 0644. No save follows, so Open itself has to bring it back to 0600.
        File.SetUnixFileMode(s.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        FilePreferenceStore.Open(dir.Path);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.FilePath));
    }

    /// <summary>
    /// Valid JSON is not enough. Besides plain garbage and cut-off text, an int stored as a string,
    /// an int above 2,147,483,647, an unknown type, version 9 and a root that is not an object all
    /// make the whole store unreadable.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"string\",\"value\":\"x\"}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"12\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":5000000000}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("{\"version\":9,\"entries\":{}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void An_unreadable_store_is_kept_aside_and_a_fresh_one_started(string content)
    {
        using var dir = new TempDir();
        var path = dir.File(FilePreferenceStore.DefaultFileName);
        // Written without a byte order mark, so the file begins with the case's own text.
        File.WriteAllText(path, content, new UTF8Encoding(false));
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();

        var s = FilePreferenceStore.Open(dir.Path);

        Assert.Empty(s.Entries);
        Assert.Equal(content, File.ReadAllText(path + ".broken"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path + ".broken"));
        // Setting the old file aside must leave its path usable for the fresh store.
        s.SetInt("after", 1);
        Assert.True(s.Save());
        Assert.Equal(1, FilePreferenceStore.Open(dir.Path).GetInt("after"));

        // A second broken file does not overwrite the first one kept aside.
        File.WriteAllText(path, "again broken");
        // The name .broken is taken by now, so this file gets the next one, .broken.1.
        FilePreferenceStore.Open(dir.Path);
        Assert.Equal(content, File.ReadAllText(path + ".broken"));
        Assert.Equal("again broken", File.ReadAllText(path + ".broken.1"));
    }

    [Fact]
    public void A_save_that_cannot_write_reports_false_and_keeps_the_values()
    {
        using var dir = new TempDir();
        // A plain file where a parent folder should be makes the write fail for any user, while
        // removed permissions would not stop root.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();
        // Open must not throw here; the failure shows up in Save.
        var s = FilePreferenceStore.Open(Path.Combine(blocker, "data"));
        s.SetString("k", "v");

        Assert.False(s.Save());
        // A failed save loses nothing in memory, so the running app keeps its settings.
        Assert.Equal("v", s.GetString("k"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("[PreferenceStore] save"));
    }

    [Fact]
    public void Null_keys_and_values_are_refused_without_touching_the_store()
    {
        var s = new MemoryPreferenceStore();
        s.SetString("k", "v");
        // The key already holds "v", so the last line can show that the null was refused before
        // anything changed.
        Assert.Throws<ArgumentNullException>(() => s.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => s.HasKey(null!));
        Assert.Equal("v", s.GetString("k"));
    }
}
