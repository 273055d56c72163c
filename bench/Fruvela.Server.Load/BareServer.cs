using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Fruvela.Server.Load;

/// <summary>
/// The yardstick: a bare Kestrel endpoint that reads and parses the same request texts and answers
/// a fixed JSON, run as its own process like the server, so that both figures of a run share the
/// machine's conditions.
/// </summary>
internal static class BareServer
{
    public const string Flag = "--bare-server";

    private static readonly byte[] Answer = """{"status":1,"message":"","data":[]}"""u8.ToArray();

    public static async Task<int> RunAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/gdata/api.php", async (HttpContext context) =>
        {
            var buffer = ArrayPool<byte>.Shared.Rent(8192);
            try
            {
                var length = 0;
                int read;
                while (length < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(length))) > 0)
                {
                    length += read;
                }

                using var document = JsonDocument.Parse(buffer.AsMemory(0, length));
                _ = document.RootElement.GetProperty("api").GetString();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(Answer);
        });
        await app.StartAsync();
        Console.WriteLine("Now listening on: " + app.Urls.First());
        await app.WaitForShutdownAsync();
        return 0;
    }
}
