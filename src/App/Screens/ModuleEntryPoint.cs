using System.Text.Json;
using Engine;
using Quolm.Platform.Java;

namespace App.Screens;

/// <summary>
/// Opens the street camera view until the comment-wall module is wired in. It sits where the module's host bridge
/// will sit (the scene object the host's messages go to) and answers the same messages: the host's entry switches
/// to the view, a sign-in hands over the user id, and the back control returns through the host activity's
/// showNativeActivity, as the module does.
/// </summary>
public sealed class ModuleEntryPoint : Behaviour
{
    private StreetView? _view;

    /// <summary>The signed-in user the host last handed over; empty while nobody is signed in.</summary>
    public string UserId { get; private set; } = string.Empty;

    public StreetView View => _view ?? throw new InvalidOperationException("The module entry point is not configured.");

    /// <summary>Adds the entry point on a new object named <paramref name="bridgeObjectName"/> (the host's bridge object).</summary>
    public static ModuleEntryPoint Create(string bridgeObjectName, Func<Action, StreetView> createView)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bridgeObjectName);
        ArgumentNullException.ThrowIfNull(createView);
        var entry = new SceneObject(bridgeObjectName).AddComponent<ModuleEntryPoint>();
        entry._view = createView(entry.Back);
        return entry;
    }

    /// <summary>Host message: the visitor chose the entry on the host's main screen.</summary>
    private void BrelPelora_SwitchToARbarrageModule(string parameters)
    {
        RememberUser(parameters);
        Log.Info("Opening the street view");
        View.Open();
    }

    /// <summary>Host message: the visitor signed in.</summary>
    private void BrelHevin_SetUserID(string parameters)
    {
        RememberUser(parameters);
        Log.Info($"Host message BrelHevin_SetUserID: signed in as '{UserId}'");
    }

    /// <summary>Closes the view and brings the host's main screen back through the host activity.</summary>
    public void Back()
    {
        View.Close();
        using var player = new AndroidJavaClass(EnginePlayer.ClassName);
        using var activity = player.GetStatic<AndroidJavaObject>(EnginePlayer.CurrentActivityField)
            ?? throw new InvalidOperationException("The host has no current activity.");
        activity.Call("showNativeActivity", string.Empty);
    }

    private void RememberUser(string parameters)
    {
        try
        {
            using var document = JsonDocument.Parse(parameters);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("userid", out var user) && user.ValueKind == JsonValueKind.String)
                UserId = user.GetString()!;
        }
        catch (JsonException)
        {
            Log.Warning("A host message carried parameters that are not JSON; the user is unchanged.");
        }
    }
}
