using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Risultato.Tests.Online;

/// <summary>
/// A fake game-services server on loopback that answers the game's routes as a broken or hostile one would,
/// and passes every request it does not answer itself on to the real server behind it (so the real server
/// "comes back" when the fake stops interfering). It counts the requests and the answer bytes it wrote.
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Uri? behind;
    private readonly HttpClient forward = new() { Timeout = TimeSpan.FromSeconds(20) };
    private int requests;
    private long written;

    /// <summary>How the fake answers a request; null (or a null task) passes it on to the real server.</summary>
    public volatile Func<HttpContext, Task?>? Behaviour;

    private HostileServer(Uri? behind)
    {
        this.behind = behind;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0: the system picks a free port as it binds, so parallel tests never race for one.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(async ctx =>
        {
            Interlocked.Increment(ref requests);
            var task = Behaviour?.Invoke(ctx);
            if (task != null) await task;
            else await ForwardAsync(ctx);
        });
    }

    public string Url { get; private set; } = "";
    public int Requests => Volatile.Read(ref requests);
    /// <summary>The most bytes one answer got written before the client stopped reading.</summary>
    public long MostWritten => Interlocked.Read(ref written);

    public static async Task<HostileServer> StartAsync(LoopbackServer? behind)
    {
        var server = new HostileServer(behind?.Address);
        await server.app.StartAsync();
        server.Url = server.app.Urls.First().TrimEnd('/');
        return server;
    }

    private async Task ForwardAsync(HttpContext ctx)
    {
        if (behind == null) { ctx.Response.StatusCode = 502; return; }
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        using var m = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), new Uri(behind, ctx.Request.Path.Value!.TrimStart('/') + ctx.Request.QueryString));
        if (body.Length > 0)
        {
            m.Content = new ByteArrayContent(body.ToArray());
            m.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType);
        }
        if (ctx.Request.Headers.Authorization.Count > 0) m.Headers.TryAddWithoutValidation("Authorization", ctx.Request.Headers.Authorization.ToString());
        using var r = await forward.SendAsync(m);
        ctx.Response.StatusCode = (int)r.StatusCode;
        if (r.Content.Headers.ContentType != null) ctx.Response.ContentType = r.Content.Headers.ContentType.ToString();
        await r.Content.CopyToAsync(ctx.Response.Body);
    }

    /// <summary>Answers with a status and a body (a problem document unless told otherwise).</summary>
    public static Task Answer(HttpContext ctx, int status, string body = "", string type = "application/problem+json", Action<HttpResponse>? headers = null)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        headers?.Invoke(ctx.Response);
        return ctx.Response.WriteAsync(body);
    }

    /// <summary>Answers <paramref name="before"/>, then <paramref name="size"/> bytes of 'x', then <paramref name="after"/>, in 64 KiB writes, for as long as the client reads.</summary>
    public Task Huge(HttpContext ctx, int status, string before, long size, string after, string type = "application/json") => HugeAsync(ctx, status, before, size, after, type);

    private async Task HugeAsync(HttpContext ctx, int status, string before, long size, string after, string type)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        long total = 0;
        try
        {
            total += await Write(ctx, Encoding.UTF8.GetBytes(before));
            // Kestrel takes writes to a connection the client closed without a word, and says so a moment later:
            // a pause between writes lets it say so before the count runs on.
            for (long sent = 0; sent < size && !ctx.RequestAborted.IsCancellationRequested; sent += chunk.Length)
            {
                total += await Write(ctx, chunk);
                await Task.Delay(1, ctx.RequestAborted);
            }
            total += await Write(ctx, Encoding.UTF8.GetBytes(after));
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ConnectionResetException) { }
        lock (forward) written = Math.Max(written, total);
    }

    private static async Task<int> Write(HttpContext ctx, byte[] bytes)
    {
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        return bytes.Length;
    }

    /// <summary>Sends the headers and the start of a body, then nothing more until the client gives up.</summary>
    public static async Task Stall(HttpContext ctx, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength = 1000;
        try
        {
            await ctx.Response.WriteAsync("{\"id\":", ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.Delay(TimeSpan.FromMinutes(2), ctx.RequestAborted);
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        Behaviour = null;
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await app.StopAsync(cts.Token);
        await app.DisposeAsync();
        forward.Dispose();
    }
}

/// <summary>
/// The online worker's clock for tests: its time moves only when the worker waits, at once, up to a limit;
/// a wait past the limit holds until <see cref="Release"/>. So a minute of backoff takes no time at all.
/// </summary>
internal sealed class VirtualClock(TimeSpan limit) : Risultato.Game.Services.Online.OnlineClock
{
    private readonly object gate = new();
    private readonly DateTimeOffset start = DateTimeOffset.UtcNow;
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TimeSpan now;
    private TimeSpan longest;

    /// <summary>Completes when a wait reached the limit.</summary>
    public Task Reached => reached.Task;

    /// <summary>The longest single wait the worker asked for.</summary>
    public TimeSpan LongestWait { get { lock (gate) return longest; } }

    public TimeSpan Elapsed { get { lock (gate) return now; } }

    public override DateTimeOffset UtcNow { get { lock (gate) return start + now; } }

    public override Task Delay(TimeSpan delay, CancellationToken ct)
    {
        lock (gate)
        {
            if (delay > longest) longest = delay;
            if (now + delay <= limit)
            {
                now += delay;
                return Task.CompletedTask;
            }
            now = limit;
        }
        reached.TrySetResult();
        return released.Task.WaitAsync(ct);
    }

    /// <summary>Lets the held wait go on, and every later one pass at once.</summary>
    public void Release()
    {
        lock (gate) limit = TimeSpan.MaxValue;
        released.TrySetResult();
    }
}
