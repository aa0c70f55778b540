using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A component without behaviour; kept for scenes that name it.</summary>
public class QXZombieSpawner : Component;
