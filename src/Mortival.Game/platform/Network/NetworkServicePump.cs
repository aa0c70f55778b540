using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Services the client's realtime connection once per frame (frame hooks), so events and calls are
/// handled inside the frame. Lives on a surviving object created when a realtime client is attached.</summary>
internal sealed class NetworkServicePump : Component
{
    protected override void OnFrame() => NetworkService.Of(Context).Service();
}
