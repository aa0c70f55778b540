namespace Mortival.Game;

/// <summary>What the pending-match file holds: the stored matches in insertion order.</summary>
public sealed class ZEPSaveData
{
    public List<ZEPMatchInfo> m_pendingMatchs = new();

    /// <summary>Replaces <paramref name="to"/>'s records with field-by-field copies of <paramref name="from"/>'s.</summary>
    public static void Copy(ZEPSaveData from, ZEPSaveData to)
    {
        var source = from.m_pendingMatchs;
        if (ReferenceEquals(source, to.m_pendingMatchs))
            return;
        to.m_pendingMatchs.Clear();
        foreach (var info in source)
        {
            if (info == null)
                continue;
            var copy = new ZEPMatchInfo();
            info.CopyTo(ref copy);
            to.m_pendingMatchs.Add(copy);
        }
    }
}
