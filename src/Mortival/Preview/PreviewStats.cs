namespace Mortival.Cli.Preview;

/// <summary>What the preview shows at one moment: live zombies, live particles, the player's score, the playing
/// time in seconds (0 before the start) and where the match stands.</summary>
internal readonly record struct PreviewStats(int Zombies, int Particles, int Score, float PlayingTime, bool Started, bool Finished);
