using Mortival.Engine;

namespace Mortival.Game;

/// <summary>One entry of the cue table: a cue and its clip.</summary>
public readonly record struct Sound(SoundType type, AudioClip? clip);
