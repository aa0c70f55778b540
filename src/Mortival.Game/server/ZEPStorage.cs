using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The store of wagered matches that are registered but not yet started, so that they can be settled at the next
/// login. The list in memory is the truth; operations that save rewrite "/playerinfo.dat" in the data folder
/// whole (a new file renamed over the old one). One instance per client, kept across scene loads, loaded from the
/// file when created. Main thread only.
/// </summary>
public sealed class ZEPStorage : QXSingleton<ZEPStorage>
{
    public const string FileName = "/playerinfo.dat";

    /// <summary>Where an unreadable file is moved, so that no later save overwrites what it may hold.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>The largest file read: a store holds a few records, and 16 MiB holds over a hundred thousand.</summary>
    public const long MaxFileBytes = 16 << 20;

    public ZEPSaveData m_saveData = new();

    /// <summary>The file of this client: the data folder followed directly by <see cref="FileName"/>.</summary>
    public string FilePath => Context.DataPath + FileName;

    /// <summary>Appends <paramref name="info"/> itself unless its match id is stored; reaches the file with the next save.</summary>
    public void AddPendingMatch(ZEPMatchInfo? info)
    {
        if (info != null && !HaveMatch(info.MatchID))
            m_saveData.m_pendingMatchs.Add(info);
    }

    /// <summary>Removes the first record of <paramref name="matchID"/>; false (and no save) when there is none.</summary>
    public bool RemoveMatchPending(string? matchID, bool save)
    {
        var info = FindMatch(matchID);
        if (info == null)
            return false;
        m_saveData.m_pendingMatchs.Remove(info);
        if (save)
            Save();
        return true;
    }

    /// <summary>Marks the match closed (and removes it when <paramref name="delete"/>); saves even when none is stored.</summary>
    public void CloseMatch(string? matchID, bool delete)
    {
        var info = FindMatch(matchID);
        if (info != null)
        {
            info.IsClosed = true;
            if (delete)
                m_saveData.m_pendingMatchs.Remove(info);
        }
        Save();
    }

    /// <summary>Stores the winner of a stored match and saves; nothing for a match that is not stored.</summary>
    public void UpdateMatchInfo(string? matchID, string winner)
    {
        var info = FindMatch(matchID);
        if (info == null)
            return;
        info.Winner = winner;
        Save();
    }

    /// <summary>The first stored record of the same match as <paramref name="info"/>, or null.</summary>
    public ZEPMatchInfo? GetMatchInfo(ZEPMatchInfo info)
    {
        foreach (var m in m_saveData.m_pendingMatchs)
            if (m.IsSameMatch(info))
                return m;
        return null;
    }

    /// <summary>Removes every closed record, then saves.</summary>
    public void ClearClosedMatch()
    {
        var list = m_saveData.m_pendingMatchs;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].IsClosed)
                list.RemoveAt(i);
        Save();
    }

    /// <summary>Empties the store, then saves.</summary>
    public void ClearMe()
    {
        m_saveData.m_pendingMatchs.Clear();
        Save();
    }

    /// <summary>True for an empty store; otherwise whether the first record involves <paramref name="userID"/>.</summary>
    public bool IsMatchBelongTo(string? userID)
    {
        var list = m_saveData.m_pendingMatchs;
        return list.Count == 0 || list[0].ContainsUser(userID);
    }

    public bool HavePendingMatch() => m_saveData.m_pendingMatchs.Count > 0;

    /// <summary>Writes a copy of the list, taken now, as the whole file. A failed write is logged and the old file stays.</summary>
    public void Save()
    {
        var copy = new ZEPSaveData();
        ZEPSaveData.Copy(m_saveData, copy);
        var path = FilePath;
        try
        {
            AtomicFile.WriteAllBytes(path, ZEPSaveDataFile.Write(copy));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ZEPStorage] pending matches not saved to {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Reads the file into the list (run once, when the store is created). A missing file is created empty; one
    /// that cannot be read whole (too large, refused by the system, not a graph of ours) leaves the list empty, is
    /// logged once with the reason and moved aside, and the next save writes a new one.
    /// </summary>
    public void Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            ClearClosedMatch(); // which saves, creating the file
            return;
        }
        var data = Read(path, out var error);
        if (data == null)
        {
            var kept = KeepAside(path);
            Log.Warning($"[ZEPStorage] pending matches in {path} are unreadable ({error}); starting empty" +
                        (kept ? $", the file is kept as {path + UnreadableSuffix}." : "."));
            return;
        }
        ZEPSaveData.Copy(data, m_saveData);
    }

    /// <summary>Runs when the store is created: registers it and reads the file.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (!SceneObject.IsDestroyed)
            Load();
    }

    private static ZEPSaveData? Read(string path, out string error)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                error = $"it holds {length} bytes, more than the {MaxFileBytes} a store of pending matches can need";
                return null;
            }
            return ZEPSaveDataFile.Read(File.ReadAllBytes(path), out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"it cannot be read: {ex.Message}";
            return null;
        }
    }

    // Moved, not copied: a rename needs no read access and costs nothing for a large file.
    private static bool KeepAside(string path)
    {
        try
        {
            File.Move(path, path + UnreadableSuffix, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private ZEPMatchInfo? FindMatch(string? matchID)
    {
        foreach (var m in m_saveData.m_pendingMatchs)
            if (string.Equals(m.MatchID, matchID, StringComparison.Ordinal))
                return m;
        return null;
    }

    private bool HaveMatch(string? matchID) => FindMatch(matchID) != null;
}
