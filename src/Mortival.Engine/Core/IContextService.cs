namespace Mortival.Engine;

/// <summary>
/// A per-client service that takes part in the frame (input dispatch, physics, audio). The context calls
/// <see cref="Attach"/> once when the service is created through <see cref="EngineContext.Service{T}"/> or installed
/// with <see cref="EngineContext.SetService{T}"/>, and <see cref="Detach"/> when another instance replaces it.
/// </summary>
public interface IContextService
{
    void Attach(EngineContext context);

    void Detach(EngineContext context);
}
