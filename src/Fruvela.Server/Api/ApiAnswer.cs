/*
 * Holds one API answer and turns it into JSON. An answer is either a status, a message and a data
 * callback, or a finished body. ApiDispatcher.WriteAsync sends a finished body as it stands and
 * otherwise calls WriteTo, while ToBytes renders the same JSON into an array.
 */
using System.Text.Json;

namespace Fruvela.Server.Api;

/// <summary>The answer { "status": n, "message": "...", "data": [...] }.</summary>
internal sealed class ApiAnswer
{
    private ApiAnswer(int status, string message, Action<Utf8JsonWriter>? writeData, int httpStatus)
    {
        Status = status;
        Message = message;
        WriteData = writeData;
        HttpStatus = httpStatus;
    }

    public int Status { get; }

    public string Message { get; }

    /// <summary>Writes the elements of "data" (the array itself is written around them).</summary>
    public Action<Utf8JsonWriter>? WriteData { get; }

    /// <summary>
    /// Separate from Status: a refusal goes out as HTTP 200 unless its maker passes another code.
    /// </summary>
    public int HttpStatus { get; }

    /// <summary>A whole answer made ahead of time (a cached leaderboard page).</summary>
    public ReadOnlyMemory<byte>? Body { get; private init; }

    public static ApiAnswer Ok(string message, Action<Utf8JsonWriter>? writeData = null) => new(ApiStatus.Ok, message, writeData, 200);

    public static ApiAnswer Refuse(int status, string message, int httpStatus = 200) => new(status, message, null, httpStatus);

    /// <summary>
    /// The bytes must already be the whole JSON object, since WriteAsync sends them verbatim and
    /// ignores the empty message set here. WriteTo does not look at Body.
    /// </summary>
    public static ApiAnswer Prepared(ReadOnlyMemory<byte> body) => new(ApiStatus.Ok, "", null, 200) { Body = body };

    public void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("status", Status);
        writer.WriteString("message", Message);
        writer.WriteStartArray("data");
        // Without a callback the array is still written, so a refusal carries an empty "data".
        WriteData?.Invoke(writer);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    public byte[] ToBytes()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its pending bytes into the buffer, so this block must end
        // before WrittenSpan is read.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteTo(writer);
        }

        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>The status values of the answers: 1 success, negative a refusal.</summary>
public static class ApiStatus
{
    public const int Ok = 1;
    public const int BadRequest = -1;
    public const int WrongApp = -2;
    public const int UnknownApi = -3;
    public const int InvalidInput = -10;
    public const int EmailTaken = -11;
    public const int LoginFailed = -20;
    public const int TooManyFailedLogins = -21;
    public const int SessionRefused = -30;
    public const int NotEnoughCredit = -40;
    public const int NoSuchReceiver = -41;
    public const int SameAccount = -42;
    public const int ReceiverFull = -43;
    public const int BadAmount = -44;
    public const int NoSuchPlayer = -50;
    public const int TooManyRequests = -60;
    public const int Busy = -98;
    public const int ServerError = -99;
}
