namespace Mortival.Realtime.Transports;

/// <summary>Events of one receiver ordered by arrival time, then by send order. Guarded by the network's lock.</summary>
internal sealed class InMemoryEventQueue
{
    private readonly PriorityQueue<InMemoryEvent, (long Arrival, long Sequence)> _queue = new();

    public void Add(InMemoryEvent item, long arrival, long sequence) => _queue.Enqueue(item with { Arrival = arrival }, (arrival, sequence));

    public void TakeDue(long now, List<InMemoryEvent> into)
    {
        while (_queue.TryPeek(out var item, out var key) && key.Arrival <= now)
        {
            _queue.Dequeue();
            into.Add(item);
        }
    }

    public void Clear() => _queue.Clear();
}
