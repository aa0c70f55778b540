/*
 * Selects whether a scenario runs in memory or over UDP.
 */
namespace Mortival.Realtime.Tests.Support;

public enum TransportKind
{
    Memory,
    Udp,
}
