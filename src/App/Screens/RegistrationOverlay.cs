using System.Globalization;
using Device.Host.Ui;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace App.Screens;

/// <summary>
/// The registration figures over the window, shown and hidden by the phone's registration key: for the current
/// frame, how far site points drawn by the AR camera lie from where the street camera draws them and how far the AR
/// camera is from the true camera, and the location error of the last answer.
/// </summary>
public sealed class RegistrationOverlay : Behaviour
{
    public const string CanvasName = "RegistrationOverlay";

    /// <summary>Over the street view's controls, below the host screens.</summary>
    public const int SortingOrder = 200;

    private LocationFigures? _figures;
    private Text? _text;

    public static RegistrationOverlay Create(Device.Controls.PhoneController controller, LocationFigures figures)
    {
        var canvas = HostUi.ScreenCanvas(CanvasName, SortingOrder);
        var overlay = canvas.sceneObject.AddComponent<RegistrationOverlay>();
        overlay._figures = figures;
        overlay._text = HostUi.Label(canvas, "Figures", string.Empty, new Rect(0.02f, 0.78f, 0.96f, 0.12f), 30);
        overlay._text.color = new Color(1f, 0.95f, 0.3f, 1f);
        controller.RegistrationToggled += overlay.Toggle;
        canvas.sceneObject.SetActive(false);
        return overlay;
    }

    public bool IsShown => sceneObject.activeSelf;

    /// <summary>The lines shown, as they read now.</summary>
    public string Text => _text?.text ?? string.Empty;

    public void Toggle()
    {
        sceneObject.SetActive(!sceneObject.activeSelf);
        Refresh();
        Log.Info(IsShown ? "Registration overlay: " + Text.Replace('\n', ';') : "Registration overlay hidden");
    }

    protected override void LateUpdate() => Refresh();

    // One line over the street: the answer's own errors and what it took away.
    private static string Brief(LocationFigure last) => string.Create(CultureInfo.InvariantCulture,
        $"{last.Status}, {Figure(last.PositionErrorCm, "0.0")} cm, {Figure(last.RotationErrorDegrees, "0.00")}°, tracking error before {Figure(last.TrackingErrorBeforeCm, "0.0")} cm");

    private static string Figure(double? value, string format) => value?.ToString(format, CultureInfo.InvariantCulture) ?? "-";

    private void Refresh()
    {
        if (_text is null || _figures is null || !IsShown)
            return;
        var registration = _figures.RegistrationErrorPixels();
        var tracking = _figures.TrackingErrorCentimetres();
        var last = _figures.Last;
        _text.text = string.Create(CultureInfo.InvariantCulture,
            $"registration {(registration is { } px ? px.ToString("0.0", CultureInfo.InvariantCulture) + " px" : "-")}, "
            + $"tracking error {(tracking is { } cm ? cm.ToString("0.0", CultureInfo.InvariantCulture) + " cm" : "-")}\n"
            + $"last answer: {(last is null ? "none yet" : Brief(last))}");
    }
}
