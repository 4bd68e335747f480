using Device.Controls;
using Site;

namespace Device.Visit;

/// <summary>What the steps of a visit act on.</summary>
public sealed class VisitContext(PhoneController controller, SiteDefinition site, IScreenshotTaker? screenshots)
{
    private readonly List<string> _screenshots = new();

    public PhoneController Controller { get; } = controller ?? throw new ArgumentNullException(nameof(controller));

    public SiteDefinition Site { get; } = site ?? throw new ArgumentNullException(nameof(site));

    public IScreenshotTaker? Screenshots { get; } = screenshots;

    /// <summary>The screenshot files taken so far, in order.</summary>
    public IReadOnlyList<string> ScreenshotsTaken => _screenshots;

    internal void Screenshot(string path) => _screenshots.Add(path);
}
