namespace Mortival.Game;

/// <summary>
/// Receives a reply of <see cref="ZEPHandler"/>, on the main thread inside a frame. success is false only when
/// the request failed at the network level; jsonResult is then the error text, otherwise the reply body.
/// </summary>
public delegate void HandleResultListener(API apiMode, bool success, string jsonResult);
