namespace Mortival.Relay.Directory;

/// <summary>A room as this relay registers it: what a random or named join on another relay needs to know.</summary>
internal readonly record struct RoomListing(string GameVersion, string Name, bool Open, bool Visible, int Players, int MaxPlayers);
