using System.Buffers;
using System.Text.Json;

namespace Fruvela.Server.Api;

/// <summary>
/// The one endpoint: reads a capped body, parses the request text, checks the app code and hands
/// the request to the handler its "api" names. Every answer, refusals included, is the JSON answer.
/// </summary>
internal sealed partial class ApiDispatcher
{
    public const string Path = "/gdata/api.php";

    private readonly Dictionary<string, IApiHandler> handlers;
    private readonly FruvelaServerOptions options;
    private readonly ILogger<ApiDispatcher> logger;

    public ApiDispatcher(IEnumerable<IApiHandler> handlers, FruvelaServerOptions options, ILogger<ApiDispatcher> logger)
    {
        this.handlers = handlers.ToDictionary(h => h.Api, StringComparer.Ordinal);
        this.options = options;
        this.logger = logger;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var answer = await AnswerAsync(context).ConfigureAwait(false);
        if (answer is null)
        {
            return;
        }

        await WriteAsync(context, answer).ConfigureAwait(false);
    }

    public static async Task WriteAsync(HttpContext context, ApiAnswer answer)
    {
        context.Response.StatusCode = answer.HttpStatus;
        context.Response.ContentType = "application/json; charset=utf-8";
        if (answer.Body is { } body)
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        await using var writer = new Utf8JsonWriter(context.Response.BodyWriter);
        answer.WriteTo(writer);
        await writer.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private async Task<ApiAnswer?> AnswerAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, $"The request is larger than {options.MaxBodyBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
        }

        try
        {
            using var document = JsonDocument.Parse(body.Value.Memory);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("api", out var apiElement) || apiElement.ValueKind != JsonValueKind.String)
            {
                return ApiAnswer.Refuse(ApiStatus.BadRequest, "The request is not a request: a JSON object naming its \"api\" is expected.", StatusCodes.Status400BadRequest);
            }

            var request = new ApiRequest(root, apiElement.GetString()!);
            if (request.App != options.AppCode)
            {
                return ApiAnswer.Refuse(ApiStatus.WrongApp, "This server does not serve that app.");
            }

            if (!handlers.TryGetValue(request.Api, out var handler))
            {
                return ApiAnswer.Refuse(ApiStatus.UnknownApi, "Unknown request kind.");
            }

            var caller = new ApiCaller(context.Connection.RemoteIpAddress?.ToString() ?? "", $"{context.Request.Scheme}://{context.Request.Host}");
            try
            {
                var answer = await handler.HandleAsync(request, caller, context.RequestAborted).ConfigureAwait(false);
                LogAnswered(request.Api, answer.Status);
                return answer;
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                return null;
            }
            catch (Exception e)
            {
                // The exception's type and text only: request values may be secrets.
                LogFailed(request.Api, e.GetType().Name, e.Message);
                return ApiAnswer.Refuse(ApiStatus.ServerError, "The server could not complete the request. Please try again later.", StatusCodes.Status503ServiceUnavailable);
            }
        }
        catch (JsonException)
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "The request is not valid JSON.", StatusCodes.Status400BadRequest);
        }
        finally
        {
            body.Value.Dispose();
        }
    }

    /// <summary>The body, or null when it is over the cap.</summary>
    private async Task<PooledBody?> ReadBodyAsync(HttpContext context)
    {
        var max = options.MaxBodyBytes;
        if (context.Request.ContentLength > max)
        {
            return null;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(max + 1, 4096));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > max)
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                        return null;
                    }

                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                var read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }
        }
        catch (BadHttpRequestException)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return null;
        }

        if (length > max)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return null;
        }

        return new PooledBody(buffer, length);
    }

    private readonly struct PooledBody(byte[] buffer, int length) : IDisposable
    {
        public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, length);

        public void Dispose() => ArrayPool<byte>.Shared.Return(buffer);
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Api} answered {Status}")]
    private partial void LogAnswered(string api, int status);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Api} failed: {ExceptionType}: {ExceptionMessage}")]
    private partial void LogFailed(string api, string exceptionType, string exceptionMessage);
}
