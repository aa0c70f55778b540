/*
 * Checks which operations of the pending-match store change only the list in memory and which also
 * write the file. StoreHarness starts a store on a data folder, runs calls in its host context and
 * gives access to the file's bytes. To detect a write, a test plants marker bytes over the file
 * after Start and looks whether they are still there. Calling Start again on the same harness
 * stands for a restart, where only what was saved comes back.
 */
using Mortival.Engine;
using static Mortival.Game.Tests.Server.StoreHarness;

namespace Mortival.Game.Tests.Server;

/// <summary>The operations of the pending-match store and when each one writes the file.</summary>
public sealed class ZEPStorageTests : IDisposable
{
    /// <summary>
    /// Not a valid store file, so finding these bytes unchanged means that no save took place.
    /// </summary>
    private static readonly byte[] s_planted = "not rewritten"u8.ToArray();
    private readonly StoreHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The list in memory, in the same text form as InFile, so that the two can be compared. An
    /// empty list gives an empty string.
    /// </summary>
    private string Stored() => Describe(_h.Store.m_saveData.m_pendingMatchs);

    /// <summary>
    /// Decodes the file with the game's own reader. It may lag behind Stored until the next save.
    /// </summary>
    private string InFile() => Describe(ZEPSaveDataFile.Read(_h.FileBytes(), out _)!.m_pendingMatchs);

    [Fact]
    public void A_fresh_install_creates_the_file_with_an_empty_list()
    {
        Assert.False(File.Exists(_h.FilePath));
        var store = _h.Start();
        Assert.False(store.HavePendingMatch());
        Assert.Equal("", InFile());
        Assert.Equal(_h.DataPath + "/playerinfo.dat", store.FilePath);
    }

    [Fact]
    public void Adding_keeps_the_object_itself_ignores_a_stored_match_id_and_waits_for_the_next_save()
    {
        var store = _h.Start();
        var first = Pending("m1");
        // Planted after Start, which itself reads or creates the file.
        _h.Plant(s_planted);
        _h.Run(s =>
        {
            s.AddPendingMatch(first);
            // Has other players but the same id: the id alone decides, and the record added first
            // stays.
            s.AddPendingMatch(Pending("m1", "x", "y"));
            s.AddPendingMatch(null);
        });
        Assert.Same(first, Assert.Single(store.m_saveData.m_pendingMatchs));
        Assert.Equal(s_planted, _h.FileBytes());

        // The app ends before any save: the next start does not know the match.
        File.Delete(_h.FilePath);
        Assert.False(_h.Start().HavePendingMatch());
    }

    [Fact]
    public void The_store_survives_a_restart()
    {
        _h.Start();
        _h.Run(s =>
        {
            s.AddPendingMatch(Pending("m1"));
            // Letters outside ASCII and a set flag check that text and booleans survive the file
            // format.
            s.AddPendingMatch(Pending("m2", "u3", "ü-ß", closed: true));
            // The only call here that saves, and it writes the whole list, so both added matches
            // reach the file with it.
            s.UpdateMatchInfo("m2", "u3");
        });
        var before = Stored();
        _h.Start();
        Assert.Equal(before, Stored());
        Assert.Equal("gt | m2 | u3 | ü-ß | True | u3", _h.Store.m_saveData.m_pendingMatchs[1].ToString());
    }

    [Fact]
    public void Removing_an_unknown_match_answers_false_and_writes_nothing()
    {
        _h.Start();
        _h.Run(s => s.AddPendingMatch(Pending("m1")));
        _h.Plant(s_planted);
        // Asks for a save but matches nothing, so no write may follow. The next call finds its
        // match but asks for none.
        _h.Run(s => Assert.False(s.RemoveMatchPending("m9", save: true)));
        _h.Run(s => Assert.True(s.RemoveMatchPending("m1", save: false)));
        Assert.Equal(s_planted, _h.FileBytes());

        _h.Run(s =>
        {
            s.AddPendingMatch(Pending("m2"));
            s.AddPendingMatch(Pending("m3"));
            Assert.True(s.RemoveMatchPending("m2", save: true));
        });
        // The earlier unsaved removal of m1 shows up here too, since a save writes the list as it
        // stands.
        Assert.Equal("gt | m3 | u1 | u2 | False | null", InFile());
    }

    [Fact]
    public void Closing_saves_even_an_unknown_match_and_can_delete_a_known_one()
    {
        _h.Start();
        _h.Run(s =>
        {
            s.AddPendingMatch(Pending("m1"));
            s.AddPendingMatch(Pending("m2"));
        });
        _h.Plant(s_planted);
        // Nothing is closed, yet the file is written, and the two matches added without a save
        // reach it this way.
        _h.Run(s => s.CloseMatch("m9", delete: false));
        Assert.Equal("gt | m1 | u1 | u2 | False | null / gt | m2 | u1 | u2 | False | null", InFile());

        _h.Run(s => s.CloseMatch("m1", delete: false));
        _h.Run(s => s.CloseMatch("m2", delete: true));
        // Without delete the match stays in the list with its flag set to True; with delete it is
        // gone.
        Assert.Equal("gt | m1 | u1 | u2 | True | null", InFile());
    }

    [Fact]
    public void Storing_a_winner_saves_only_for_a_stored_match()
    {
        _h.Start();
        _h.Run(s => s.AddPendingMatch(Pending("m1")));
        _h.Plant(s_planted);
        // Unlike CloseMatch, an unknown id causes no write here.
        _h.Run(s => s.UpdateMatchInfo("m9", "u1"));
        Assert.Equal(s_planted, _h.FileBytes());
        _h.Run(s => s.UpdateMatchInfo("m1", "u2"));
        Assert.Equal("gt | m1 | u1 | u2 | False | u2", InFile());
    }

    [Fact]
    public void Clearing_closed_matches_keeps_the_open_ones_in_order()
    {
        _h.Start();
        _h.Run(s =>
        {
            s.AddPendingMatch(Pending("m1", closed: true));
            s.AddPendingMatch(Pending("m2"));
            s.AddPendingMatch(Pending("m3", closed: true));
            s.AddPendingMatch(Pending("m4"));
            // Saves by itself, as InFile sees the result without a call to Save.
            s.ClearClosedMatch();
        });
        Assert.Equal("gt | m2 | u1 | u2 | False | null / gt | m4 | u1 | u2 | False | null", InFile());
        _h.Run(s => s.ClearMe());
        Assert.Equal("", InFile());
    }

    [Theory]
    [InlineData("u1", true)]
    [InlineData("u2", true)]
    [InlineData("u3", false)]
    public void Belonging_looks_only_at_the_first_record(string user, bool belongs)
    {
        var store = _h.Start();
        // With an empty list the answer is true for any user.
        _h.Run(s => Assert.True(s.IsMatchBelongTo(user)));
        _h.Run(s =>
        {
            s.AddPendingMatch(Pending("m1", "u1", "u2"));
            // The user u3 plays in this second match but still gets false, as only m1 is looked
            // at.
            s.AddPendingMatch(Pending("m2", "u3", "u4"));
        });
        Assert.Equal(belongs, store.IsMatchBelongTo(user));
    }

    [Fact]
    public void A_record_is_found_by_its_match_and_players_whatever_its_winner()
    {
        var store = _h.Start();
        var stored = Pending("m1");
        _h.Run(s => s.AddPendingMatch(stored));
        var probe = Pending("m1");
        probe.Winner = "u1";
        probe.IsClosed = true;
        // Returns the stored object and not the probe, so a caller can change the record in place.
        Assert.Same(stored, store.GetMatchInfo(probe));
        Assert.Null(store.GetMatchInfo(Pending("m1", "u1", "u9")));
    }

    [Fact]
    public void In_memory_changes_reach_the_file_with_the_next_save_as_a_copy_taken_then()
    {
        var store = _h.Start();
        var m = Pending("m1");
        _h.Run(s => s.AddPendingMatch(m));
        // The store holds this same object, so a change made outside it is part of the next save.
        m.IsClosed = true;
        _h.Run(s => s.Save());
        // Comes after the save, so the file must still show the winner as null.
        m.Winner = "u9";
        Assert.Equal("gt | m1 | u1 | u2 | True | null", InFile());
        Assert.Single(store.m_saveData.m_pendingMatchs);
    }

    [Fact]
    public void The_store_is_one_per_client_and_kept_across_scene_loads()
    {
        var store = _h.Start();
        _h.Host.World.RegisterScene("Next", _ => { });
        _h.Host.World.LoadScene("Next");
        // Steps one frame so that the scene change takes effect before the store is looked up
        // again.
        _h.Host.Step(1f / 60);
        Assert.Same(store, _h.Host.Run(() => ZEPStorage.Instance));
        Assert.False(store.SceneObject.IsDestroyed);

        // Shares the data folder but is another host: the instance belongs to the host, not to the
        // folder.
        var other = new HeadlessHost(dataPath: _h.DataPath);
        Assert.NotSame(store, other.Run(() => ZEPStorage.Instance));
    }

    [Fact]
    public void A_save_writes_a_new_file_and_never_overwrites_the_previous_one_in_place()
    {
        _h.Start();
        _h.Run(s =>
        {
            s.AddPendingMatch(Pending("m1"));
            s.Save();
        });
        var previous = _h.FileBytes();
        // A reader of the previous file keeps seeing it whole: it was replaced, not rewritten.
        using var old = new FileStream(_h.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        _h.Run(s => s.CloseMatch("m1", delete: true));
        // One byte longer than the old file, so extra content would show in the number of bytes
        // read.
        var seen = new byte[previous.Length + 1];
        Assert.Equal(previous.Length, old.Read(seen));
        Assert.Equal(previous, seen[..previous.Length]);
        Assert.Equal("", InFile());
        // The store file must be alone in the folder, so a save may leave no temporary file
        // behind.
        Assert.Equal([_h.FilePath], Directory.GetFiles(_h.DataPath));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_keeps_the_list()
    {
        var store = _h.Start();
        _h.Run(s => s.AddPendingMatch(Pending("m1")));
        File.Delete(_h.FilePath);
        Directory.CreateDirectory(_h.FilePath); // the file's place is taken
        // The failure must stay inside Save: an exception here would end the test.
        _h.Run(s => s.Save());
        // The list outlives the failed write, so a later save can still store it.
        Assert.Single(store.m_saveData.m_pendingMatchs);
        Assert.Contains(_h.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not saved"));
    }
}
