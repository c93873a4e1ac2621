/*
 * Drives the save path through real files in a scratch folder: state to JSON, GZIP, cipher and
 * disk, then back through loading, backup and repair. Tests save with UserData, then read the
 * folder either with IndependentCodec, which shares no crypto code with the game, or with
 * FromSaveBytes, which takes bytes and knows no backup. Damaged files are built the other way
 * round, by hand, and given to UserData to load. Four paths matter throughout: the save, its
 * backup, the temporary file and the copy kept of an unreadable save. A state must have its
 * tutorial finished before Save writes anything, so nearly all tests start from a finished game.
 */
using System.Security.Cryptography;
using System.Text;
using Fenwold.Master;
using Fenwold.Persistence;
using Fenwold.Platform;
using Fenwold.State;
using Fenwold.Tests.Platform;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Persistence;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each test begins with its own
    /// scope and no files from another.
    /// </summary>
    private readonly GameStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Starts from a finished game, because Save would otherwise return true without writing. The
    /// balance works as a label: tests give each save another number and later read which save a
    /// file holds.
    /// </summary>
    private static UserData StateWithBalance(int balance)
    {
        UserData state = GameStateScope.FinishedGame();
        state.currency.AddVirtualCurrency(balance);
        return state;
    }

    /// <summary>
    /// Decodes exactly the file named. Going through Load instead could answer from the backup and
    /// hide which file holds the balance.
    /// </summary>
    private int BalanceIn(string path) => UserData.FromSaveBytes(File.ReadAllBytes(path))!.currency.virtual_currency;

    [Fact]
    public void Paths_are_the_file_name_in_the_directory_and_the_backup_beside_it()
    {
        Assert.Equal(_scope.SavePath, UserData.SavePath());
        // The suffix is added after the whole name, so the backup keeps .dat and stays in the same
        // folder as the save.
        Assert.Equal("/x/com.brackle.dat.bac", UserData.BackupSavePath("/x/com.brackle.dat"));
    }

    [Fact]
    public void The_file_decodes_by_hand_to_the_exact_saved_text()
    {
        // Built from a bare state with most fields set away from their defaults, so a field that
        // is dropped or swapped shows in the text. The second unit sets only its name and so pins
        // the defaults: speed 1 and priority 50.
        var state = new UserData();
        state.setting.enable_bgm = false;
        state.setting.current_bgm_name = "BGM3";
        state.setting.enable_notification = false;
        state.history.watering_count = 4;
        state.history.feed_count = 5;
        state.history.purchase_unit_count = 2;
        state.history.opened_review1 = true;
        state.language.language = "ja";
        state.currency.virtual_currency = 1500;
        state.units.Add(new UserData.Unit { unit_type = 6, bought_at = 1772366400, expected_death_time = 1772496001, speed = 0.8123f, move_priority = 41, name = "ケロ \"2\"" });
        state.units.Add(new UserData.Unit { name = "개구리" });
        state.time.game_start_time = 1772366000;
        state.time.humidity_time = 1772366001;
        state.time.satiety_time = 1772366002;
        state.time.reward_ad_opened_at = 1772366003;
        state.time.offline_bonus_received_at = 1772366004;
        state.item.bgm_ids.AddRange([0, 2]);
        // Without a finished tutorial Save would write no file and the read below would throw.
        state.tutorial.flag = 100;

        Assert.True(state.Save());
        byte[] file = File.ReadAllBytes(_scope.SavePath);

        // The first 32 bytes are salt and IV, 16 each. What follows is padded CBC output and so
        // must be whole 16-byte blocks.
        Assert.Equal(0, (file.Length - 32) % 16);
        byte[] gzip = IndependentCodec.DecryptToGzip(file);
        // The two GZIP magic bytes, then 8 for deflate.
        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, gzip[..3]);
        Assert.False(Encoding.UTF8.GetBytes(IndependentCodec.DecodeFile(file)).AsSpan().StartsWith(Encoding.UTF8.Preamble));
        // Compared as one literal, so key order, spacing, number format and escaping are all part
        // of the contract. Letters outside ASCII stay as they are, the quotes in the name are
        // escaped, and 0.8123 is written in its short form.
        Assert.Equal(
            "{\"profile\":{\"user_name\":\"name\"}," +
            "\"setting\":{\"enable_bgm\":false,\"current_bgm_name\":\"BGM3\",\"enable_se\":true,\"enable_notification\":false}," +
            "\"history\":{\"watering_count\":4,\"feed_count\":5,\"purchase_unit_count\":2,\"opened_review1\":true}," +
            "\"language\":{\"language\":\"ja\"}," +
            "\"currency\":{\"virtual_currency\":1500}," +
            "\"units\":[{\"unit_type\":6,\"bought_at\":1772366400,\"expected_death_time\":1772496001,\"speed\":0.8123,\"move_priority\":41,\"name\":\"ケロ \\\"2\\\"\"}," +
            "{\"unit_type\":0,\"bought_at\":0,\"expected_death_time\":0,\"speed\":1,\"move_priority\":50,\"name\":\"개구리\"}]," +
            "\"time\":{\"game_start_time\":1772366000,\"humidity_time\":1772366001,\"satiety_time\":1772366002,\"reward_ad_opened_at\":1772366003,\"offline_bonus_received_at\":1772366004}," +
            "\"item\":{\"bgm_ids\":[0,2]}," +
            "\"tutorial\":{\"flag\":100}}",
            IndependentCodec.DecodeFile(file));
        // The same file must also come back through the game's own reader with nothing lost.
        Assert.Equal(state.ToSavedText(), UserData.Load().ToSavedText());
    }

    [Fact]
    public void A_file_written_by_another_tool_loads_with_its_values()
    {
        // Keys in another order, whitespace, and a key this version does not know.
        const string json = """
            {
              "tutorial": { "flag": 100 },
              "units": [ { "name": "Pip", "speed": 1.0999999, "unit_type": 2, "bought_at": 1772000000,
                           "expected_death_time": 1773000000, "move_priority": 44, "hat": "red" } ],
              "currency": { "virtual_currency": 321 },
              "language": { "language": "ko" },
              "future_section": { "x": [1, 2, 3] }
            }
            """;
        File.WriteAllBytes(_scope.SavePath, IndependentCodec.EncodeFile(json));

        // The file has to be in place before Instance is read, since that is what loads it here.
        UserData state = UserData.Instance;

        Assert.True(state.tutorial.IsFinished);
        Assert.Equal(321, state.currency.virtual_currency);
        // The observable balance is not in the file. It has to be set from the loaded number, or
        // whatever watches it would start from a wrong value.
        Assert.Equal(321, state.currency.reactive_virtual_currency!.CurrentValue);
        Assert.Equal("ko", state.language.language);
        UserData.Unit unit = Assert.Single(state.units);
        Assert.Equal(("Pip", 2, 1772000000L, 1773000000L, 44), (unit.name, unit.unit_type, unit.bought_at, unit.expected_death_time, unit.move_priority));
        Assert.Equal(1.0999999f, unit.speed);
        Assert.Equal("name", state.profile.user_name); // absent sections stay fresh
        Assert.Empty(state.item.bgm_ids);
    }

    [Fact]
    public void Saving_the_same_state_twice_gives_two_different_readable_files()
    {
        UserData state = StateWithBalance(77);
        Assert.True(state.Save());
        byte[] first = File.ReadAllBytes(_scope.SavePath);
        Assert.True(state.Save());
        byte[] second = File.ReadAllBytes(_scope.SavePath);

        // Salt and IV are drawn anew for each save, so equal states give unequal bytes. Only the
        // decoded texts can be compared.
        Assert.NotEqual(first[..16], second[..16]);
        Assert.NotEqual(first[16..32], second[16..32]);
        Assert.Equal(IndependentCodec.DecodeFile(first), IndependentCodec.DecodeFile(second));
        // The second save moves the first file into the backup byte for byte; it does not encode
        // it again.
        Assert.Equal(first, File.ReadAllBytes(_scope.BackupPath));
    }

    [Fact]
    public void Speed_reads_back_as_the_same_float()
    {
        // The fixed seed makes a failure repeatable. The listed values are the hard ones: no short
        // decimal form, the smallest and largest float, minus zero, and the next float above 1.
        // The other 2000 lie between 0.75 and 1.25.
        var rng = new Random(7);
        var speeds = new List<float> { 1f / 3f, 0.1f, 0.75f, 1.25f, float.Epsilon, float.MaxValue, -0f, 1.00000012f };
        for (int i = 0; i < 2000; i++) speeds.Add(0.75f + (float)rng.NextDouble() * 0.5f);
        // as many frogs a file as a game keeps
        foreach (float[] chunk in speeds.Chunk(UnitMaster.MaxUnitCount))
        {
            var state = GameStateScope.FinishedGame();
            foreach (float speed in chunk) state.units.Add(new UserData.Unit { speed = speed });

            Assert.True(state.Save());
            // Instance still holds the state of the previous round until Reload reads the new
            // file.
            UserData.Reload();
            List<UserData.Unit> read = UserData.Instance.units;

            Assert.Equal(chunk.Length, read.Count);
            for (int i = 0; i < chunk.Length; i++)
            {
                // Compared as bits, because -0f equals 0f as a number and a lost sign would pass
                // unseen.
                Assert.Equal(BitConverter.SingleToInt32Bits(chunk[i]), BitConverter.SingleToInt32Bits(read[i].speed));
            }
        }
    }

    /// <summary>
    /// Both theories below run once for each name here. A name needs its own case in Damaged, which
    /// throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "empty", "1 byte", "31 bytes", "header only", "ciphertext of 15", "ciphertext of 33", "last byte flipped",
        "cut by a block", "salt changed", "other password", "not gzip", "gzip cut inside", "gzip trailer cut",
        "empty text", "json array", "json null", "not json", "json cut short", "wrong value type",
        "expands past the cap",
    };

    /// <summary>
    /// Turns a good file into the kind of damage named. Some cases cut or alter the good bytes, so
    /// the cipher layer meets the damage. Others wrap bad content in a correct cipher, so only the
    /// GZIP or JSON step can reject it.
    /// </summary>
    private static byte[] Damaged(string kind, byte[] good)
    {
        // Balance 5 is a marker: the theories expect 0 or 100, so a damaged file that was accepted
        // after all would show itself.
        const string valid = "{\"tutorial\":{\"flag\":100},\"currency\":{\"virtual_currency\":5}}";
        // Cases that flip bits work on this copy and leave the caller's array as it was.
        byte[] copy = (byte[])good.Clone();
        switch (kind)
        {
            case "empty": return [];
            case "1 byte": return good[..1];
            // One byte short of the 32 that salt and IV take.
            case "31 bytes": return good[..31];
            case "header only": return good[..32];
            // 32 + 15 bytes: a full header, then less than one cipher block.
            case "ciphertext of 15": return good[..47];
            case "ciphertext of 33": return [.. good[..32], .. RandomNumberGenerator.GetBytes(33)];
            // Changing the last cipher byte garbles the whole last block, and the padding is in
            // that block.
            case "last byte flipped": copy[^1] ^= 0x5a; return copy;
            // The length is still a whole number of blocks, so a length check alone cannot find
            // this. The block that is now last was not the one with the padding.
            case "cut by a block": return good[..^16];
            // One changed bit in the salt derives a different key, so the whole body decrypts to
            // noise.
            case "salt changed": copy[3] ^= 1; return copy;
            case "other password": return IndependentCodec.EncodeFile(valid, "QwertyuiopAsdfgh");
            case "not gzip": return IndependentCodec.EncryptFile(Encoding.UTF8.GetBytes(valid));
            // A GZIP member ends in an 8-byte trailer, so cutting 12 also takes 4 bytes of the
            // compressed data.
            case "gzip cut inside": return IndependentCodec.EncryptFile(IndependentCodec.Gzip(valid)[..^12]);
            // Cuts only the length field that closes the trailer. The compressed data and its
            // checksum are still complete, yet the file must count as unreadable.
            case "gzip trailer cut": return IndependentCodec.EncryptFile(IndependentCodec.Gzip(valid)[..^4]);
            case "empty text": return IndependentCodec.EncodeFile("");
            case "json array": return IndependentCodec.EncodeFile("[1,2]");
            // Valid JSON that parses without an error but holds no state.
            case "json null": return IndependentCodec.EncodeFile("null");
            case "not json": return IndependentCodec.EncodeFile("tutorial=100");
            case "json cut short": return IndependentCodec.EncodeFile(valid[..^1]);
            // a valid state padded with blanks: a small file that would expand to 17 MB
            case "expands past the cap": return IndependentCodec.EncodeFile(valid + new string(' ', 17 * 1024 * 1024));
            case "wrong value type": return IndependentCodec.EncodeFile("{\"tutorial\":{\"flag\":\"100\"}}");
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void An_unreadable_file_without_a_backup_is_a_new_game_and_stays_as_it_is(string kind)
    {
        // A single save has no older file to move aside, so no backup exists for the load to turn
        // to.
        Assert.True(StateWithBalance(900).Save());
        byte[] bad = Damaged(kind, File.ReadAllBytes(_scope.SavePath));
        File.WriteAllBytes(_scope.SavePath, bad);

        UserData state = UserData.Instance;

        Assert.False(state.tutorial.IsFinished);
        Assert.Equal(0, state.currency.virtual_currency);
        Assert.Equal(50, state.CalcCurrentHumidity(_scope.Now));
        // With nothing to put in its place, the unreadable file stays where it is, byte for byte,
        // and no second copy is made.
        Assert.Equal(bad, File.ReadAllBytes(_scope.SavePath));
        Assert.False(File.Exists(_scope.CorruptPath));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void An_unreadable_file_with_a_good_backup_loads_the_backup_and_puts_it_back(string kind)
    {
        // After these two saves the backup holds 100 and the file 200. Loading 100 below therefore
        // proves that the backup was read.
        Assert.True(StateWithBalance(100).Save());
        Assert.True(StateWithBalance(200).Save());
        byte[] backup = File.ReadAllBytes(_scope.BackupPath);
        byte[] bad = Damaged(kind, File.ReadAllBytes(_scope.SavePath));
        File.WriteAllBytes(_scope.SavePath, bad);

        UserData state = UserData.Instance;

        Assert.Equal(100, state.currency.virtual_currency);
        // The bad bytes are kept under the corrupt name before the backup's content takes their
        // place, so the load destroys nothing. Backup and save are then equal.
        Assert.Equal(bad, File.ReadAllBytes(_scope.CorruptPath));
        Assert.Equal(backup, File.ReadAllBytes(_scope.SavePath));
        Assert.False(File.Exists(_scope.TempPath));

        // The next save rotates a good file into the backup, not the unreadable one.
        state.currency.AddVirtualCurrency(1);
        Assert.True(state.Save());
        Assert.Equal(100, BalanceIn(_scope.BackupPath));
        Assert.Equal(101, BalanceIn(_scope.SavePath));
    }

    [Fact]
    public void Neither_file_readable_is_a_new_game_that_touches_neither()
    {
        // 64 and 80 bytes are a header plus two and three whole blocks, so their lengths look
        // right and only decoding can reject them.
        byte[] bad1 = RandomNumberGenerator.GetBytes(64), bad2 = RandomNumberGenerator.GetBytes(80);
        File.WriteAllBytes(_scope.SavePath, bad1);
        File.WriteAllBytes(_scope.BackupPath, bad2);

        Assert.False(UserData.Instance.tutorial.IsFinished);
        Assert.Equal(bad1, File.ReadAllBytes(_scope.SavePath));
        Assert.Equal(bad2, File.ReadAllBytes(_scope.BackupPath));
        Assert.False(File.Exists(_scope.CorruptPath));
    }

    [Fact]
    public void Saving_before_the_tutorial_ends_succeeds_and_writes_nothing()
    {
        // Contents that no save would produce: any write or move by Save would change at least one
        // of the two files.
        byte[] a = [1, 2, 3], b = [4, 5];
        File.WriteAllBytes(_scope.SavePath, a);
        File.WriteAllBytes(_scope.BackupPath, b);
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.Water;

        // True means that nothing failed, not that a file was written.
        Assert.True(state.Save());

        Assert.Equal(a, File.ReadAllBytes(_scope.SavePath));
        Assert.Equal(b, File.ReadAllBytes(_scope.BackupPath));
        Assert.False(File.Exists(_scope.TempPath));
    }

    [Fact]
    public void Two_saves_leave_the_first_in_the_backup_and_no_temporary_file()
    {
        Assert.True(StateWithBalance(1).Save());
        // Checked between the two saves: the first has no predecessor to move aside.
        Assert.False(File.Exists(_scope.BackupPath));
        Assert.True(StateWithBalance(2).Save());

        Assert.Equal(2, BalanceIn(_scope.SavePath));
        Assert.Equal(1, BalanceIn(_scope.BackupPath));
        Assert.False(File.Exists(_scope.TempPath));
    }

    [Fact]
    public void A_missing_file_is_restored_from_its_backup()
    {
        Assert.True(StateWithBalance(1).Save());
        Assert.True(StateWithBalance(2).Save());
        File.Delete(_scope.SavePath);

        UserData.Restore();

        // Restore copies the backup and leaves it in place, so a second loss could be mended too.
        // The price is the newer state: balance 1 comes back, not 2.
        Assert.Equal(File.ReadAllBytes(_scope.BackupPath), File.ReadAllBytes(_scope.SavePath));
        Assert.Equal(1, UserData.Instance.currency.virtual_currency);
    }

    [Fact]
    public void Restore_leaves_a_present_file_alone_and_does_nothing_without_a_backup()
    {
        // In an empty folder Restore must neither throw nor create anything.
        UserData.Restore();
        Assert.Empty(Directory.GetFiles(_scope.Directory));

        Assert.True(StateWithBalance(1).Save());
        Assert.True(StateWithBalance(2).Save());
        // The backup holds 1 and the file 2, so a restore that overwrote a present file would show
        // as 1.
        UserData.Restore();
        Assert.Equal(2, BalanceIn(_scope.SavePath));
    }

    [Fact]
    public void A_save_stopped_between_its_two_renames_comes_back_as_the_previous_state()
    {
        // What a process killed after moving the old file aside leaves: backup and temporary, no file.
        Assert.True(StateWithBalance(1).Save());
        Assert.True(StateWithBalance(2).Save());
        // The newest state, balance 2, now exists only under the temporary name. Restore takes the
        // backup with 1 and does not use the temporary file.
        File.Move(_scope.SavePath, _scope.TempPath);

        UserData.Restore();
        UserData state = UserData.Instance;
        Assert.Equal(1, state.currency.virtual_currency);

        Assert.True(state.Save()); // the stale temporary file is simply overwritten
        Assert.False(File.Exists(_scope.TempPath));
        Assert.Equal(1, BalanceIn(_scope.SavePath));
    }

    [Fact]
    public void A_failed_save_returns_false_and_keeps_the_files()
    {
        // Only one save, so no backup exists yet. If one appears later, a failing save has begun
        // to move files before its content was ready.
        Assert.True(StateWithBalance(5).Save());
        byte[] before = File.ReadAllBytes(_scope.SavePath);

        UserData unwritable = StateWithBalance(6);
        unwritable.units.Add(new UserData.Unit { speed = float.NaN }); // JSON has no NaN
        Assert.False(unwritable.Save());
        Assert.Equal(before, File.ReadAllBytes(_scope.SavePath));
        Assert.False(File.Exists(_scope.BackupPath));

        // This folder is never created. Save has to report failure and not throw.
        using (new DirectoryRuntime(Path.Combine(_scope.Directory, "gone")).Register())
        {
            Assert.False(StateWithBalance(7).Save());
        }

        // Here even asking for the folder throws. Load answers with a new game, and Restore has no
        // assertion because returning without an exception is the check.
        using (new DirectoryRuntime(() => throw new IOException("no storage")).Register())
        {
            Assert.False(StateWithBalance(8).Save());
            Assert.False(UserData.Load().tutorial.IsFinished);
            UserData.Restore();
        }
        // With no platform runtime registered there is no folder to ask for, and the outcome must
        // be the same.
        using (PlatformServices.Register(null, null))
        {
            Assert.False(StateWithBalance(9).Save());
            Assert.False(UserData.Load().tutorial.IsFinished);
        }
    }

    [Fact]
    public void An_edited_file_that_loads_saves_into_files_that_load_again()
    {
        // a few kilobytes on disk: a name of 1,420,000 frogs (the writer escapes each as 12 bytes) and
        // 180,000 units that hold only a death time; written back whole, both would pass the reader's cap
        var json = new StringBuilder("{\"tutorial\":{\"flag\":100},\"currency\":{\"virtual_currency\":77},\"units\":[{\"name\":\"");
        // Insert is used because it can repeat a string; Append repeats only a single char, and
        // this frog is two. In UTF-8 the frogs take about 5.7 MB and the units about 6.3 MB, which
        // the reader still accepts.
        json.Insert(json.Length, "\U0001F438", 1_420_000).Append("\",\"expected_death_time\":5000000000}");
        // Starts at 1 because the named unit above is unit 0. Unit i dies at 5,000,000,000 + i, so
        // the times tell which units were kept.
        for (int i = 1; i < 180_000; i++) json.Append(",{\"expected_death_time\":").Append(5_000_000_000L + i).Append('}');
        json.Append("]}");
        byte[] file = IndependentCodec.EncodeFile(json.ToString());
        Assert.True(file.Length < 4 * 1024 * 1024);
        File.WriteAllBytes(_scope.SavePath, file);

        UserData state = UserData.Load();
        Assert.True(state.tutorial.IsFinished);
        // a few meals: the backup and the file are both written from the loaded state
        Assert.True(state.Save());
        // One save would leave the edited file itself in the backup. The second moves the first
        // rewritten file there.
        Assert.True(state.Save());

        foreach (string path in new[] { _scope.SavePath, _scope.BackupPath })
        {
            UserData again = UserData.FromSaveBytes(File.ReadAllBytes(path))!;
            Assert.Equal(77, again.currency.virtual_currency);
            Assert.Equal(UnitMaster.MaxUnitCount, again.units.Count);
            // Ten UTF-16 units hold five frogs. The first 16 units are kept, so the last death
            // time ends in 15.
            Assert.Equal(string.Concat(Enumerable.Repeat("\U0001F438", 5)), again.units[0].name);
            Assert.Equal(5_000_000_015L, again.units[^1].expected_death_time);
        }
        Assert.Equal(77, UserData.Load().currency.virtual_currency);
    }

    [Fact]
    public void A_state_too_large_to_read_back_is_not_written_and_the_files_stay()
    {
        // Two saves, so that both the file and the backup exist and a change to either would show.
        Assert.True(StateWithBalance(5).Save());
        Assert.True(StateWithBalance(6).Save());
        byte[] file = File.ReadAllBytes(_scope.SavePath);
        byte[] backup = File.ReadAllBytes(_scope.BackupPath);

        UserData huge = StateWithBalance(7);
        // The name alone fills the reader's cap, one byte a letter, and the JSON around it goes
        // past. It is set directly because loading would cut it to ten characters.
        huge.profile.user_name = new string('a', CryptoUtil.MAX_DECOMPRESSED_SIZE);
        Assert.False(huge.Save());

        Assert.Equal(file, File.ReadAllBytes(_scope.SavePath));
        Assert.Equal(backup, File.ReadAllBytes(_scope.BackupPath));
        Assert.False(File.Exists(_scope.TempPath));
        Assert.Equal(6, UserData.Load().currency.virtual_currency);
    }

    [Fact]
    public void The_save_file_lives_where_the_platform_bridge_says()
    {
        string elsewhere = Path.Combine(_scope.Directory, "bridge");
        Directory.CreateDirectory(elsewhere);
        // Stays registered until the test ends, so the save, the path and the load below all ask
        // this runtime for the folder.
        using var _ = new DirectoryRuntime(elsewhere).Register();

        Assert.Equal(Path.Combine(elsewhere, UserData.FILE_NAME), UserData.SavePath());
        Assert.True(StateWithBalance(3).Save());
        Assert.Equal(3, BalanceIn(Path.Combine(elsewhere, UserData.FILE_NAME)));
        // Nothing may land in the scope's usual folder, or a later start could find two saves.
        Assert.False(File.Exists(_scope.SavePath));
        Assert.Equal(3, UserData.Load().currency.virtual_currency);
    }
}
