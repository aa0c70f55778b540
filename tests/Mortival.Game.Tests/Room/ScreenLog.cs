/*
 * Turns each interface call into a line of text, stamps it with the time from the given clock and
 * keeps the lines in call order, so tests can ask whether, when and how often something was shown.
 * Queries compare the whole line.
 */
namespace Mortival.Game.Tests.Room;

/// <summary>Records what the room state machine asks of the interface, with the simulated time of each call.</summary>
internal sealed class ScreenLog(Func<long> now) : IRoomScreens
{
    public List<(long At, string Call)> Calls { get; } = new();

    public bool Saw(string call) => Calls.Any(c => c.Call == call);

    /// <summary>
    /// Gives the first occurrence and throws if the call was never made.
    /// </summary>
    public long At(string call) => Calls.First(c => c.Call == call).At;

    public int Count(string call) => Calls.Count(c => c.Call == call);

    public void Show(RoomPopup popup) => Add($"show {popup}");

    public void Hide(RoomPopup popup) => Add($"hide {popup}");

    public void OverrideConnecting(string text) => Add($"connecting \"{text}\"");

    public void ShowQuickMatch() => Add("quick match");

    public void OnExitButtonClicked() => Add("exit");

    /// <summary>
    /// The dontMove flag is not recorded.
    /// </summary>
    public void ShowText(string text, float time, bool dontMove) => Add($"notice \"{text}\" {time}");

    private void Add(string call) => Calls.Add((now(), call));
}
