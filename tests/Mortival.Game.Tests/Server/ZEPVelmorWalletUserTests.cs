/*
 * Checks the static account record ZEPVelmorWalletUser against real files in a temporary folder. A
 * call to Host().Run starts a new headless host over that same folder, so a Save in one run
 * followed by a Load in the next stands for a restart of the game. xUnit builds a new instance of
 * the class for each test case, which keeps folder and log separate between cases. The tests go
 * from parsing a server reply, through the nickname built from name and id, to which store holds
 * which value and what happens when a store is blocked or damaged.
 */
using System.Text;
using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Server;

/// <summary>The account record: parsing a user record, the nickname, and what is stored where.</summary>
public sealed class ZEPVelmorWalletUserTests : IDisposable
{
    /// <summary>
    /// The Guid gives every test case its own folder. Nothing here creates it, so a test that needs
    /// it before a host has run must do so itself.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mortival-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by every host a test starts, so the lines of several runs add up until Clear is
    /// called.
    /// </summary>
    private readonly RecordingLogSink _log = new();

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test that starts no host may never
        // have had one.
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Host() => new(log: _log, dataPath: _data);

    /// <summary>
    /// An expected "old", "old-id" or -5 means the field kept its seed, so the rows show how far
    /// parsing got before it failed. With _id missing the name is already "ann", the id is emptied
    /// and the balance is still -5. With vlm missing all three fields are taken although the result
    /// is false. A deposit that is absent or the text "lots" counts as 0 and succeeds, while 1e39,
    /// above the float maximum of about 3.4e38, leaves every seed in place.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string, string, float> Records() => new()
    {
        // json, blockChainInfo, result, outErr, m_userName, m_id, m_balance
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":250}}""", false, true, "", "ann", "u1", 250f },
        { """{"error":false,"data":{"username":"ann","_id":"u1"}}""", false, true, "", "ann", "u1", 0f },
        // A balance below nothing or beyond the float range makes the reply a bad one: nothing is taken from it.
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":1e39}}""", false, false, "Not found data", "old", "old-id", -5f },
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":1e400}}""", false, false, "Not found data", "old", "old-id", -5f },
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":-1000000}}""", false, false, "Not found data", "old", "old-id", -5f },
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":"NaN"}}""", false, false, "Not found data", "old", "old-id", -5f },
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":3,"eth":"0","vlm":"-1000000"}}""", true, false, "Not found data", "old", "old-id", -5f },
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":"lots"}}""", false, true, "", "ann", "u1", 0f },
        { """{"error":false,"data":{"username":"ann","deposit":9}}""", false, false, "_id not found", "ann", "", -5f },
        { """{"error":false,"data":{"_id":"u1"}}""", false, false, "username not found", "", "old-id", -5f },
        { """{"error":true,"data":"Wrong password"}""", false, false, "Wrong password", "old", "old-id", -5f },
        { """{"error":false}""", false, false, "Not found data", "old", "old-id", -5f },
        { "null", false, false, "Cannot get your information!", "old", "old-id", -5f },
        { "not json", false, false, "Cannot get your information!", "old", "old-id", -5f },
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":3,"eth":"0.1"}}""", true, false, "vlm not found", "ann", "u1", 3f },
        { """{"error":false,"data":{"username":"ann","_id":"u1","deposit":3,"vlm":"5"}}""", true, false, "eth not found", "ann", "u1", 3f },
    };

    /// <summary>
    /// Seeds the three fields with values that occur in no row's json, so a field the parser left
    /// alone can be told from one it wrote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void GetUser(string json, bool chain, bool ok, string err, string name, string id, float balance)
    {
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.m_userName = "old";
            ZEPVelmorWalletUser.m_id = "old-id";
            ZEPVelmorWalletUser.m_balance = -5f;
            Assert.Equal(ok, ZEPVelmorWalletUser.GetUser(json, out var outErr, chain));
            Assert.Equal(err, outErr);
            Assert.Equal((name, id, balance), (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id, ZEPVelmorWalletUser.m_balance));
            ZEPVelmorWalletUser.Save(); // what a login does next with whatever was parsed
        });
    }

    /// <summary>
    /// The reply carries "9" for both chain balances, but with the last argument false they are
    /// ignored and the held "1.5" and "20" remain.
    /// </summary>
    [Fact]
    public void Without_chain_balances_the_held_ones_stay()
    {
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.m_bc_eth = "1.5";
            ZEPVelmorWalletUser.m_bc_vlm = "20";
            Assert.True(ZEPVelmorWalletUser.GetUser("""{"error":false,"data":{"username":"a","_id":"b","eth":"9","vlm":"9"}}""", out _, false));
            Assert.Equal(("1.5", "20"), (ZEPVelmorWalletUser.m_bc_eth, ZEPVelmorWalletUser.m_bc_vlm));
        });
    }

    /// <summary>
    /// The nickname is name, underscore, id. Decoding must split at the last underscore: "a_b_c"
    /// gives "a_b" and "c", where a split at the first would give "a" and "b_c". An empty id leaves
    /// a trailing underscore and still decodes.
    /// </summary>
    [Theory]
    [InlineData("a_b", "c", "a_b_c")]
    [InlineData("ann", "65f0c1", "ann_65f0c1")]
    [InlineData("zoë", "", "zoë_")]
    public void The_nickname_encodes_name_and_id_and_decodes_back(string name, string id, string nickname)
    {
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.m_userName = name;
            ZEPVelmorWalletUser.m_id = id;
            Assert.Equal(nickname, ZEPVelmorWalletUser.GetNetUserName());
        });
        // Decoding works on the string alone and is called here outside any host run.
        Assert.True(ZEPVelmorWalletUser.GetUserNameAndIDFronNetUser(nickname, out var n, out var i));
        Assert.Equal((name, id), (n, i));
    }

    [Fact]
    public void A_long_user_name_from_the_server_or_a_nickname_is_cut_where_it_is_read()
    {
        // The id behind the ten million characters must still come out whole, so the split has to
        // happen before the name is cut; cutting the full nickname first would lose "_u9".
        var huge = new string('w', 10_000_000);
        Assert.True(ZEPVelmorWalletUser.GetUserNameAndIDFronNetUser(huge + "_u9", out var n, out var i));
        Assert.Equal((new string('w', ZEPVelmorWalletUser.MaxUserNameLength), "u9"), (n, i));
        // Never half of a surrogate pair: the pair that would straddle the cut goes.
        var emoji = new string('a', ZEPVelmorWalletUser.MaxUserNameLength - 1) + "\U0001F600tail";
        // The emoji takes two chars. After MaxUserNameLength - 1 letters its first half is the
        // last char within the limit and its second half the first one beyond, so the name ends
        // one char short of the limit.
        Assert.True(ZEPVelmorWalletUser.GetUserNameAndIDFronNetUser(emoji + "_u9", out n, out _));
        Assert.Equal(new string('a', ZEPVelmorWalletUser.MaxUserNameLength - 1), n);

        Host().Run(() =>
        {
            // Three dollar signs make {{{huge}}} the interpolation hole, so the single and double
            // braces of the JSON stay literal text.
            Assert.True(ZEPVelmorWalletUser.GetUser($$$"""{"error":false,"data":{"username":"{{{huge}}}","_id":"u1"}}""", out _, false));
            Assert.Equal(new string('w', ZEPVelmorWalletUser.MaxUserNameLength), ZEPVelmorWalletUser.m_userName);
            Assert.True(ZEPVelmorWalletUser.GetUser("""{"error":false,"data":{"username":"ann","_id":"u1"}}""", out _, false));
            Assert.Equal("ann", ZEPVelmorWalletUser.m_userName);
        });
    }

    /// <summary>
    /// Covers no underscore, an underscore at index 0, empty and null. Both out values are "" on
    /// failure, even for "_u1", where an id could have been read.
    /// </summary>
    [Theory]
    [InlineData("plainname")]
    [InlineData("_u1")]
    [InlineData("")]
    [InlineData(null)]
    public void A_nickname_without_a_name_before_an_underscore_does_not_decode(string? nickname)
    {
        Assert.False(ZEPVelmorWalletUser.GetUserNameAndIDFronNetUser(nickname, out var n, out var i));
        Assert.Equal(("", ""), (n, i));
    }

    [Fact]
    public void The_record_survives_a_restart_with_the_secrets_only_in_the_protected_storage()
    {
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.m_userName = "ann";
            ZEPVelmorWalletUser.m_id = "u1";
            ZEPVelmorWalletUser.m_address = "0xabc";
            ZEPVelmorWalletUser.m_balance = 125.5f;
            ZEPVelmorWalletUser.m_userPassword = "typed-Secret-1";
            ZEPVelmorWalletUser.m_severPassword = "server-Secret-2";
            ZEPVelmorWalletUser.m_privateKey = "key-Secret-3";
            ZEPVelmorWalletUser.m_bc_eth = "0.4";
            ZEPVelmorWalletUser.Save();
        });

        Host().Run(() =>
        {
            ZEPVelmorWalletUser.Load();
            Assert.Equal(("ann", "u1", "0xabc", 125.5f), (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id,
                ZEPVelmorWalletUser.m_address, ZEPVelmorWalletUser.m_balance));
            Assert.Equal(("typed-Secret-1", "server-Secret-2", "key-Secret-3"), (ZEPVelmorWalletUser.m_userPassword,
                ZEPVelmorWalletUser.m_severPassword, ZEPVelmorWalletUser.m_privateKey));
            // m_bc_eth was set before Save but does not come back: the chain balance is not part
            // of the stored record.
            Assert.Null(ZEPVelmorWalletUser.m_bc_eth);
            Assert.True(ZEPVelmorWalletUser.IsUserSignUp());
        });

        // Latin1 turns every byte into exactly one char, so binary files can be searched as text
        // and an ASCII secret written in the clear would be found in any file of the folder.
        var everything = string.Concat(Directory.GetFiles(_data).Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // Finding the name in plain text shows that the search below looks at the files that were
        // really written.
        Assert.Contains("\"ann\"", File.ReadAllText(Path.Combine(_data, "settings.json")));
        // The last entry is the part the three values share, so a fragment of one is caught too.
        foreach (var secret in new[] { "typed-Secret-1", "server-Secret-2", "key-Secret-3", "Secret" })
            Assert.DoesNotContain(secret, everything);
        Assert.DoesNotContain("Secret", _log.All);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // read and write for the owner, with no bits for group or others.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in new[] { ProtectedCredentialStore.FileName, ProtectedCredentialStore.KeyFileName })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_data, name)));
        }
    }

    /// <summary>
    /// With nothing stored, Load sets the strings to "" rather than null and the balance to 0, and
    /// the user does not count as signed up.
    /// </summary>
    [Fact]
    public void Loading_a_fresh_install_gives_empty_values()
    {
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.Load();
            Assert.Equal(("", "", "", 0f, "", "", ""), (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id,
                ZEPVelmorWalletUser.m_address, ZEPVelmorWalletUser.m_balance, ZEPVelmorWalletUser.m_userPassword,
                ZEPVelmorWalletUser.m_severPassword, ZEPVelmorWalletUser.m_privateKey));
            Assert.False(ZEPVelmorWalletUser.IsUserSignUp());
        });
    }

    [Fact]
    public void Secrets_left_in_the_plain_store_by_an_earlier_version_move_only_where_the_protected_storage_has_none()
    {
        Host().Run(() =>
        {
            // The keys are written straight to the settings store because ZEPVelmorWalletUser.Save
            // would put the secrets into the protected storage instead.
            var settings = EngineContext.Current.Settings;
            settings.SetString("username", "ann");
            settings.SetString("userpassword", "old-typed");
            settings.SetString("password", "leftover-server");
            settings.SetString("privateKey", "leftover-key");
            settings.Save();
            // Already protected: a leftover plain copy must not replace these.
            ProtectedCredentialStore.Current.Set("password", "protected-server");
            // An empty protected value counts as none, so the plain "leftover-key" is expected to
            // take its place.
            ProtectedCredentialStore.Current.Set("privateKey", "");
            ProtectedCredentialStore.Current.Save();
        });

        Host().Run(() =>
        {
            // The three secrets cover three cases: found only in the plain store, found in both,
            // and found in both with an empty protected value. No Save call follows, yet the
            // settings file read afterwards no longer holds the plain copies.
            ZEPVelmorWalletUser.Load();
            Assert.Equal(("old-typed", "protected-server", "leftover-key"), (ZEPVelmorWalletUser.m_userPassword,
                ZEPVelmorWalletUser.m_severPassword, ZEPVelmorWalletUser.m_privateKey));
        });

        // Every plain copy leaves the plain store, whether it was moved or not.
        var settingsFile = File.ReadAllText(Path.Combine(_data, "settings.json"));
        // Matches both the server password that was dropped and the private key that was moved.
        Assert.DoesNotContain("leftover", settingsFile);
        Assert.DoesNotContain("old-typed", settingsFile);
        Assert.Contains("ann", settingsFile);
        // The plain copies are gone by now, so the same three values can only come from the
        // protected storage.
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.Load();
            Assert.Equal(("old-typed", "protected-server", "leftover-key"), (ZEPVelmorWalletUser.m_userPassword,
                ZEPVelmorWalletUser.m_severPassword, ZEPVelmorWalletUser.m_privateKey));
        });
    }

    [Theory]
    [InlineData(ProtectedCredentialStore.FileName)]
    [InlineData("settings.json")]
    public void A_store_that_cannot_be_written_is_logged_and_the_other_is_still_saved(string blocked)
    {
        // A folder where the file belongs: the store reads as empty and every write to it fails.
        Directory.CreateDirectory(Path.Combine(_data, blocked));
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.m_userName = "ann";
            ZEPVelmorWalletUser.m_id = "u1";
            ZEPVelmorWalletUser.m_balance = 40f;
            ZEPVelmorWalletUser.m_userPassword = "typed-pw";
            ZEPVelmorWalletUser.Save();
        });
        // Save must carry on after the failing store. The log holds just the saving run at this
        // point, so the single warning belongs to it.
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.DoesNotContain("typed-pw", warning.Message);

        Host().Run(() =>
        {
            ZEPVelmorWalletUser.Load();
            // Each store loses only its own half: with settings.json blocked the name, id and
            // balance load empty and the password survives; with the credential file blocked it is
            // the other way round.
            var plainKept = blocked != "settings.json";
            Assert.Equal(plainKept ? ("ann", "u1", 40f) : ("", "", 0f),
                (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id, ZEPVelmorWalletUser.m_balance));
            Assert.Equal(plainKept ? "" : "typed-pw", ZEPVelmorWalletUser.m_userPassword);
        });
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("no-key")]
    [InlineData("wrong-key")]
    [InlineData("truncate")]
    public void Damaged_credentials_are_forgotten_with_one_warning(string damage)
    {
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.m_userName = "ann";
            ZEPVelmorWalletUser.m_userPassword = "typed-pw";
            ZEPVelmorWalletUser.Save();
        });
        var file = Path.Combine(_data, ProtectedCredentialStore.FileName);
        var key = Path.Combine(_data, ProtectedCredentialStore.KeyFileName);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "flip":
                // Changes one bit in the third byte from the end, leaving the length and the key
                // file as they were.
                bytes[^3] ^= 0x10;
                File.WriteAllBytes(file, bytes);
                break;
            case "no-key":
                File.Delete(key);
                break;
            case "wrong-key":
                File.WriteAllBytes(key, new byte[32]);
                break;
            case "truncate":
                // Keeps the first 20 bytes; the range would throw if the file were shorter than
                // that.
                File.WriteAllBytes(file, bytes[..20]);
                break;
        }
        // Drops what the undamaged run logged, so the count below starts with the damage.
        _log.Clear();

        Host().Run(() =>
        {
            ZEPVelmorWalletUser.Load();
            // The name lives in the plain store and is unaffected; the unreadable password becomes
            // "" instead of making Load fail.
            Assert.Equal(("ann", ""), (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_userPassword));
            // The next save works again with whatever key there is now.
            ZEPVelmorWalletUser.m_userPassword = "typed-again";
            ZEPVelmorWalletUser.Save();
        });
        // Covers the Load and the Save after the damage together: saving over the damaged file
        // adds no second warning.
        Assert.Equal(1, _log.Count(LogLevel.Warning));
        // A further host proves that the new password was written with a key that can be read
        // back.
        Host().Run(() =>
        {
            ZEPVelmorWalletUser.Load();
            Assert.Equal("typed-again", ZEPVelmorWalletUser.m_userPassword);
        });
    }
}
