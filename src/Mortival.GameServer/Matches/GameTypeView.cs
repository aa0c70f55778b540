/*
 * Turns a stored game type into its JSON reply, where the id goes out under the key "_id".
 */
using System.Text.Json.Serialization;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Matches;

/// <summary>One entry of the gametypes list.</summary>
internal sealed record GameTypeView(
    [property: JsonPropertyName("_id")] string Id,
    [property: JsonPropertyName("name")] string Name)
{
    public static GameTypeView Of(GameType type) => new(type.Id, type.Name);
}
