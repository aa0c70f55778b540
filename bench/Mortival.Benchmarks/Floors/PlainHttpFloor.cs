using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mortival.GameServer;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>plain-http --body FILE</c>: the floor of get-balance. A plain ASP.NET Core app with the game server's
/// server settings (slim builder, production, no server header, its body limit, ASP.NET Core's log lines off)
/// answers <c>GET /api/get-balance/{id}</c> with the bytes of <c>FILE</c> (a real reply of the game server, so
/// the same size), checking nothing. Prints <c>url URL</c>, serves until stdin closes.
/// </summary>
internal static class PlainHttpFloor
{
    public const string Mode = "plain-http";

    public static int Run(string bodyFile)
    {
        var body = File.ReadAllBytes(bodyFile);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { EnvironmentName = Environments.Production });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = GameServerApp.MaxRequestBodyBytes;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var app = builder.Build();
        app.MapGet("/api/get-balance/{id}", () => Results.Bytes(body, "application/json; charset=utf-8"));
        app.Start();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine($"url {address}");
        while (Console.ReadLine() is not null)
        {
        }
        app.StopAsync().GetAwaiter().GetResult();
        return 0;
    }
}
