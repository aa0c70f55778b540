namespace Mortival.Engine;

/// <summary>
/// Base of a per-client service that takes part in the frame (input dispatch, physics, audio). The context binds
/// it once, when it is created through <see cref="EngineContext.Service{T}"/> or installed with
/// <see cref="EngineContext.SetService{T}"/>, and unbinds it when another instance replaces it; the service hooks
/// itself into <see cref="EngineContext.Stages"/> in <see cref="OnAttach"/>.
/// </summary>
public abstract class ContextService
{
    private EngineContext? _context;

    /// <summary>The client this service belongs to.</summary>
    protected internal EngineContext Context =>
        _context ?? throw new InvalidOperationException($"This {GetType().Name} belongs to no client.");

    protected bool IsAttached => _context != null;

    protected abstract void OnAttach(EngineContext context);

    protected abstract void OnDetach(EngineContext context);

    internal void Attach(EngineContext context)
    {
        if (_context != null)
            throw new InvalidOperationException($"This {GetType().Name} already belongs to a client.");
        _context = context;
        OnAttach(context);
    }

    internal void Detach(EngineContext context)
    {
        OnDetach(context);
        _context = null;
    }
}
