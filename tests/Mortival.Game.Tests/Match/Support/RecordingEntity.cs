namespace Mortival.Game.Tests.Match.Support;

/// <summary>A match entity that records the playing time of every locked step it receives.</summary>
internal sealed class RecordingEntity : QXNetworkEntity
{
    public List<float> Steps { get; } = new();

    public override void OnUpdate(float playingTime, float deltaTime) => Steps.Add(playingTime);
}
