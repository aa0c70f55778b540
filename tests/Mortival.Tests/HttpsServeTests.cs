/*
 * Runs the game server over TLS and checks which clients it can talk to. Before each test
 * InitializeAsync writes two self-signed certificates, starts serve with the first and works out
 * the API address; DisposeAsync stops the server and removes the folder. The nested Client wraps a
 * headless game host, loads its server settings from arguments or a settings file, and turns the
 * handler's callback replies into plain return values. The tests then compare a client that pins
 * the served certificate with ones that pin another, pin none or name an unreadable file.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>
/// <c>mortival serve</c> over HTTPS with a self-signed certificate for "localhost" (its key protected by a password
/// from the environment), and the game client that trusts exactly that certificate through
/// <c>--server-certificate</c>.
/// </summary>
public sealed class HttpsServeTests : IAsyncLifetime
{
    /// <summary>
    /// Encrypts the served key and reaches the server through an environment variable. DisposeAsync
    /// checks after every test that the server has not printed it.
    /// </summary>
    private const string KeyPassword = "key password 1";
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-https-tests-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test, so the tests never see the
    /// null.
    /// </summary>
    private MortivalProcess _serve = null!;
    private string _api = "";

    private string CertificatePath => Path.Combine(_data, "cert.pem");
    private string OtherCertificatePath => Path.Combine(_data, "other.pem");

    public async Task InitializeAsync()
    {
        var keyPath = Path.Combine(_data, "key.pem");
        WriteSelfSigned(CertificatePath, keyPath, KeyPassword);
        // Carries the same name, "localhost", as the served certificate, so a client that pins it
        // can only be refused for the certificate itself. Its key needs no password because no
        // server loads it.
        WriteSelfSigned(OtherCertificatePath, Path.Combine(_data, "other-key.pem"), null);
        _serve = MortivalProcess.Start(_data, new Dictionary<string, string> { ["MORTIVAL_CERTIFICATE_PASSWORD"] = KeyPassword },
            "serve", "--db", Path.Combine(_data, "server.db"), "--http", "https://127.0.0.1:0/api/",
            "--certificate", CertificatePath, "--certificate-key", keyPath, "--registry-port", "0", "--relay-port", "-1");
        var port = (await _serve.WaitForAsync(@"Game server at https://127\.0\.0\.1:(\d+)/api/")).Groups[1].Value;
        _api = $"https://localhost:{port}/api/";
    }

    public async Task DisposeAsync()
    {
        // The server has to stop before the folder goes, since its database lies in it.
        Assert.Equal(0, await _serve.StopAsync());
        Assert.DoesNotContain(KeyPassword, _serve.Output);
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_client_pinning_the_certificate_signs_up_and_reads_its_balance_over_https()
    {
        using var client = new Client(_data, "--server", _api, "--server-certificate", CertificatePath);

        var signUp = client.Call(h => h.UserSignUp("tls_" + Guid.NewGuid().ToString("N")[..8], "a long password"));
        Assert.True(signUp.Success, signUp.Json);
        // GetUser stores what it parses in static members, so the id is read in the same Run call.
        // A reply that cannot be parsed gives null, which the next line catches.
        var id = client.Host.Run(() => ZEPVelmorWalletUser.GetUser(signUp.Json, out _, false) ? ZEPVelmorWalletUser.m_id : null);
        Assert.NotNull(id);
        Assert.True(client.Call(h => h.UserFaucet(id)).Success);
        var balance = client.Call(h => h.UserGetBalance(id));
        Assert.True(balance.Success, balance.Json);
        Assert.True(ZEPHandler.GetBalanceFloat(balance.Json, out var error) > 0, error ?? balance.Json);
    }

    [Theory]
    [InlineData(false)] // the system's store does not know a self-signed certificate
    [InlineData(true)] // a pin of another certificate accepts nothing else
    public void Without_the_servers_certificate_pinned_a_request_fails_as_a_network_error(bool pinAnother)
    {
        using var client = pinAnother
            ? new Client(_data, "--server", _api, "--server-certificate", OtherCertificatePath)
            : new Client(_data, "--server", _api);

        var signUp = client.Call(h => h.UserSignUp("refused_" + Guid.NewGuid().ToString("N")[..8], "a long password"));
        Assert.False(signUp.Success);
        // The text comes from .NET's own message for a failed TLS handshake, and shows that the
        // request did not fail for some other reason, such as a refused connection.
        Assert.Contains("SSL", signUp.Json);
    }

    [Fact]
    public void The_certificate_may_come_from_the_data_folders_settings_file_and_an_unreadable_one_refuses_every_request()
    {
        // In a raw string with two dollar signs only doubled braces insert a value, so the single
        // ones stay as JSON.
        using var fromFile = Client.WithSettingsFile(_data, $$"""{"baseUrl":"{{_api}}","serverCertificate":"{{CertificatePath}}"}""");
        var signUp = fromFile.Call(h => h.UserSignUp("file_" + Guid.NewGuid().ToString("N")[..8], "a long password"));
        Assert.True(signUp.Success, signUp.Json);

        var missing = Path.Combine(_data, "missing.pem");
        // An unreadable certificate does not make the constructor fail. It shows up in the reply
        // to each request and as an error in the log, and the client does not fall back to the
        // system's store.
        using var unreadable = new Client(_data, "--server", _api, "--server-certificate", missing);
        var refused = unreadable.Call(h => h.UserSignUp("never_" + Guid.NewGuid().ToString("N")[..8], "a long password"));
        Assert.False(refused.Success);
        Assert.Contains($"The game server certificate \"{missing}\" is unreadable", refused.Json);
        Assert.Contains(unreadable.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is unreadable"));
    }

    [Fact]
    public async Task The_web_login_page_is_served_over_tls_too()
    {
        var pinned = GameHttp.Pinning(X509CertificateLoader.LoadCertificateFromFile(CertificatePath)).Client;
        using var page = await pinned.GetAsync(_api + "login");
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        // The same address fails for a plain client, which shows that the page above was reached
        // thanks to the pin.
        await Assert.ThrowsAsync<HttpRequestException>(() => new HttpClient().GetAsync(_api + "login"));
    }

    /// <summary>
    /// Writes the certificate and its private key as two PEM files. A password gives an encrypted
    /// PKCS#8 key, and null gives a plain one.
    /// </summary>
    private static void WriteSelfSigned(string certificatePath, string keyPath, string? password)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        // Clients match the host against this extension, so the common name in the subject would
        // not be enough.
        request.CertificateExtensions.Add(names.Build());
        // Validity starts five minutes back, so the certificate is already valid when it is first
        // used.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
        File.WriteAllText(keyPath, password == null
            ? key.ExportPkcs8PrivateKeyPem()
            : key.ExportEncryptedPkcs8PrivateKeyPem(password,
                new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000)));
    }

    /// <summary>A headless game client whose game-server settings come from the command line given.</summary>
    private sealed class Client : IDisposable
    {
        private readonly List<(bool Success, string Json)> _replies = [];

        public Client(string data, params string[] args) : this(data, null, args)
        {
        }

        private Client(string data, string? settingsFile, string[] args)
        {
            // The host comes first because the settings file goes into its data folder. Log can be
            // passed here since property initialisers run before the constructor's body. Each
            // client has its own folder, so one client's settings file cannot reach another.
            Host = new HeadlessHost(log: Log, dataPath: Directory.CreateDirectory(Path.Combine(data, "client-" + Guid.NewGuid().ToString("N"))).FullName);
            if (settingsFile != null)
                File.WriteAllText(Path.Combine(Host.Context.DataPath, GameServerSettings.FileName), settingsFile);
            Handler = Host.Run(() =>
            {
                // Settings are installed before the handler is fetched, and both happen inside the
                // host's Run, as do the later calls on the handler.
                GameServerSettings.Install(Host.Context, GameServerSettings.Load(Host.Context.DataPath, args, Log));
                var handler = ZEPHandler.Instance;
                handler.m_handleResultListener = (_, success, json) => _replies.Add((success, json));
                return handler;
            });
        }

        /// <summary>A client whose settings come from <paramref name="json"/> as its gameserver.json.</summary>
        public static Client WithSettingsFile(string data, string json) => new(data, json, []);

        public RecordingLogSink Log { get; } = new();
        public HeadlessHost Host { get; }
        public ZEPHandler Handler { get; }

        /// <summary>Makes the call inside a frame and steps frames until its reply arrives.</summary>
        public (bool Success, string Json) Call(Action<ZEPHandler> call)
        {
            // Replies pile up over the client's life, so the count before the call marks where the
            // new one will land: with two already there, the result is _replies[2]. This relies on
            // one call at a time, each with its reply awaited.
            var before = _replies.Count;
            Host.Run(() => call(Handler));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (_replies.Count == before)
            {
                Assert.True(DateTime.UtcNow < deadline, "no reply arrived in time");
                Host.Step(1f / 60);
                // The short sleep gives the network time to answer; without it the loop would race
                // through frames while the reply is on its way.
                Thread.Sleep(1);
            }
            return _replies[before];
        }

        /// <summary>
        /// Removes only this client's folder. The tests dispose their clients before DisposeAsync
        /// deletes the parent folder.
        /// </summary>
        public void Dispose() => Directory.Delete(Host.Context.DataPath, recursive: true);
    }
}
