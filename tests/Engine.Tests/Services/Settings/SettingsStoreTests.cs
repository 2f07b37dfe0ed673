/*
 * Exercises SettingsStore against real SQLite files: typed reads and writes, durability, recovery
 * from damaged files, and behaviour when the file cannot be written. Most tests write through one
 * store, dispose it and open a second on the same path, so that the answers must come from the
 * file and not from memory. ReadFromFile goes round the store to see what is on disk while it is
 * still open. The store reports trouble to the log of World.Current, so tests that look at the log
 * make _world current before opening it. The last tests reach the store through the Settings
 * facade or an automation script.
 */
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Tests.Automation;
using Microsoft.Data.Sqlite;

namespace HeritageTour.Engine.Tests.Services.Settings;

using Settings = HeritageTour.Engine.Services.Settings;

/// <summary>Each test gets its own data folder with a real settings file.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so tests that run side by side, or
    /// folders left from earlier runs, cannot mix their files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "heritagetour-tests", "settings-" + Guid.NewGuid().ToString("N"));
    readonly World _world = new();

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    string DbPath => Path.Combine(_dir, SettingsStore.FileName);

    public void Dispose()
    {
        _world.Dispose();
        // A folder that cannot be deleted, for instance because a file in it is still in use, is
        // left behind and does not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Reads a value straight from the file with a connection of its own, bypassing the store.</summary>
    object? ReadFromFile(string key)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // to disturb later moves or deletes. Read-only mode keeps the check from creating a
        // missing file.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // The result is null when no row has the key, and SQLite integers arrive as long, which is
        // why callers compare with 4L and use Assert.Null for deleted keys.
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Values_keep_their_type_and_read_back_after_the_store_is_reopened()
    {
        // The inner block closes the first store before the second opens, so the reads below
        // depend on the file.
        using (var store = new SettingsStore(DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.True(store.SetString("MainPlaceName", "othersites"));
            Assert.True(store.SetInt("PlaceIndex", 2));
            Assert.True(store.SetInt("_language_index", -1));
            store.SetString("MainJSON", "{\"name\":\"लुम्बिनी\"}");
            store.SetString("Empty", "");
        }
        using var reopened = new SettingsStore(DbPath);
        Assert.Equal("othersites", reopened.GetString("MainPlaceName"));
        Assert.Equal(2, reopened.GetInt("PlaceIndex"));
        // The default 5 differs from the stored -1, so a store that took a negative number for a
        // missing value would be caught.
        Assert.Equal(-1, reopened.GetInt("_language_index", 5));
        Assert.Equal("{\"name\":\"लुम्बिनी\"}", reopened.GetString("MainJSON"));
        Assert.True(reopened.HasKey("Empty"));
        Assert.Equal("", reopened.GetString("Empty", "default"));
        // The test does not count on any order of Keys and sorts them itself. In ordinal order
        // capitals come before the underscore, so _language_index is last.
        Assert.Equal(["Empty", "MainJSON", "MainPlaceName", "PlaceIndex", "_language_index"], reopened.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    // key written, as text or integer (null = not written); what each read gives
    [InlineData("text", null, "text", 7, true)]
    [InlineData(null, 42, "fallback", 42, true)] // an integer is not text
    [InlineData(null, null, "fallback", 7, false)]
    [InlineData("12", null, "12", 7, true)] // text holding digits is still text
    public void Reads_of_the_other_type_give_the_default(string? text, int? number, string expectString, int expectInt, bool has)
    {
        // Each row is checked twice, once from the live store and once after reopening, because a
        // type could be right in memory and lost in the file. The two rounds use separate files,
        // so the second starts without the first one's key.
        foreach (bool reopen in new[] { false, true })
        {
            var path = Path.Combine(_dir, $"types-{reopen}.db");
            var store = new SettingsStore(path);
            if (text != null) store.SetString("k", text);
            if (number is int n) store.SetInt("k", n);
            // The variable may come to point at a second store, so the using statement starts only
            // after this line and disposes whichever one is current.
            if (reopen) { store.Dispose(); store = new SettingsStore(path); }
            using (store)
                Assert.Equal((expectString, expectInt, has), (store.GetString("k", "fallback"), store.GetInt("k", 7), store.HasKey("k")));
        }
    }

    [Fact]
    public void Writing_the_other_type_replaces_the_value_and_its_type()
    {
        using (var store = new SettingsStore(DbPath))
        {
            store.SetInt("ReloadApi", 1);
            store.SetString("ReloadApi", "true");
        }
        Assert.Equal("true", ReadFromFile("ReloadApi"));
        using var reopened = new SettingsStore(DbPath);
        // No default is passed to GetInt, so the key that now holds text gives 0, not the 1
        // written earlier.
        Assert.Equal(("true", 0), (reopened.GetString("ReloadApi"), reopened.GetInt("ReloadApi")));
    }

    [Fact]
    public void Every_write_is_in_the_file_before_the_call_returns()
    {
        using var store = new SettingsStore(DbPath);
        store.SetString("CurrentScene", "PlaceMain3");
        // The store is still open here, and a separate connection sees only committed data, so
        // each read proves that the write before it was committed and not merely queued.
        Assert.Equal("PlaceMain3", ReadFromFile("CurrentScene"));
        store.SetInt("SceneIDNum", 4);
        Assert.Equal(4L, ReadFromFile("SceneIDNum"));
        store.SetString("CurrentScene", "VideoYoutube");
        Assert.Equal("VideoYoutube", ReadFromFile("CurrentScene"));
        store.DeleteKey("SceneIDNum");
        Assert.Null(ReadFromFile("SceneIDNum"));
        store.DeleteAll();
        Assert.Null(ReadFromFile("CurrentScene"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_any_text_is_a_safe_key_or_value()
    {
        // Three spellings of one word test case, the SQL fragments and quotes test that keys are
        // passed as data, and the last key has a NUL in the middle, which would cut it short if it
        // were handled as a C string.
        string[] keys = ["Key", "key", "KEY", "'; DROP TABLE settings; --", "a\"b", "", " ", "लुम्बिनी", "x\0y"];
        using (var store = new SettingsStore(DbPath))
            for (int i = 0; i < keys.Length; i++) store.SetString(keys[i], $"value {i} '); DELETE FROM settings; --");

        using var reopened = new SettingsStore(DbPath);
        for (int i = 0; i < keys.Length; i++)
            Assert.Equal($"value {i} '); DELETE FROM settings; --", reopened.GetString(keys[i]));
        // An equal count shows that no two keys were merged into one and that none of the SQL text
        // ran.
        Assert.Equal(keys.Length, reopened.Keys.Count);
        Assert.False(reopened.HasKey("kEY"));
    }

    [Fact]
    public void Deleting_one_key_or_all_keys_lasts()
    {
        using (var store = new SettingsStore(DbPath))
        {
            store.SetString("a", "1");
            store.SetInt("b", 2);
            store.SetString("c", "3");
            Assert.True(store.DeleteKey("b"));
            // Deleting a key that was never set still counts as success: the result tells whether
            // the key is gone, not whether it was there.
            Assert.True(store.DeleteKey("never-set"));
            Assert.False(store.HasKey("b"));
        }
        using (var store = new SettingsStore(DbPath))
        {
            // A fresh store must agree with the deletion, and the neighbours of the deleted key
            // must have survived it.
            Assert.Equal((true, false, true), (store.HasKey("a"), store.HasKey("b"), store.HasKey("c")));
            Assert.Equal(0, store.GetInt("b"));
            store.DeleteAll();
            Assert.Empty(store.Keys);
            // Writing after DeleteAll shows that the store stays usable, and the last open then
            // finds this key alone.
            store.SetString("after", "x");
        }
        using var last = new SettingsStore(DbPath);
        Assert.Equal(["after"], last.Keys);
    }

    /// <summary>
    /// Three ways for a file not to be a database: 5000 computed bytes that are the same on every
    /// run, plain text, and a file with the right signature that ends after 16 + 30 = 46 bytes,
    /// short of SQLite's 100-byte header.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        { "text", "this is not a database\n"u8.ToArray() },
        { "cut header", "SQLite format 3\0"u8.ToArray().Concat(new byte[30]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_kept_aside_and_replaced_by_a_fresh_one(string what, byte[] content)
    {
        File.WriteAllBytes(DbPath, content);
        // This must come before the store is opened, because the damage is found and logged in the
        // constructor.
        World.Current = _world;

        using (var store = new SettingsStore(DbPath))
        {
            Assert.True(store.IsPersistent, what);
            Assert.True(_world.LogSink.Contains($"Settings: the file '{DbPath}' is damaged or unreadable"), what);
            Assert.NotNull(store.DamagedCopyPath);
            Assert.StartsWith(DbPath + ".damaged-", store.DamagedCopyPath);
            Assert.True(_world.LogSink.Contains(store.DamagedCopyPath!));
            // Comparing the bytes shows that the damaged file was set aside unchanged, so its
            // content could still be examined or rescued.
            Assert.Equal(content, File.ReadAllBytes(store.DamagedCopyPath!));
            Assert.Empty(store.Keys);
            Assert.True(store.SetString("MainPlaceName", "spritual"));
        }
        using var reopened = new SettingsStore(DbPath);
        // A null path on the second open means that the replacement is a sound database and was
        // not taken for damaged in its turn.
        Assert.Null(reopened.DamagedCopyPath);
        Assert.Equal("spritual", reopened.GetString("MainPlaceName"));
    }

    [Fact]
    public void A_database_damaged_inside_is_caught_by_the_check_on_opening()
    {
        using (var store = new SettingsStore(DbPath))
            for (int i = 0; i < 300; i++) store.SetString($"key{i}", new string('x', 200));
        // Overwrite pages past the header: the file still starts like a database.
        var bytes = File.ReadAllBytes(DbPath);
        // 300 values of 200 characters take at least 60,000 bytes, so the overwrite below is sure
        // to hit stored rows. The check guards the test itself: with a smaller file it could pass
        // without damaging much.
        Assert.True(bytes.Length > 8192);
        for (int i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i % 13);
        File.WriteAllBytes(DbPath, bytes);
        World.Current = _world;

        using var reopened = new SettingsStore(DbPath);
        Assert.True(_world.LogSink.Contains("is damaged or unreadable"));
        Assert.NotNull(reopened.DamagedCopyPath);
        // The store must be usable at once after the replacement, in the same instance that found
        // the damage.
        Assert.True(reopened.SetInt("PlaceIndex", 1));
        Assert.Equal(1, reopened.GetInt("PlaceIndex"));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_store_not_a_damaged_one()
    {
        // SQLite treats a zero-length file as a new, empty database, so there is nothing to rescue
        // and nothing to report.
        File.WriteAllBytes(DbPath, []);
        World.Current = _world;
        using var store = new SettingsStore(DbPath);
        Assert.Null(store.DamagedCopyPath);
        Assert.False(_world.LogSink.Contains("damaged"));
        Assert.True(store.SetString("a", "b"));
    }

    [Fact]
    public void A_folder_in_the_way_is_moved_aside_too()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "inside.txt"), "x");
        World.Current = _world;
        using var store = new SettingsStore(DbPath);
        Assert.True(store.IsPersistent);
        // What was moved aside is a folder, so DamagedCopyPath names a folder here and its content
        // must still be inside.
        Assert.True(File.Exists(Path.Combine(store.DamagedCopyPath!, "inside.txt")));
        Assert.True(store.SetString("a", "b"));
    }

    [Fact]
    public void A_store_that_cannot_write_keeps_values_for_the_session_and_says_so()
    {
        // The data folder is a file, so no settings file can exist under it.
        var blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, "x");
        World.Current = _world;
        using var store = new SettingsStore(Path.Combine(blocked, SettingsStore.FileName));
        // Blocked storage differs from damage: the store opens without a file behind it, logs that
        // changes will be lost, and sets nothing aside.
        Assert.False(store.IsPersistent);
        Assert.True(_world.LogSink.Contains("changes will not be kept after this session"));
        Assert.False(_world.LogSink.Contains("damaged"));
        Assert.Null(store.DamagedCopyPath);
        // False means that the value did not reach a file, not that it was refused: the next read
        // still returns it from memory.
        Assert.False(store.SetString("MainPlaceName", "othersites"));
        Assert.Equal("othersites", store.GetString("MainPlaceName"));
    }

    [Fact]
    public void A_file_held_by_another_writer_is_not_mistaken_for_a_damaged_one()
    {
        World.Current = _world;
        using var store = new SettingsStore(DbPath);
        store.SetString("a", "1");
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
        {
            other.Open();
            // A non-deferred transaction takes SQLite's write lock at once. A deferred one would
            // take it only at its first write, and the store's own write would then succeed.
            using var tx = other.BeginTransaction(deferred: false); // holds the write lock
            Assert.False(store.SetString("a", "2"));
            Assert.True(_world.LogSink.Contains("could not store 'a'"));
            // The failed write still changed the value in memory, so for now memory holds 2 while
            // the file holds 1.
            Assert.Equal("2", store.GetString("a"));
            Assert.Null(store.DamagedCopyPath);
        }
        // The other connection and its transaction are disposed by now, which rolls back and frees
        // the lock, so the same store can write again without being reopened.
        Assert.True(store.SetString("a", "3"));
        Assert.Equal("3", ReadFromFile("a"));
    }

    [Fact]
    public void The_facade_reads_and_writes_the_current_worlds_store()
    {
        // The paths go in before Install, which is given only the world and yet must place its
        // file in this test's folder, as the Path check below confirms.
        _world.SetService(new AppPaths(_dir, _dir));
        var store = SettingsStore.Install(_world);
        World.Current = _world;
        Assert.Same(store, _world.GetService<SettingsStore>());
        // One instance is registered under both types, so code that asks only for a reader sees
        // the same values as the store.
        Assert.Same(store, _world.GetService<ISettingsReader>());
        Assert.Equal(DbPath, store.Path);

        Settings.SetString("MainPlaceName", "nationalparks");
        Settings.SetInt("PlaceIndex", 3);
        // The third read asks for a number under a key that holds text and so gets the default 0.
        Assert.Equal(("nationalparks", 3, 0), (Settings.GetString("MainPlaceName"), Settings.GetInt("PlaceIndex"), Settings.GetInt("MainPlaceName")));
        Assert.Equal(-1, Settings.GetInt("_language_index", -1));
        Assert.True(Settings.HasKey("PlaceIndex"));
        Settings.DeleteKey("PlaceIndex");
        Assert.False(Settings.HasKey("PlaceIndex"));
        Assert.Equal("nationalparks", ReadFromFile("MainPlaceName"));
        Settings.DeleteAll();
        Assert.Null(ReadFromFile("MainPlaceName"));
    }

    [Fact]
    public void Without_a_store_the_facade_gives_defaults_and_warns()
    {
        // Nothing has been installed in _world, so the facade finds no store. Reads fall back to
        // the caller's default and writes return false, and neither throws.
        World.Current = _world;
        Assert.Equal("d", Settings.GetString("k", "d"));
        Assert.Equal(9, Settings.GetInt("k", 9));
        Assert.False(Settings.SetString("k", "v"));
        Assert.False(Settings.HasKey("k"));
        Assert.True(_world.LogSink.Contains("Settings: no settings store is installed in this world"));
    }

    [Fact]
    public void A_closed_store_refuses_writes_without_throwing()
    {
        World.Current = _world;
        var store = new SettingsStore(DbPath);
        store.SetString("a", "kept");
        store.Dispose();
        // Closing twice must do no harm, since an owner and a using block may both dispose the
        // same store.
        store.Dispose();
        Assert.False(store.SetString("b", "lost"));
        Assert.True(_world.LogSink.Contains("the settings store is closed"));
        // Reads go on after closing because the values are held in memory; only writes need the
        // file, and they return false and log why.
        Assert.Equal("kept", store.GetString("a"));
    }

    /// <summary>A catalogue-like text past the compact length, with Devanagari, four-byte characters and a character split across pack buffers.</summary>
    static string LongText(string seed)
    {
        var sb = new System.Text.StringBuilder();
        // The text ends up at least 70,000 characters past the compact length. The running number
        // makes every piece different and shifts the multi-byte characters, so that they do not
        // fall at the same place in each buffer.
        for (int i = 0; sb.Length < SettingsStore.CompactTextLength + 70_000; i++) sb.Append($"{{\"name\":\"{seed} लुम्बिनी {i} 🛕\"}},");
        return sb.ToString();
    }

    [Fact]
    public void A_long_text_reads_back_the_same_before_and_after_reopening_and_its_string_is_not_held_for_good()
    {
        string text = LongText("a");
        long stamp;
        using (var store = new SettingsStore(DbPath))
        {
            Assert.True(store.SetString("MainJSON", text));
            Assert.Same(text, store.GetString("MainJSON")); // the string given is what reads give while it lives
            Assert.True(StoreCopy(store, "MainJSON", text)); // the same text: no change
            // The stamp identifies the value as it stands now; the checks below rely on it
            // changing with the content and staying put when an equal text is stored again.
            stamp = store.ValueStamp("MainJSON");
            Assert.True(store.DeleteKey("MainJSON"));
            // The key was deleted first, since storing an equal text over the old one counts as no
            // change and would leave the test's own string in the store.
            Assert.True(StoreCopy(store, "MainJSON", text)); // now held by nobody but the store
            // Arguments are evaluated from left to right, so the old stamp is read before the
            // assignment in the second argument replaces it. The line compares old with new and
            // keeps the new one for the next step.
            Assert.NotEqual(stamp, stamp = store.ValueStamp("MainJSON"));
            var weak = Forget(store, "MainJSON");
            // One collection may not be enough to free the string, so up to three are tried, and
            // the loop stops as soon as it is gone.
            for (int i = 0; i < 3 && weak.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
            Assert.False(weak.IsAlive, "the store keeps the long text's string alive");
            // With the original string collected, the store has to rebuild the text from what it
            // still holds, and it must match character for character.
            Assert.Equal(text, store.GetString("MainJSON"));
            Assert.True(store.TryGet("MainJSON", out var viaReader));
            Assert.Equal(text, viaReader);

            // The same text again is no change (no write, same stamp); another one, a deletion and a reset are.
            Assert.True(store.SetString("MainJSON", new string(text.AsSpan())));
            Assert.Equal(stamp, store.ValueStamp("MainJSON"));
            Assert.True(store.SetString("MainJSON", LongText("b")));
            Assert.NotEqual(stamp, stamp = store.ValueStamp("MainJSON"));
            Assert.True(store.DeleteKey("MainJSON"));
            // Deletion changes the stamp too, so anyone who remembers a stamp can notice that the
            // value has gone.
            Assert.NotEqual(stamp, stamp = store.ValueStamp("MainJSON"));
            Assert.True(store.SetString("MainJSON", text));
            Assert.NotEqual(stamp, store.ValueStamp("MainJSON"));
            // The file holds the plain text even though memory holds a compact form, so any SQLite
            // reader can use it.
            Assert.Equal(text, ReadFromFile("MainJSON"));
        }
        using var reopened = new SettingsStore(DbPath);
        Assert.Equal(text, reopened.GetString("MainJSON"));

        // A lone surrogate has no UTF-8 form: such a text stays as it is for the session.
        string odd = text + "\ud800";
        // Encoding the lone surrogate as UTF-8 would replace it and change the text, so reading it
        // back equal shows that it was not converted.
        Assert.True(reopened.SetString("Odd", odd));
        Assert.Equal(odd, reopened.GetString("Odd"));
    }

    /// <summary>
    /// Makes a separate string with equal content and drops it on return. Were this inlined, the
    /// copy could stay reachable from the caller's frame, and the collection check would fail
    /// although the store had let go.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool StoreCopy(SettingsStore store, string key, string text) => store.SetString(key, new string(text.AsSpan()));

    // Reads the text in a method of its own so that no local of the test keeps the string alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference Forget(SettingsStore store, string key) => new(store.GetString(key));

    [Fact]
    public void A_file_damaged_while_open_is_replaced_and_rewritten_from_memory_on_the_next_write()
    {
        // Opening and closing a store creates the settings table that the direct inserts below
        // need.
        using (new SettingsStore(DbPath)) { }
        string catalogue = LongText("kept");
        // More rows than the store's page cache holds, so a later write must read pages from the file.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
        {
            db.Open();
            // A single transaction covers all 20,001 inserts; committing each row by itself would
            // be far slower.
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO settings (key, value) VALUES ($k, $v)";
            // The two parameters are created once and refilled for each row, so the same command
            // serves the short rows and the long text.
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var v = cmd.Parameters.Add("$v", SqliteType.Text);
            for (int i = 0; i < 20_000; i++) { k.Value = $"key{i:D6}"; v.Value = new string('x', 200); cmd.ExecuteNonQuery(); }
            // A text long enough to be held compacted in memory: it must be rewritten as text.
            k.Value = "MainJSON";
            v.Value = catalogue;
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        World.Current = _world;
        using (var store = new SettingsStore(DbPath))
        {
            // The store has the same file open, so sharing must allow reading and writing for this
            // second handle to be granted.
            using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
            {
                // Everything after the first 4096 bytes is overwritten. The start of the file is
                // left alone, so it still looks like a database, and the damage shows only when a
                // later page is read.
                var junk = new byte[file.Length - 4096];
                for (int i = 0; i < junk.Length; i++) junk[i] = (byte)(i % 13);
                file.Position = 4096;
                file.Write(junk);
            }
            // True although the file was ruined: the store sets the file aside, writes a new one
            // from the values in memory and includes this change.
            Assert.True(store.SetString("key000001", "changed"));
            Assert.True(_world.LogSink.Contains("became unreadable while trying to store 'key000001'"));
            Assert.NotNull(store.DamagedCopyPath);
            Assert.True(File.Exists(store.DamagedCopyPath));
        }
        using var reopened = new SettingsStore(DbPath);
        Assert.Null(reopened.DamagedCopyPath);
        // 20,000 numbered keys plus MainJSON; key000001 was already among them, so changing it
        // adds none.
        Assert.Equal(20_001, reopened.Keys.Count);
        Assert.Equal("changed", reopened.GetString("key000001"));
        Assert.Equal(catalogue, reopened.GetString("MainJSON"));
        // This key was not touched after loading, so its value can only have come back through the
        // rewrite from memory.
        Assert.Equal(new string('x', 200), reopened.GetString("key019999"));
    }

    [Theory]
    [InlineData("expect-setting MainPlaceName othersites", null)]
    [InlineData("expect-setting PlaceIndex 2", null)]
    [InlineData("expect-setting _language_index -1", null)]
    [InlineData("expect-setting PlaceIndex 3", "'PlaceIndex' is '2'")]
    [InlineData("expect-setting mainplacename othersites", "'mainplacename' is not set")]
    [InlineData("expect-setting MainPlaceName worldheritage", "'MainPlaceName' is 'othersites'")]
    public void A_script_checks_stored_settings(string line, string? failure)
    {
        // The rig brings its own world, so the store is installed there and not in _world; the
        // script is checked against that world's settings.
        using var rig = new AutomationRig();
        var store = SettingsStore.Install(rig.World, new AppPaths(_dir, _dir));
        store.SetString("MainPlaceName", "othersites");
        store.SetInt("PlaceIndex", 2);
        store.SetInt("_language_index", -1);

        var runner = rig.Run(line);
        // A script that passes leaves Failure null. Otherwise the message repeats the whole
        // command behind its line number, which is 1 because the script has one line. Integers are
        // shown and compared as text, so a stored 2 appears as '2', and keys must match in case.
        if (failure == null) Assert.Null(runner.Failure);
        else Assert.Equal($"line 1: {line}: {failure}", runner.Failure);
    }
}
