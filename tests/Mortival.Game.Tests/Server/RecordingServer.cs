/*
 * Runs an in-process web server on a loopback port, queues each incoming request and answers it
 * with what the Reply delegate returns. StartAsync builds the app, installs Handle as its terminal
 * handler and reads back the bound address; a test then sets Reply, drives a client and looks at
 * Requests. Handle runs on server threads while the test reads from its own, so the two share only
 * a concurrent queue, an interlocked counter and the Reply delegate.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mortival.Game.Tests.Server;

/// <summary>
/// An HTTP server on 127.0.0.1 (free port) that records every request and answers with <see cref="Reply"/>.
/// </summary>
public sealed class RecordingServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private int _answered;

    private RecordingServer(WebApplication app) => _app = app;

    /// <summary>Decides the reply to each request; runs on a server thread.</summary>
    public Func<RecordedRequest, CannedReply> Reply { get; set; } = _ => new CannedReply();

    /// <summary>
    /// Each read copies the queue, so a list taken earlier does not grow when more requests arrive.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>The root address, ending with "/".</summary>
    public string Address { get; private set; } = "";

    /// <summary>host:port, as the device registry setting takes it.</summary>
    public string HostAndPort => new Uri(Address).Authority;

    public static async Task<RecordingServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new RecordingServer(app);
        app.Run(server.Handle);
        await app.StartAsync();
        // Port 0 asks the system for a free port, so the address is known only once StartAsync has
        // bound it. Single holds because one URL was configured.
        server.Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single() + "/";
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.Body);
        var body = await reader.ReadToEndAsync();
        var form = new List<KeyValuePair<string, string>>();
        if (request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal) == true && body.Length > 0)
        {
            foreach (var pair in body.Split('&'))
            {
                // Only the first "=" splits: "a=b=c" gives "a" and "b=c", and "a" alone gets an
                // empty value. Decoding comes after both splits, so an encoded "&" or "=" stays
                // inside its value.
                var eq = pair.IndexOf('=');
                var name = eq < 0 ? pair : pair[..eq];
                var value = eq < 0 ? "" : pair[(eq + 1)..];
                form.Add(new(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
            }
        }
        // Names are stored in lower case, so RecordedRequest.Header must be asked in lower case
        // too.
        var headers = request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        // The raw target keeps the percent-encoding exactly as the client sent it, which a parsed
        // path would not.
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        var recorded = new RecordedRequest(request.Method, target, form, headers, body);
        _requests.Enqueue(recorded);

        var reply = Reply(recorded);
        if (reply.Gate != null)
            await reply.Gate.WaitAsync(TimeSpan.FromSeconds(10));
        context.Response.StatusCode = reply.Status;
        foreach (var (name, value) in reply.Headers ?? new Dictionary<string, string>())
            context.Response.Headers[name] = value;
        // Set after the custom headers, so a Content-Type among them is overwritten.
        context.Response.ContentType = "application/json";
        if (reply.Stream != null)
        {
            // The client may stop reading at any point: that ends the reply, it is no failure of the server.
            try
            {
                await reply.Stream(context.Response.Body, context.RequestAborted);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or InvalidOperationException)
            {
                context.Abort();
                return;
            }
        }
        else
        {
            await context.Response.WriteAsync(reply.Body);
        }
        await context.Response.CompleteAsync();
        // Counted only after completion; a streamed reply that was cut off has returned earlier
        // and is not counted.
        Interlocked.Increment(ref _answered);
    }

    /// <summary>How many replies have been sent in full.</summary>
    public int Answered => Volatile.Read(ref _answered);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
