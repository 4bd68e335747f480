using System.Text;
using Engine.Serialization;

namespace Quolm.Network.Http;

/// <summary>An upload body and its content type.</summary>
public class RequestBody
{
    private readonly string? contentType;
    private readonly byte[]? body;

    public RequestBody(string? contentType, byte[]? body)
    {
        this.contentType = contentType;
        this.body = body;
    }

    /// <summary>The record written as one JSON object (its serialised fields in declaration order), UTF-8, "application/json".</summary>
    public static RequestBody From(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new RequestBody("application/json", Encoding.UTF8.GetBytes(JsonUtility.ToJson(value)));
    }

    public string? ContentType() => contentType;

    public byte[]? Body() => body;
}
