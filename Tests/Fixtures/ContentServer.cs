using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Tests;

/// <summary>A static file server on loopback that can be made to misbehave.</summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>A port on which nothing listens.</summary>
    public const string DeadUrl = "http://127.0.0.1:1";

    private readonly WebApplication m_App;

    public ContentServer(string root)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        m_App = builder.Build();
        m_App.Run(async context =>
        {
            string path = root + context.Request.Path.Value;
            Requests.Enqueue(Path.GetFileName(path));
            if (!File.Exists(path))
            {
                context.Response.StatusCode = 404;
                return;
            }

            byte[] file = await File.ReadAllBytesAsync(path);
            await (Fault?.Invoke(context, file) ?? context.Response.Body.WriteAsync(file).AsTask());
        });
        Task.Run(() => m_App.StartAsync()).Wait();
    }

    public string Url => m_App.Urls.Single();

    /// <summary>The names of the files asked for.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string[] BundleRequests => [.. Requests.Where(name => name.EndsWith(".bundle", StringComparison.Ordinal))];

    /// <summary>Answers in place of the server, unless it returns null.</summary>
    public Func<HttpContext, byte[], Task?>? Fault { get; set; }

    /// <summary>Sends half of a file and then nothing, for as long as the client stays.</summary>
    public static async Task Stall(HttpContext context, byte[] file)
    {
        await context.Response.Body.WriteAsync(file.AsMemory(0, file.Length / 2));
        await Task.Delay(Timeout.Infinite, context.RequestAborted);
    }

    public void Misbehave(string nameEnding, Func<HttpContext, byte[], Task> fault) =>
        Fault = (context, file) => context.Request.Path.Value!.EndsWith(nameEnding, StringComparison.Ordinal) ? fault(context, file) : null;

    public void Dispose() => Task.Run(async () =>
    {
        await m_App.StopAsync(new CancellationToken(canceled: true));
        await m_App.DisposeAsync();
    }).Wait();
}
