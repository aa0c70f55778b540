namespace Mortival.Engine;

/// <summary>The active cameras of one client, in the order they were enabled; kept so that
/// <see cref="Camera.Main"/> needs no walk over the scene.</summary>
internal sealed class CameraList
{
    public readonly List<Camera> Items = new();
}
