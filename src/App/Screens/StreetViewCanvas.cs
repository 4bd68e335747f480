using Device.Host.Ui;
using Engine.Mathematics;
using Engine.UI;

namespace App.Screens;

/// <summary>
/// The line over the street view while the street loads. The way back is the module's own close control above it
/// (the module's views are drawn over this canvas).
/// </summary>
public sealed class StreetViewCanvas
{
    public const string CanvasName = "StreetViewCanvas";
    public const string LoadingText = "街景加载中…";

    /// <summary>Above the cameras, below the module's views and every host screen.</summary>
    public const int SortingOrder = 100;

    // Dark, as the line is drawn over the sky colour the street camera clears to while the street loads.
    private static readonly Color StatusInk = new(0.12f, 0.14f, 0.2f, 1f);

    private readonly Canvas _canvas;

    public StreetViewCanvas()
    {
        _canvas = HostUi.ScreenCanvas(CanvasName, SortingOrder);
        Status = HostUi.Label(_canvas, "Status", LoadingText, new Rect(0.1f, 0.47f, 0.8f, 0.06f), 48);
        Status.color = StatusInk;
        Show(false);
    }

    public Text Status { get; }

    public bool IsShown => _canvas.sceneObject.activeSelf;

    public void Show(bool shown) => _canvas.sceneObject.SetActive(shown);

    /// <summary>Shows <paramref name="text"/> in the middle of the view, or nothing for null.</summary>
    public void SetStatus(string? text)
    {
        Status.text = text ?? string.Empty;
        Status.enabled = text is not null;
    }
}
