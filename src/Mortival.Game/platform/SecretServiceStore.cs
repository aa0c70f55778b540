/*
 * Keeps secrets in the desktop keyring through D-Bus calls. Read and Write each hand an async body
 * to Run, which holds _gate while it blocks on that body, so callers take turns, and turns bus
 * failures and timeouts into SecretStoreException. The bodies first go through ConnectAsync, which
 * opens the connection and a session on first use and afterwards returns the cached connection.
 * The static message builders marshal the requests, and the reply lambdas must read fields in the
 * order the service sends them.
 */
using Tmds.DBus.Protocol;

namespace Mortival.Game;

/// <summary>
/// The freedesktop Secret Service (GNOME Keyring, KWallet) over the session D-Bus: each secret is an item of the
/// default collection with the attributes "application" = "mortival" and "id". The session is "plain": the bus
/// is private to the user, as the service's own clients assume. A locked collection is not prompted for; it
/// counts as a store that does not answer. Calls block up to <see cref="CallTimeout"/>; any thread.
/// </summary>
public sealed class SecretServiceStore : ISecretStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    /// <summary>
    /// Only CreateItem is addressed to this alias. SearchItems goes to the service object, so a
    /// lookup is not limited to this collection.
    /// </summary>
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    /// <summary>
    /// Part of every item's lookup attributes: with another value, items already stored would no
    /// longer be found.
    /// </summary>
    private const string Application = "mortival";
    /// <summary>
    /// Covers a whole Read or Write, including connecting and opening the session, not each bus
    /// call. Time spent waiting for _gate comes on top.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly string _address;
    private readonly Lock _gate = new();
    private DBusConnection? _connection;
    /// <summary>
    /// Belongs to the connection that opened it. ConnectAsync sets it before caching the
    /// connection, so it is non-null once that method has returned; a reconnect overwrites it.
    /// </summary>
    private string? _session;

    /// <summary>A store on the bus at <paramref name="address"/>; nothing is asked until the first call.</summary>
    public SecretServiceStore(string address) => _address = address;

    public string Name => "the Secret Service";

    /// <summary>The store of the user's session bus, or null when the session has none (no D-Bus address).</summary>
    public static SecretServiceStore? ForSession() =>
        DBusAddress.Session is { Length: > 0 } address ? new SecretServiceStore(address) : null;

    /// <summary>
    /// Searches first, then fetches the first unlocked match. Null means that no item matched at
    /// all; with 0 unlocked and 1 locked it throws instead, so a locked key is not mistaken for a
    /// missing one.
    /// </summary>
    public byte[]? Read(string id) => Run(async () =>
    {
        var (unlocked, locked) = await SearchAsync(id).ConfigureAwait(false);
        if (unlocked.Length == 0)
        {
            if (locked.Length > 0)
                throw new SecretStoreException("the keyring that holds the key is locked");
            return null;
        }
        return await GetSecretAsync(unlocked[0]).ConfigureAwait(false);
    });

    public void Write(string id, string label, byte[] secret) => Run(async () =>
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        var prompt = await connection.CallMethodAsync(CreateItemMessage(connection, _session!, id, label, secret),
            static (m, _) =>
            {
                // The reply holds the new item's path, then a prompt path. The first is read only
                // to reach the second.
                var reader = m.GetBodyReader();
                reader.ReadObjectPathAsString();
                return reader.ReadObjectPathAsString();
            }, null).ConfigureAwait(false);
        // The path "/" is the service's way of saying that no prompt is needed. Any other path
        // means the item is not stored until a prompt is completed.
        if (prompt != "/")
            throw new SecretStoreException("the keyring asks to be unlocked");
        // Run needs a result type; the value itself is ignored.
        return true;
    });

    /// <summary>
    /// The writes must follow the signature a{sv}(oayays)b in order: properties, secret struct,
    /// replace flag.
    /// </summary>
    private static MessageBuffer CreateItemMessage(DBusConnection connection, string session, string id, string label, byte[] secret)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, DefaultCollection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b");
        var properties = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.freedesktop.Secret.Item.Label");
        writer.WriteVariantString(label);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.freedesktop.Secret.Item.Attributes");
        // Must carry the same keys and values that SearchItemsMessage sends, or Read would not
        // find the item.
        writer.WriteVariant(new Dict<string, string> { ["application"] = Application, ["id"] = id });
        writer.WriteDictionaryEnd(properties);
        // The Secret struct (oayays) of a plain session: no parameters, the value as it is.
        writer.WriteStructureStart();
        writer.WriteObjectPath(session);
        writer.WriteArray(Array.Empty<byte>());
        writer.WriteArray(secret);
        writer.WriteString("application/octet-stream");
        // Replace: an item with the same attributes is overwritten, so writing an id twice does
        // not add a second item.
        writer.WriteBool(true);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    private T Run<T>(Func<Task<T>> call)
    {
        lock (_gate)
        {
            try
            {
                // GetResult rethrows the original exception rather than an AggregateException,
                // which the filter below relies on. The bodies use ConfigureAwait(false) so that
                // their continuations do not need the thread blocked here.
                return call().WaitAsync(CallTimeout).GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException
                                           or System.Net.Sockets.SocketException)
            {
                // A broken connection is made again on the next call.
                _connection?.Dispose();
                _connection = null;
                throw new SecretStoreException($"the Secret Service did not answer ({ex.Message})", ex);
            }
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_connection != null)
            return _connection;
        var connection = new DBusConnection(_address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            _session = await connection.CallMethodAsync(OpenSessionMessage(connection),
                static (m, _) =>
                {
                    // The reply is a variant with the algorithm's output, then the session path;
                    // the variant has to be read past first.
                    var reader = m.GetBodyReader();
                    reader.ReadVariantValue();
                    return reader.ReadObjectPathAsString();
                }, null).ConfigureAwait(false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        // Cached only after the session is open, so a failed attempt leaves nothing half-made and
        // the next call starts afresh.
        return _connection = connection;
    }

    private static MessageBuffer OpenSessionMessage(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, "org.freedesktop.Secret.Service", "OpenSession", "sv");
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return writer.CreateMessage();
    }

    private static MessageBuffer SearchItemsMessage(DBusConnection connection, string id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, "org.freedesktop.Secret.Service", "SearchItems", "a{ss}");
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString(Application);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("id");
        writer.WriteString(id);
        writer.WriteDictionaryEnd(attributes);
        return writer.CreateMessage();
    }

    private static MessageBuffer GetSecretMessage(DBusConnection connection, string item, string session)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, "org.freedesktop.Secret.Item", "GetSecret", "o");
        writer.WriteObjectPath(session);
        return writer.CreateMessage();
    }

    private async Task<(string[] Unlocked, string[] Locked)> SearchAsync(string id)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(SearchItemsMessage(connection, id),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The service sends the unlocked paths first. Both arrays have the same type, so
                // swapping these reads would go unnoticed until locked items were treated as
                // readable.
                var unlocked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                var locked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                return (unlocked, locked);
            }, null).ConfigureAwait(false);
    }

    private async Task<byte[]> GetSecretAsync(string item)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(GetSecretMessage(connection, item, _session!),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The reply is a single struct (oayays), which D-Bus aligns to 8 bytes. The
                // session path and the parameters are skipped, the second byte array is the
                // secret, and the trailing content type is left unread.
                reader.AlignStruct();
                reader.ReadObjectPathAsString();
                reader.ReadArrayOfByte();
                return reader.ReadArrayOfByte();
            }, null).ConfigureAwait(false);
    }
}
