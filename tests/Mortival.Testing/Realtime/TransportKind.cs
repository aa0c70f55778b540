/*
 * Selects whether RelayHarness runs on simulated in-memory time or real UDP.
 */
namespace Mortival.Testing;

public enum TransportKind
{
    Memory,
    Udp,
}
