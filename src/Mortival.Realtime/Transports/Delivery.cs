namespace Mortival.Realtime.Transports;

/// <summary>How a transport carries one message.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in send order; used for calls, properties and room events.</summary>
    ReliableOrdered = 0,

    /// <summary>May be lost; an older message arriving after a newer one is dropped; used for state streams and clock pings.</summary>
    Sequenced = 1,
}
