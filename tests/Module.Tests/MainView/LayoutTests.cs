/*
 * Measures the view's controls and texts in screen pixels at several window sizes. The test sets
 * the resolution, switches every object on, lets the layout settle and then gathers all problems
 * before it asserts, so one run names every control that is wrong.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Module.Tests.MainView;

/// <summary>
/// Every control and every label of every panel lies inside the screen and keeps a finger-sized, legible size, in
/// portrait, in landscape and in an odd window size.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    private readonly MainViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        { 960, 540 },
        { 760, 900 },
        { 1080, 1920 },
    };

    private static Rect ScreenRect(RectTransform rect)
    {
        // Corner 0 is the lower left and corner 2 the upper right, which is enough for a rectangle
        // that is not rotated.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_and_label_is_on_screen_and_big_enough(int width, int height)
    {
        Screen.SetResolution(width, height);
        var root = _rig.View.Root!;
        // Bring up every panel (and every page of the discover panel) at once.
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            t.sceneObject.SetActive(true);
        // The step and the forced canvas update must come before measuring, or the rectangles
        // would still be those of the old size.
        _rig.Step();
        Canvas.ForceUpdateCanvases();

        var screen = new Rect(0f, 0f, width, height);
        // Geometric mean of the two ratios to 1080 × 1920. Both 540 × 960 and 960 × 540 give 0.5,
        // so a control needs 30 pixels and a font size of at least 28.
        var scale = MathF.Sqrt(width / 1080f * (height / 1920f));
        var problems = new List<string>();
        foreach (var button in root.GetComponentsInChildren<Selectable>(includeInactive: true))
        {
            var r = ScreenRect(button.GetComponent<RectTransform>()!);
            if (!Inside(screen, r))
                problems.Add($"{Path(button.transform)} at {r} leaves the screen");
            if (button.name != "Debug" && MathF.Min(r.width, r.height) < 60f * scale)
                problems.Add($"{Path(button.transform)} is {r.width:0}×{r.height:0}: too small to press");
        }
        foreach (var label in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(label.text))
                continue;
            var r = ScreenRect(label.rectTransform);
            if (!Inside(screen, r))
                problems.Add($"{Path(label.transform)} at {r} leaves the screen");
            if (label.fontSize * scale < 14f)
                problems.Add($"{Path(label.transform)} is drawn at {label.fontSize * scale:0.0} px");
            // Text wider than its box may wrap, so it counts as a problem only if it is too high
            // as well.
            if (label.preferredWidth > label.rectTransform.rect.width + 1f && label.preferredHeight > label.rectTransform.rect.height + 1f)
                problems.Add($"{Path(label.transform)} \"{label.text}\" does not fit its box");
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Allows one pixel on each side for rounding.
    /// </summary>
    private static bool Inside(Rect screen, Rect r) =>
        r.xMin >= screen.xMin - 1f && r.yMin >= screen.yMin - 1f && r.xMax <= screen.xMax + 1f && r.yMax <= screen.yMax + 1f;

    /// <summary>
    /// Builds the path from the top panel down and leaves out UI_Root, as in MainView/CommentBar.
    /// </summary>
    private static string Path(Transform t) => t.parent is null || t.parent.name == "UI_Root" ? t.name : Path(t.parent) + "/" + t.name;
}
