using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// Slows password guessing: after <c>limit</c> login attempts for one user name from one client address within
/// the window (or four times as many for any names from that address), further attempts from that address are
/// refused until the oldest leaves the window. Attempts are never counted by name alone, so guesses from another
/// machine cannot lock the owner out. Each attempt is counted before its password is checked, in the same store
/// write that checks the counts, so a burst in parallel gets no more checked guesses than one after another; the
/// counts live in the store, shared by every server on one database. An attempt that succeeds is taken back and
/// clears that name's count for that address (not the address's overall count): the owner's right password never
/// uses up his allowance, though while a burst from his own address holds it full he waits like the burst.
/// Thread-safe.
/// </summary>
public sealed class LoginThrottle(IGameStore store, GameServerOptions options)
{
    /// <summary>Counts an attempt, or refuses it (<see cref="StoreFailureKind.TooSoon"/>, with the wait).</summary>
    public Task<StoreResult<long>> BeginAsync(string userName, string client) =>
        store.BeginLoginAttemptAsync(client, NameKey(userName), options.LoginFailureLimit,
            options.LoginFailureLimit * 4, options.LoginFailureWindow, options.TimeProvider.GetUtcNow());

    /// <summary>The attempt <paramref name="attemptId"/> found the right password.</summary>
    public Task SucceededAsync(long attemptId, string userName, string client) =>
        store.LoginSucceededAsync(attemptId, client, NameKey(userName));

    /// <summary>The name as counted: its letter case ignored, its length bounded, never stored as typed.</summary>
    private static string NameKey(string userName) => TokenCodec.Hash(userName.ToLowerInvariant());
}
