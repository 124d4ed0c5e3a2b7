using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Risultato.Server.Web;

/// <summary>
/// A 200 answer of one JSON document, serialised by the contract's generated code into one buffer and handed to the
/// response with its length: no chunked framing and nothing awaited, for the small answers of the board reads.
/// </summary>
public sealed class JsonAnswer<T>(T value, JsonTypeInfo<T> info) : IResult
{
    public Task ExecuteAsync(HttpContext http)
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(value, info);
        var response = http.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        // Kestrel sends what is in the pipe when the request ends.
        response.BodyWriter.Write(body);
        return Task.CompletedTask;
    }
}
