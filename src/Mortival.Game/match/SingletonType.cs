/*
 * Selects whether a singleton's object is marked to survive scene loads.
 */
namespace Mortival.Game;

public enum SingletonType
{
    None = 0,
    Single = 1,
}
