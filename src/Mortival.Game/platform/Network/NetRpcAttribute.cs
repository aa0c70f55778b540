namespace Mortival.Game;

/// <summary>Marks a method that other clients may run by name through a network view. Unmarked methods are never
/// callable from the network, whatever name a peer sends.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetRpcAttribute : Attribute;
