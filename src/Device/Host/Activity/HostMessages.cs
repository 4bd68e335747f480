/*
 * Holds the names of the messages HostActivity sends to the module and builds the JSON text that
 * goes with them, escaping the values through the writer.
 */
using System.Text.Json;

namespace Device.Host.Activity;

/// <summary>The messages the host sends the module, and their JSON parameter {"userid": ..., "version": ...}.</summary>
public static class HostMessages
{
    public const string SwitchToModule = "BrelPelora_SwitchToARbarrageModule";
    public const string SetUserId = "BrelHevin_SetUserID";

    public static string Parameters(string userId, string version)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read because disposing the writer flushes its
        // pending bytes.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("userid", userId);
            writer.WriteString("version", version);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
