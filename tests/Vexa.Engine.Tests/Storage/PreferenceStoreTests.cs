/*
 * Checks that PreferenceStore keeps typed entries across saves and survives failed writes,
 * leftover temp files and damaged content. Most tests write through one store and then open a
 * second one on the same path, because only a new store shows what really reached the disk. The
 * test class owns a temporary folder and a log sink, and xUnit creates a new instance per test, so
 * neither files nor log lines leak between tests. Opening a store can itself change the folder: it
 * clears unfinished temp files and moves a damaged file aside.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;

namespace Vexa.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A fixed clock handed to the store, so that the time stamp in the name of a damaged copy is
    /// known beforehand.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    private readonly TempFolder _folder = new();
    private readonly CaptureSink _log = new();
    private readonly IDisposable _logScope;

    public PreferenceStoreTests()
    {
        // Captures log output from here until Dispose, so the tests can check warnings and errors
        // that the store does not throw.
        _logScope = _log.Install();
    }

    private string PrefsPath => _folder.File(PreferenceStore.FileName);

    public void Dispose()
    {
        _logScope.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Saved_entries_of_every_kind_are_read_back_by_a_new_store()
    {
        var store = new PreferenceStore(PrefsPath);
        // The key ends in .bool but holds text: a key's name says nothing about its kind. Quotes
        // and a non-ASCII letter test the escaping and encoding.
        store.SetText("login.remember.bool", "Bob \"the\" ñ");
        store.SetInt("Weapon_AK47", 1);
        store.SetInt("bob..vexa.coins", -5);
        store.SetFloat("volume", 0.1f);

        Assert.True(store.Save());
        var reopened = new PreferenceStore(PrefsPath);

        Assert.Equal("Bob \"the\" ñ", reopened.GetText("login.remember.bool"));
        Assert.Equal(1, reopened.GetInt("Weapon_AK47"));
        Assert.Equal(-5, reopened.GetInt("bob..vexa.coins"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        // Loading entries must not count as changing them.
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_survive_a_save_bit_for_bit(float value)
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetFloat("f", value);
        store.Save();

        var back = new PreferenceStore(PrefsPath).GetFloat("f");

        // Compares bits because -0 and 0 are equal as floats, so a lost sign would go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_give_the_fallback()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetText("ADS", "YES");

        Assert.Equal("YES", store.GetText("ADS", "NO"));
        // No conversion between kinds is tried: text read as a number gives the caller's fallback,
        // just like a missing key.
        Assert.Equal(7, store.GetInt("ADS", 7));
        Assert.Equal(2.5f, store.GetFloat("ADS", 2.5f));
        Assert.Equal("", store.GetText("absent"));
        Assert.Equal(100, store.GetInt("absent", 100));
        Assert.Equal(PreferenceKind.Text, store.KindOf("ADS"));
        Assert.Null(store.KindOf("absent"));
    }

    [Fact]
    public void Writing_another_kind_replaces_the_entry()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetText("k", "text");
        // A key holds one entry whatever its kind, so the number pushes out the text instead of
        // standing beside it.
        store.SetInt("k", 3);

        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal("none", store.GetText("k", "none"));
    }

    [Fact]
    public void Deleted_keys_are_gone_after_a_save()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        store.Delete("a");
        Assert.False(store.HasKey("a"));
        // A deletion is a change like any other and reaches the file only with the next save.
        Assert.True(store.HasUnsavedChanges);
        store.Save();

        var reopened = new PreferenceStore(PrefsPath);
        Assert.False(reopened.HasKey("a"));
        Assert.True(reopened.HasKey("b"));
    }

    [Fact]
    public void Changes_stay_in_memory_until_saved()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("coins", 10);

        Assert.False(File.Exists(PrefsPath));
        // A second store on the same path reads the disk, so it cannot see the first one's pending
        // entry.
        Assert.False(new PreferenceStore(PrefsPath).HasKey("coins"));
        store.Save();
        Assert.True(new PreferenceStore(PrefsPath).HasKey("coins"));
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_previous_file_and_no_temp_file()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("coins", 100);
        store.Save();
        var before = File.ReadAllBytes(PrefsPath);

        store.SetInt("coins", 250);
        // Stands in for a disk that fills up: half the bytes go out, then the write throws. Save
        // has to turn that into a false result and a logged error.
        store.WriteContent = (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("No space left on device");
        };

        Assert.False(store.Save());
        // The old file must be untouched byte for byte, which holds only if new content goes to a
        // temp file first and replaces the old one after a complete write.
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal([PreferenceStore.FileName], _folder.Files());
        Assert.True(_log.Contains(LogLevel.Error, "No space left on device"));
        // The change stays pending, so a later save can retry it without the caller setting the
        // value again.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(100, new PreferenceStore(PrefsPath).GetInt("coins"));

        store.WriteContent = (stream, bytes) => stream.Write(bytes);
        Assert.True(store.Save());
        Assert.Equal(250, new PreferenceStore(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void A_half_written_temp_file_from_a_crash_is_removed_and_the_last_save_is_loaded()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("coins", 100);
        store.Save();
        // Imitates a process that died during a save: the name carries the temp marker plus a
        // suffix, and the JSON breaks off in the middle. Opening the store must delete it and read
        // the real file.
        File.WriteAllText(PrefsPath + AtomicFile.TempMarker + "deadbeef", "{\"format\":1,\"entries\":{\"coins\":{\"in");

        var reopened = new PreferenceStore(PrefsPath);

        Assert.Equal(100, reopened.GetInt("coins"));
        Assert.Equal([PreferenceStore.FileName], _folder.Files());
        Assert.True(_log.Contains(LogLevel.Warning, "unfinished save"));
    }

    /// <summary>
    /// Five ways for the whole file to be unusable: JSON cut off, no JSON, a root that is not an
    /// object, an unknown format number, and no content at all.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"entries\":{\"coins\":{\"int\":1")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":99,\"entries\":{}}")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = new PreferenceStore(PrefsPath, () => Noon);

        Assert.Empty(store.Keys);
        var aside = PrefsPath + ".damaged-20261223T120000Z";
        Assert.Equal(aside, store.DamagedCopyPath);
        // The content is kept unchanged under the new name, so nothing is lost for someone who
        // wants to rescue entries by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));
        Assert.True(_log.Contains(LogLevel.Warning, "damaged"));

        // The store remains usable after damage, and saving creates a good file at the path that
        // was vacated.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("fresh"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_keeps_both_copies()
    {
        File.WriteAllText(PrefsPath, "first damage");
        // Opened only for its side effect of moving the first damaged file aside.
        _ = new PreferenceStore(PrefsPath, () => Noon);
        File.WriteAllText(PrefsPath, "second damage");

        // The same clock gives the same stamp, so the name is already taken and a -2 is added
        // instead of overwriting the first copy.
        var store = new PreferenceStore(PrefsPath, () => Noon);

        Assert.Equal(PrefsPath + ".damaged-20261223T120000Z-2", store.DamagedCopyPath);
        Assert.Equal("first damage", File.ReadAllText(PrefsPath + ".damaged-20261223T120000Z"));
        Assert.Equal("second damage", File.ReadAllText(store.DamagedCopyPath!));
    }

    [Fact]
    public void Invalid_utf8_in_the_file_counts_as_damage()
    {
        // The bytes 0xFF and 0xFE never occur in UTF-8. Decoding has to fail here rather than
        // replace them quietly.
        File.WriteAllBytes(PrefsPath, [0x7B, 0xFF, 0xFE, 0x7D]);

        var store = new PreferenceStore(PrefsPath, () => Noon);

        Assert.Empty(store.Keys);
        Assert.NotNull(store.DamagedCopyPath);
    }

    [Fact]
    public void A_bad_entry_is_skipped_and_the_rest_is_kept()
    {
        // The file is valid as a whole, so entries are judged one by one. Four fail: a number
        // beyond the int range, an entry with two kinds, an unknown kind, and a float text with a
        // comma. A float written as a plain JSON number is accepted.
        File.WriteAllText(PrefsPath, """
            { "format": 1, "entries": {
                "good": { "int": 5 },
                "too big": { "int": 99999999999 },
                "two kinds": { "int": 1, "text": "x" },
                "unknown kind": { "bool": true },
                "float as number": { "float": 1.5 },
                "float as bad text": { "float": "1,5" },
                "text": { "text": "kept" } } }
            """);

        var store = new PreferenceStore(PrefsPath);

        // Sorted before comparing, so the test does not depend on the order in which the store
        // lists its keys.
        Assert.Equal(["float as number", "good", "text"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1.5f, store.GetFloat("float as number"));
        Assert.Equal(4, _log.TextsAt(LogLevel.Warning).Count(l => l.Contains("skipped", StringComparison.Ordinal)));
        // Bad entries alone do not make the file damaged, so it is not moved aside.
        Assert.Null(store.DamagedCopyPath);
    }

    [Fact]
    public void The_store_opens_in_the_data_folder()
    {
        // Two different folders, so that a store opened in the config folder would fail the path
        // check.
        var folders = new UserFolders(_folder.File("data"), _folder.File("config"));

        var store = PreferenceStore.Open(folders);
        store.SetText("k", "v");
        store.Save();

        Assert.Equal(Path.Combine(folders.DataFolder, "prefs.json"), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
    }

    [Fact]
    public void Save_if_changed_writes_only_after_a_change()
    {
        var store = new PreferenceStore(PrefsPath);
        // True means that nothing went wrong, not that something was written: without changes no
        // file appears.
        Assert.True(store.SaveIfChanged());
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("a", 1);
        Assert.True(store.SaveIfChanged());
        Assert.True(File.Exists(PrefsPath));
    }
}
