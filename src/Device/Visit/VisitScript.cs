using Device.Phone;
using Site;

namespace Device.Visit;

/// <summary>
/// A scripted visit: where the phone starts (optional) and the steps it goes through, read from a small JSON file
/// (<see cref="VisitScriptParser"/>). Coordinates are in the site frame (x east, y north along the street, z up).
/// </summary>
public sealed record VisitScript(string Source, string Name, PhonePose? Start, IReadOnlyList<VisitStep> Steps)
{
    public static VisitScript Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new VisitScriptException($"{path}: cannot be read: {ex.Message}");
        }
        return VisitScriptParser.Parse(json, path);
    }

    public static VisitScript Parse(string json, string source = "visit script") => VisitScriptParser.Parse(json, source);

    /// <summary>Checks what only the site can tell (named contents exist); throws naming the first bad step.</summary>
    public void CheckAgainst(SiteDefinition site)
    {
        ArgumentNullException.ThrowIfNull(site);
        foreach (var step in Steps)
        {
            if (step is LookStep { ContentId: { } id } && !site.Contents.Any(c => c.Id == id))
                throw new VisitScriptException($"{Source}: {step.Label}: 'at' names content '{id}', which site '{site.SiteId}' does not have.");
        }
    }
}
