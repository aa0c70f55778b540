using Mortival.Engine;

namespace Mortival.Game;

/// <summary>When this client joins a room as the master client and no level exists, creates one level template,
/// chosen at random from <see cref="m_lvlName"/>, as a room object on every client.</summary>
public class QXOnlineLevelBuilder : RealtimeCallbackComponent
{
    public string[] m_lvlName = Array.Empty<string>();

    public override void OnJoinedRoom() => BuildLevel();

    /// <summary>The building step of a room join; also usable by an offline room.</summary>
    public void BuildLevel()
    {
        var net = NetworkService.Of(Context);
        if (!net.IsMasterClient || m_lvlName.Length == 0)
        {
            Log.Info("No building levels");
            return;
        }
        if (QXLevel.I != null)
            return;
        var name = m_lvlName[Context.Random.Next(m_lvlName.Length)];
        Log.Info($"Master building levels {name}");
        net.InstantiateRoomObject(name, Vec3.Zero);
    }
}
