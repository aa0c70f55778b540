using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// Slows password guessing: after <c>limit</c> login attempts for one user name from one client address within
/// the window (or four times as many for any names from that address), further attempts from that address are
/// refused until the oldest failure leaves the window. Attempts are never counted by name alone, so guesses from
/// another machine cannot lock the owner out. Each attempt is counted before its password is checked, in the same
/// store write that checks the counts, so a burst in parallel gets no more checked guesses than one after another;
/// the counts live in the store, shared by every server on one database. Where attempts still being checked hold
/// the rest of the allowance, the next one waits for them (many right passwords at once from one address, say an
/// office's, are all served) rather than being refused. An attempt that succeeds is taken back and clears that
/// name's count for that address (not the address's overall count): the owner's right password never uses up his
/// allowance. Thread-safe.
/// </summary>
public sealed class LoginThrottle(IGameStore store, GameServerOptions options)
{
    /// <summary>
    /// How long an attempt waits for the ones being checked to free a place before it is refused: long enough for
    /// a thousand bots logging in at once from one address, twenty hashes at a time.
    /// </summary>
    private static readonly TimeSpan PendingWait = TimeSpan.FromSeconds(30);

    /// <summary>The first and the longest pause between two asks while waiting (each ask is a store write).</summary>
    private static readonly TimeSpan FirstPoll = TimeSpan.FromMilliseconds(20);

    private static readonly TimeSpan LongestPoll = TimeSpan.FromMilliseconds(250);

    /// <summary>Counts an attempt (its id), or refuses it (<see cref="StoreFailureKind.TooSoon"/>, with the wait).</summary>
    public async Task<StoreResult<long>> BeginAsync(string userName, string client)
    {
        var nameKey = NameKey(userName);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var pause = FirstPoll;
        while (true)
        {
            var attempt = await store.BeginLoginAttemptAsync(client, nameKey, options.LoginFailureLimit,
                options.LoginFailureLimit * 4, options.LoginFailureWindow, options.TimeProvider.GetUtcNow());
            if (!attempt.Ok || attempt.Value != 0)
                return attempt;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) > PendingWait)
            {
                return new StoreFailure(StoreFailureKind.TooSoon,
                    "Too many logins at once from your address; try again in a moment.", TimeSpan.FromSeconds(1));
            }
            await Task.Delay(pause); // real time: the attempts in the way finish in real time
            pause = TimeSpan.FromTicks(Math.Min(LongestPoll.Ticks, pause.Ticks * 3 / 2));
        }
    }

    /// <summary>The attempt <paramref name="attemptId"/> found a wrong password or no such account.</summary>
    public Task FailedAsync(long attemptId) => store.LoginFailedAsync(attemptId);

    /// <summary>The attempt <paramref name="attemptId"/> found the right password.</summary>
    public Task SucceededAsync(long attemptId, string userName, string client) =>
        store.LoginSucceededAsync(attemptId, client, NameKey(userName));

    /// <summary>The name as counted: its letter case ignored, its length bounded, never stored as typed.</summary>
    private static string NameKey(string userName) => TokenCodec.Hash(userName.ToLowerInvariant());
}
