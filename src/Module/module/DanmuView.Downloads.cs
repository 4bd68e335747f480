using System.Globalization;
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// The download bubble: while the loader fetches bundles (a visitor waits for the walls and markers), a thin bar and
/// the percentage of the downloads under way; hidden when nothing downloads. The controller feeds it every frame.
/// </summary>
public partial class DanmuView
{
    private static readonly string[] s_Percents = [.. Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%")];

    private GameObjectRef _DownloadProgress;
    private RectTransform? _DownloadFill;
    private Text? _DownloadText;
    private int _DownloadPercent = -1;

    /// <summary>The download bubble, absent before the view is made.</summary>
    public SceneObject? DownloadProgress => _DownloadProgress.Value;

    /// <summary>What the download bubble says ("42%").</summary>
    public string? DownloadProgressText => _DownloadText?.text;

    /// <summary>The filled share of the bar, 0 to 1.</summary>
    public float DownloadProgressFill => _DownloadFill?.anchorMax.x ?? 0f;

    /// <summary>Shows how far the downloads are (0 to 1), or hides the bubble when <paramref name="fraction"/> is none.</summary>
    public void SetDownloadProgress(float? fraction)
    {
        if (fraction is not { } shown)
        {
            if (_DownloadProgress.IsActive)
                _DownloadProgress.SetActive(false);
            return;
        }
        if (!_DownloadProgress.IsActive)
            _DownloadProgress.SetActive(true);
        var clamped = Mathf.Clamp01(shown);
        var percent = (int)MathF.Floor(clamped * 100f);
        if (percent == _DownloadPercent)
            return;
        _DownloadPercent = percent;
        if (_DownloadText is not null)
            _DownloadText.text = s_Percents[percent];
        if (_DownloadFill is not null)
            _DownloadFill.anchorMax = new Vector2(clamped, _DownloadFill.anchorMax.y);
    }

    private void FindDownloadProgress()
    {
        _DownloadProgress = Find(DanmuViewTemplate.DownloadProgressName);
        var pill = _DownloadProgress.Value?.transform;
        _DownloadFill = pill?.Find("Track/Fill") as RectTransform;
        _DownloadText = pill?.Find("Text")?.sceneObject.GetComponent<Text>();
    }
}
