using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The title picture of one match outcome.</summary>
public struct ResultInfo
{
    public MatchResult result;
    public Sprite? sprite;
}
