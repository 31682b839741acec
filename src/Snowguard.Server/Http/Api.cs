using System.Buffers;
using System.Text.Json;

namespace Snowguard.Server.Http;

/// <summary>A refusal as the server answers it: the status and an <see cref="ApiError"/> body.</summary>
public static class ApiErrorResults
{
    extension(ApiError)
    {
        public static IResult Result(int status, string error, string message) =>
            Results.Json(new ApiError(error, message), WireJson.Default.ApiError, statusCode: status);

        public static Task Write(HttpContext context, int status, string error, string message)
        {
            context.Response.StatusCode = status;
            return context.Response.WriteAsJsonAsync(new ApiError(error, message), WireJson.Default.ApiError, cancellationToken: context.RequestAborted);
        }
    }
}

/// <summary>The wire's JSON: the records and options the game reads and writes too (<see cref="WireJson"/>).</summary>
public static class Json
{
    public static JsonSerializerOptions Options => WireJson.Default.Options;
}

/// <summary>Reads a request body with this call's own size limit, whatever the transport says.</summary>
public static class Body
{
    /// <summary>
    /// Exactly one of the two is set: Error is null on success, and Value is null on failure.
    /// </summary>
    public sealed record Read<T>(T? Value, IResult? Error);

    public static async Task<Read<T>> JsonAsync<T>(HttpRequest request, int limit) where T : class
    {
        // A prefix test, so that "application/json; charset=utf-8" passes too.
        if (!(request.ContentType ?? "").StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return new(null, NotJson());
        var bytes = await BytesAsync(request, limit);
        if (bytes.Error is not null) return new(null, bytes.Error);
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes.Value!, Json.Options);
            // Reached when the body is the JSON literal null. A body of zero bytes throws
            // JsonException instead and ends in the catch.
            if (value is null) return new(null, Malformed("the body is empty"));
            return new(value, null);
        }
        catch (JsonException e)
        {
            // The position helps a client's developer; the parser's own message could echo the input.
            var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
            return new(null, Malformed($"the body is not the JSON this call takes{where}"));
        }
    }

    public static async Task<Read<byte[]>> BytesAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return new(null, TooLarge(limit));
        var buffer = new ArrayBufferWriter<byte>(Math.Min(limit, 16 * 1024));
        var ct = request.HttpContext.RequestAborted;
        while (true)
        {
            var memory = buffer.GetMemory(4096);
            int read;
            try
            {
                read = await request.Body.ReadAsync(memory, ct);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // The web server's own limit (a body without a length that runs past it): the same refusal.
                return new(null, TooLarge(limit));
            }
            if (read == 0) break;
            buffer.Advance(read);
            if (buffer.WrittenCount > limit) return new(null, TooLarge(limit));
        }
        return new(buffer.WrittenSpan.ToArray(), null);
    }

    public static IResult NotJson() =>
        ApiError.Result(StatusCodes.Status415UnsupportedMediaType, "unsupported-media-type", "send the body as application/json");

    public static IResult Malformed(string message) => ApiError.Result(StatusCodes.Status400BadRequest, "malformed", message);

    public static IResult Invalid(string message) => ApiError.Result(StatusCodes.Status400BadRequest, "invalid", message);

    private static IResult TooLarge(int limit) =>
        ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too-large", $"this call takes at most {limit} bytes");
}
