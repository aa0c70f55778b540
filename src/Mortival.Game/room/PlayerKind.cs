namespace Mortival.Game;

/// <summary>
/// What kind of client a room member is, as its own player property <see cref="Key"/> says: absent for a person;
/// <see cref="Bot"/> for an automated client that plays anyone; <see cref="PeopleOnlyBot"/> for one that is there
/// for people (the all-in-one game's opponent) and never plays another automated client, so two of them never
/// keep each other busy while a person waits.
/// </summary>
public static class PlayerKind
{
    public const string Key = "bot";
    public const int Bot = 1;
    public const int PeopleOnlyBot = 2;

    /// <summary>The kind <paramref name="player"/> says it is (0: a person).</summary>
    public static int Of(NetPlayer player) => player.GetInt(Key);

    /// <summary>False when one of the two is there for people only and the other is automated.</summary>
    public static bool MayMeet(NetPlayer a, NetPlayer b)
    {
        var (ka, kb) = (Of(a), Of(b));
        return !(ka == PeopleOnlyBot && kb != 0 || kb == PeopleOnlyBot && ka != 0);
    }
}
