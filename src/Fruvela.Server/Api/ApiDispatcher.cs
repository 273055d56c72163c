/*
 * Takes one HTTP POST through to one JSON answer: HandleAsync checks the method, ReadBodyAsync
 * gathers the body into a pooled buffer, and AnswerAsync parses it, picks the handler and turns
 * exceptions into refusals. HandleAsync then records the metric and has WriteAsync send the
 * answer. The handler table is filled once in the constructor and only read afterwards, so the
 * state of a request lives in locals. A null answer means the caller has gone, and nothing is
 * counted or written for it.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using Fruvela.Server.Operations;
using Fruvela.Server.Storage;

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
    private readonly ServerMetrics metrics;

    public ApiDispatcher(IEnumerable<IApiHandler> handlers, FruvelaServerOptions options, ServerMetrics metrics, ILogger<ApiDispatcher> logger)
    {
        // Names match by exact case. Two handlers with the same Api make ToDictionary throw, so a
        // clash shows when the dispatcher is built and not at a request.
        this.handlers = handlers.ToDictionary(h => h.Api, StringComparer.Ordinal);
        this.options = options;
        this.metrics = metrics;
        this.logger = logger;
    }

    /// <summary>The operation label of a request that named no known request kind.</summary>
    public const string NoOperation = "none";

    public async Task HandleAsync(HttpContext context)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        ApiAnswer? answer;
        var operation = NoOperation;
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.Headers.Allow = "POST";
            answer = Refused("Only POST is answered here.", $"method {context.Request.Method}", StatusCodes.Status405MethodNotAllowed);
        }
        else
        {
            (answer, operation) = await AnswerAsync(context).ConfigureAwait(false);
        }

        // A caller who left during the body read can still come back with a refusal, so the abort
        // is tested as well as the null.
        if (answer is null || context.RequestAborted.IsCancellationRequested)
        {
            return;
        }

        // Counted before the write, so an answer whose sending fails is still in the metrics.
        metrics.Answered(operation, answer.Status, started);

        try
        {
            await WriteAsync(context, answer).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away.
        }
    }

    public static async Task WriteAsync(HttpContext context, ApiAnswer answer)
    {
        // Status and content type have to be set before the first body byte, because the headers
        // go out with it.
        context.Response.StatusCode = answer.HttpStatus;
        context.Response.ContentType = "application/json; charset=utf-8";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        // An answer that already holds its bytes is sent as it is; otherwise the JSON is written
        // straight into the response's pipe.
        if (answer.Body is { } body)
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        await using var writer = new Utf8JsonWriter(context.Response.BodyWriter);
        answer.WriteTo(writer);
        await writer.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The message goes to the caller, the reason only to the log.
    /// </summary>
    private ApiAnswer Refused(string message, string reason, int httpStatus = StatusCodes.Status400BadRequest)
    {
        LogRefused(reason);
        return ApiAnswer.Refuse(ApiStatus.BadRequest, message, httpStatus);
    }

    /// <summary>The answer (none when the caller went away) and the known request kind it answered.</summary>
    private async Task<(ApiAnswer? Answer, string Operation)> AnswerAsync(HttpContext context)
    {
        var (body, refusal) = await ReadBodyAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            // The rest of the body is not read, so the connection cannot carry another request.
            context.Response.Headers.Connection = "close";
            return (refusal, NoOperation);
        }

        // Gives the buffer back to the pool when this method leaves, after the JSON document over
        // it is disposed. The answer is written later than that, so nothing in it may still read
        // from the request's JSON.
        using var owned = body;
        var operation = NoOperation;
        // JsonDocument does not check the UTF-8 inside strings while parsing; a bad byte would
        // surface only when a value is read, and not as a JsonException.
        if (!Utf8.IsValid(body.Memory.Span))
        {
            return (Refused("The request is not valid UTF-8 text.", "invalid UTF-8"), operation);
        }

        // Declared outside the try so that the catch blocks can log it; it stays empty when the
        // failure comes before the name is read.
        string api = "";
        try
        {
            using var document = JsonDocument.Parse(body.Memory);
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // such as an array.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("api", out var apiElement) || apiElement.ValueKind != JsonValueKind.String)
            {
                return (Refused("The request is not a request: a JSON object naming its \"api\" is expected.", "no api"), operation);
            }

            api = ApiRequest.ReadText(apiElement, "api");
            var request = new ApiRequest(root, api);
            if (request.App != options.AppCode)
            {
                return (ApiAnswer.Refuse(ApiStatus.WrongApp, "This server does not serve that app."), operation);
            }

            if (!handlers.TryGetValue(request.Api, out var handler))
            {
                return (ApiAnswer.Refuse(ApiStatus.UnknownApi, "Unknown request kind."), operation);
            }

            // Set only once a handler is found, so a name made up by a caller never becomes a
            // metric label. Being set before the call, it also labels the answers of the catch
            // blocks below.
            operation = handler.Api;
            var caller = new ApiCaller(context.Connection.RemoteIpAddress?.ToString() ?? "");
            var answer = await handler.HandleAsync(request, caller, context.RequestAborted).ConfigureAwait(false);
            LogAnswered(api, answer.Status);
            return (answer, operation);
        }
        catch (JsonException)
        {
            return (Refused("The request is not valid JSON.", "not JSON"), operation);
        }
        catch (BadInputException e)
        {
            return (Refused(e.Message, e.Message), operation);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // Only the caller's own abort ends here; a cancellation from elsewhere, such as a
            // timeout inside a handler, falls to the catches below.
            return (null, operation);
        }
        catch (Exception e) when (StoreErrors.IsBusy(e))
        {
            LogBusy(api, e.Message);
            metrics.StoreBusy(operation);
            context.Response.Headers.RetryAfter = "1";
            return (ApiAnswer.Refuse(ApiStatus.Busy, "The server is busy. Please try again in a moment.", StatusCodes.Status503ServiceUnavailable), operation);
        }
        catch (Exception e)
        {
            // The exception's type and text only: request values may be secrets.
            LogFailed(api, e.GetType().Name, e.Message);
            return (ApiAnswer.Refuse(ApiStatus.ServerError, "The server could not complete the request. Please try again later.", StatusCodes.Status503ServiceUnavailable), operation);
        }
    }

    /// <summary>The body, or the refusal that says why it could not be read.</summary>
    private async Task<(PooledBody Body, ApiAnswer? Refusal)> ReadBodyAsync(HttpContext context)
    {
        var max = options.MaxBodyBytes;
        var tooLarge = ApiAnswer.Refuse(ApiStatus.BadRequest, $"The request is larger than {max} bytes.", StatusCodes.Status413PayloadTooLarge);
        // ContentLength is null for a chunked body and the comparison is then false, so such a
        // body is measured by the loop below.
        if (context.Request.ContentLength > max)
        {
            LogRefused("body over the cap");
            return (default, tooLarge);
        }

        // One deadline for the whole body, not for each read, so a slow trickle of bytes does not
        // extend it.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        deadline.CancelAfter(options.BodyReadTimeout);
        // One byte of room past the cap is enough to tell a body that is too large from one that
        // just fits.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(max + 1, 4096));
        var length = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read, since a read into no space returns
                // 0 and would look like the end of the body. With a cap of 10000, the sizes asked
                // for are 4096, 8192, then 10001.
                if (length == buffer.Length)
                {
                    if (length > max)
                    {
                        break;
                    }

                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                var read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), deadline.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }
        }
        catch (Exception e) when (e is BadHttpRequestException or OperationCanceledException or IOException)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // The token is linked, so a cancellation may be the deadline or the caller leaving;
            // this tells them apart.
            if (context.RequestAborted.IsCancellationRequested)
            {
                // The empty default body fails to parse as JSON, and HandleAsync then drops that
                // refusal because the request is aborted.
                return (default, null);
            }

            // Only the deadline is a slow body; Kestrel reports some framing faults (a chunk size past
            // what it can count) as a bare IOException.
            var status = e switch
            {
                BadHttpRequestException bad => bad.StatusCode,
                OperationCanceledException => StatusCodes.Status408RequestTimeout,
                _ => StatusCodes.Status400BadRequest,
            };
            LogRefused($"body not read: HTTP {status}");
            return (default, status switch
            {
                StatusCodes.Status413PayloadTooLarge => tooLarge,
                StatusCodes.Status408RequestTimeout => ApiAnswer.Refuse(ApiStatus.BadRequest, "The request body arrived too slowly.", StatusCodes.Status408RequestTimeout),
                _ => ApiAnswer.Refuse(ApiStatus.BadRequest, "The request body is malformed (its framing could not be read).", StatusCodes.Status400BadRequest),
            });
        }

        // The pool may hand out more than was asked, so the loop can end normally past the cap.
        // With a cap of 5000, asking for 5001 can give 8192 bytes, and a body of 6000 fits without
        // reaching the break above.
        if (length > max)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            LogRefused("body over the cap");
            return (default, tooLarge);
        }

        // From here the buffer belongs to the PooledBody, whose Dispose returns it.
        return (new PooledBody(buffer, length), null);
    }

    /// <summary>
    /// A copy shares the same array, so only one copy may be disposed: a second return could hand
    /// one array to two users. The default value has no array; its Memory is empty and its Dispose
    /// does nothing.
    /// </summary>
    private readonly struct PooledBody(byte[] buffer, int length) : IDisposable
    {
        /// <summary>
        /// Cut to the bytes read, as the rest of a rented array may hold data left by an earlier
        /// user.
        /// </summary>
        public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, length);

        public void Dispose()
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// The logging source generator writes the bodies of these methods; each placeholder has to
    /// match a parameter name, ignoring case.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Api} answered {Status}")]
    private partial void LogAnswered(string api, int status);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused a bad request: {Reason}")]
    private partial void LogRefused(string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Api} answered busy: {Reason}")]
    private partial void LogBusy(string api, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Api} failed: {ExceptionType}: {ExceptionMessage}")]
    private partial void LogFailed(string api, string exceptionType, string exceptionMessage);
}
