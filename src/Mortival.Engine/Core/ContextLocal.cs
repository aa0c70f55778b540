using System.Runtime.CompilerServices;

namespace Mortival.Engine;

/// <summary>
/// Storage for what game code declares static but must belong to one client: each host's context keeps its own
/// value, so several clients can run in one process. Read and written only inside a frame of a host.
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly int _slot = EngineContext.AllocateSlot();

    public T Value
    {
        get => Box(EngineContext.Current).Value!;
        set => Box(EngineContext.Current).Value = value;
    }

    /// <summary>The value in <paramref name="context"/>, for hosts and tests that reach a client from outside.</summary>
    public T Get(EngineContext context) => Box(context).Value!;

    private StrongBox<T> Box(EngineContext context)
    {
        ref var slot = ref context.Slot(_slot);
        // The slot is this instance's alone and only ever holds its box, so no type check is needed: a checked
        // cast to a generic type went through the runtime's cast helper, which game statics read in hot loops
        // (one read per entity of each locked step) paid for every time.
        if (slot is not null)
            return Unsafe.As<StrongBox<T>>(slot);
        var box = new StrongBox<T>();
        slot = box;
        return box;
    }
}
