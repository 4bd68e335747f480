using Device.Host.Ui;
using Engine.Mathematics;
using Engine.UI;

namespace App.Screens;

/// <summary>The controls over the street view: the "返回" button at the top left and a line shown while the street loads.</summary>
public sealed class StreetViewCanvas
{
    public const string CanvasName = "StreetViewCanvas";
    public const string BackButtonName = "Back";
    public const string BackCaption = "返回";
    public const string LoadingText = "街景加载中…";

    /// <summary>Above the cameras, below every host screen (those start at 30000).</summary>
    public const int SortingOrder = 100;

    private static readonly Rect PortraitBack = new(0.03f, 0.925f, 0.22f, 0.055f);
    private static readonly Rect LandscapeBack = new(0.02f, 0.87f, 0.12f, 0.1f);

    private readonly Canvas _canvas;
    private bool? _landscape;

    public StreetViewCanvas(Action back)
    {
        ArgumentNullException.ThrowIfNull(back);
        _canvas = HostUi.ScreenCanvas(CanvasName, SortingOrder);
        BackButton = HostUi.TextButton(_canvas, BackButtonName, BackCaption, PortraitBack, new Color(0f, 0f, 0f, 0.45f), Color.white);
        BackButton.onClick.AddListener(back);
        Status = HostUi.Label(_canvas, "Status", LoadingText, new Rect(0.1f, 0.47f, 0.8f, 0.06f), 48);
        Status.color = Color.white;
        Show(false);
    }

    public Button BackButton { get; }

    public Text Status { get; }

    public bool IsShown => _canvas.sceneObject.activeSelf;

    public void Show(bool shown) => _canvas.sceneObject.SetActive(shown);

    /// <summary>Places the controls for a screen of <paramref name="width"/> × <paramref name="height"/>: the back control keeps its shape in landscape.</summary>
    public void FitTo(int width, int height)
    {
        var landscape = width > height;
        if (_landscape == landscape)
            return;
        _landscape = landscape;
        var area = landscape ? LandscapeBack : PortraitBack;
        var rect = (RectTransform)BackButton.transform;
        rect.anchorMin = new Vector2(area.xMin, area.yMin);
        rect.anchorMax = new Vector2(area.xMax, area.yMax);
    }

    /// <summary>Shows <paramref name="text"/> in the middle of the view, or nothing for null.</summary>
    public void SetStatus(string? text)
    {
        Status.text = text ?? string.Empty;
        Status.enabled = text is not null;
    }
}
