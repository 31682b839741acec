using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Snowguard.Contracts;

namespace Snowguard.Platform;

/// <summary>An answer of the server that is not the record its call answers with: a member missing, a null
/// where none may be, a value of the wrong kind, or no JSON at all. The platform treats the server as one it
/// cannot use and says why, rather than failing further on.</summary>
public sealed class ProtocolFaultException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The platform's side of the wire: bodies written and answers read through the records and the
/// generated JSON the server uses (<see cref="WireJson"/>), with no member named by hand.</summary>
public static class ServerJson
{
    public static string Write<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>A request body: the record as JSON, sent as the server takes it.</summary>
    public static StringContent Body<T>(T value, JsonTypeInfo<T> type) => new(Write(value, type), Encoding.UTF8, "application/json");

    /// <summary>The answer as its record; anything else is a <see cref="ProtocolFaultException"/>.</summary>
    public static T Read<T>(string text, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(text, type) ?? throw new ProtocolFaultException($"the server answered null for {type.Type.Name}");
        }
        catch (JsonException e)
        {
            // The serializer's message names the record and the members (never their values: a token may be among them).
            throw new ProtocolFaultException($"the server's answer is not a {type.Type.Name}: {e.Message}", e);
        }
    }

    /// <summary>A body that may be the record (a refusal's, which a proxy may have written instead); null when it is not.</summary>
    public static T? TryRead<T>(string text, JsonTypeInfo<T> type) where T : class
    {
        if (text.Length == 0) return null;
        try
        {
            return Read(text, type);
        }
        catch (ProtocolFaultException)
        {
            return null;
        }
    }

    public static async Task<T> ReadAsync<T>(HttpResponseMessage response, JsonTypeInfo<T> type) where T : class =>
        Read(await response.Content.ReadAsStringAsync().ConfigureAwait(false), type);
}
