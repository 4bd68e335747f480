/*
 * Builds one canvas holding a text panel and a pause banner, and drives both from the per-frame
 * Update. Build fills the control fields once, from Awake or from Show, whichever runs first, and
 * the other methods rely on those fields. Update handles the toggle key, measures the frame rate,
 * rewrites the text at intervals, then matches the layout to the window's shape and the banner to
 * the engine's pause state. OnDestroy removes the canvas along with the component.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Device.Host.Ui;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace App.Screens;

/// <summary>
/// The status overlay, switched on and off with F1 (off at start): frame rate, paused or running, and the lines of
/// every <see cref="StatusLines"/> provider (the phone's true pose, AR tracking, and whatever the module adds). Apart
/// from it, a paused application always says so in a banner at the top, with the key that resumes it.
/// </summary>
public sealed class StatusOverlay : Behaviour
{
    public const string CanvasName = "StatusOverlay";
    public const Key ToggleKey = Key.F1;
    public const string PausedText = "已暂停 · 按 P 继续";

    /// <summary>Above every host screen and dialog (those go up to 32000).</summary>
    public const int SortingOrder = 32500;

    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(0.25);
    /// <summary>
    /// Fractions of the canvas, which Place turns into anchors: x 0.02 with width 0.96 spans 0.02
    /// to 0.98, and y 0.01 with height 0.15 spans 0.01 to 0.16.
    /// </summary>
    private static readonly Rect PortraitPanel = new(0.02f, 0.01f, 0.96f, 0.15f);
    private static readonly Rect LandscapePanel = new(0.01f, 0.02f, 0.6f, 0.28f);
    private static readonly Rect PortraitBanner = new(0.2f, 0.84f, 0.6f, 0.06f);
    private static readonly Rect LandscapeBanner = new(0.3f, 0.8f, 0.4f, 0.1f);
    /// <summary>
    /// Null until the first FitTo, so that call places both controls whichever way the window is
    /// turned.
    /// </summary>
    private bool? _landscape;

    private readonly Stopwatch _sinceRefresh = Stopwatch.StartNew();
    private Canvas? _canvas;
    private Image? _panel;
    private Text? _lines;
    private Image? _pausedBanner;
    private int _framesSinceRefresh;
    private double _framesPerSecond;

    public bool IsShown => _panel is { } panel && panel.sceneObject.activeSelf;

    /// <summary>The text last shown (also while hidden, it is kept current).</summary>
    public string ShownText => _lines?.text ?? string.Empty;

    public bool PausedBannerShown => _pausedBanner is { } banner && banner.sceneObject.activeSelf;

    public static StatusOverlay Create() => new SceneObject(CanvasName).AddComponent<StatusOverlay>();

    public void Show(bool shown)
    {
        Build();
        if (_panel!.sceneObject.activeSelf == shown)
            return;
        _panel.sceneObject.SetActive(shown);
        Log.Info(shown ? "Status overlay shown" : "Status overlay hidden");
        // Rewritten at once so the panel opens with current provider lines; the frame rate in it
        // is still the last one measured.
        if (shown)
            UpdateText();
    }

    protected override void Awake() => Build();

    protected override void Update()
    {
        if (InputState.current.GetKeyDown(ToggleKey))
            Show(!IsShown);
        _framesSinceRefresh++;
        if (_sinceRefresh.Elapsed >= Refresh)
        {
            // Divides by the time really elapsed, as a frame seldom ends exactly on the interval:
            // 16 frames in 0.26 s give 61.5, shown as 62. The count and the clock must restart
            // together or the next rate is wrong.
            _framesPerSecond = _framesSinceRefresh / _sinceRefresh.Elapsed.TotalSeconds;
            _framesSinceRefresh = 0;
            _sinceRefresh.Restart();
            UpdateText();
        }
        // A square window counts as portrait, since width must exceed height.
        FitTo(Screen.width > Screen.height);
        // Read each frame, apart from the panel's state, so the banner appears even while the
        // panel is hidden. Without a current host the application counts as running.
        var paused = EngineHost.Current?.IsPaused ?? false;
        if (_pausedBanner!.sceneObject.activeSelf != paused)
            _pausedBanner.sceneObject.SetActive(paused);
    }

    private void Build()
    {
        if (_canvas is not null)
            return;
        _canvas = HostUi.ScreenCanvas(CanvasName + "Canvas", SortingOrder);
        _panel = HostUi.Panel(_canvas, "Panel", PortraitPanel, new Color(0f, 0f, 0f, 0.6f));
        // Keeps the panel from catching taps meant for the controls beneath it.
        _panel.raycastTarget = false;
        _lines = HostUi.Label(_panel, "Lines", string.Empty, new Rect(0.03f, 0.03f, 0.94f, 0.94f), 30, TextAnchor.UpperLeft);
        _lines.color = Color.white;
        _panel.sceneObject.SetActive(false);

        _pausedBanner = HostUi.Panel(_canvas, "Paused", PortraitBanner, new Color(0.85f, 0.15f, 0.1f, 0.9f));
        _pausedBanner.raycastTarget = false;
        HostUi.Label(_pausedBanner, "Text", PausedText, new Rect(0f, 0f, 1f, 1f), 40).color = Color.white;
        _pausedBanner.sceneObject.SetActive(false);
    }

    private void FitTo(bool landscape)
    {
        if (_landscape == landscape)
            return;
        _landscape = landscape;
        Place(_panel!, landscape ? LandscapePanel : PortraitPanel);
        Place(_pausedBanner!, landscape ? LandscapeBanner : PortraitBanner);
    }

    private static void Place(Component control, Rect area)
    {
        var rect = (RectTransform)control.transform;
        rect.anchorMin = new Vector2(area.xMin, area.yMin);
        rect.anchorMax = new Vector2(area.xMax, area.yMax);
    }

    private void UpdateText()
    {
        if (_lines is null)
            return;
        var text = new StringBuilder();
        var paused = EngineHost.Current?.IsPaused ?? false;
        text.Append(CultureInfo.InvariantCulture, $"{_framesPerSecond:0} fps · {(paused ? "paused (P resumes)" : "running")}");
        // The source name is repeated on every line, so a provider with two lines fills two
        // labelled rows.
        foreach (var (source, lines) in StatusLines.Collect())
        {
            foreach (var line in lines)
                text.Append('\n').Append(source).Append(": ").Append(line);
        }
        _lines.text = text.ToString();
    }

    protected override void OnDestroy()
    {
        if (_canvas is not null)
            Destroy(_canvas.sceneObject);
    }
}
