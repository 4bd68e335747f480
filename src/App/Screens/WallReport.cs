using System.Globalization;
using System.Text.Json;
using Device.World;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Script.Module.DanMu;
using Site;

namespace App.Screens;

/// <summary>
/// What the comment walls show, as the visitor's window has it: when a wall is placed, where it stands in the
/// street as this phone sees it (the wall drawn by the located AR camera, carried into the street by the phone's
/// true camera), and every 3D comment that enters a row, with its text, colour and own-comment mark. Logged, and
/// with a report file written as one JSON line per event, so two visitors can be compared.
/// </summary>
public sealed class WallReport : Behaviour
{
    private readonly List<BarrageSizeController> _found = new();
    private readonly HashSet<BarrageSizeController> _known = new();
    private readonly HashSet<SceneObject> _walls = new();
    private ARCameraProjection? _projection;
    private string? _reportPath;

    public static WallReport Create(ARCameraProjection projection, string? reportPath)
    {
        var report = new SceneObject("Wall report").AddComponent<WallReport>();
        report._projection = projection ?? throw new ArgumentNullException(nameof(projection));
        report._reportPath = reportPath;
        if (reportPath is not null)
            File.WriteAllText(reportPath, string.Empty);
        return report;
    }

    protected override void LateUpdate()
    {
        if (DanMuControl.Exists)
            ReportNewWalls(DanMuControl.Instance);
        ReportNewComments();
    }

    /// <summary>Every wall the controller has placed, once, while it is shown.</summary>
    private void ReportNewWalls(DanMuControl control)
    {
        _walls.RemoveWhere(w => w.IsAbsent());
        foreach (var (poiId, wall) in control.PlacedWalls)
        {
            if (wall.activeInHierarchy && _walls.Add(wall))
                ReportWall(poiId, wall);
        }
    }

    private void ReportWall(string poiId, SceneObject wall)
    {
        var world = wall.transform.position;
        var seen = SeenInTheStreet(world);
        var entry = new WallReportEntry
        {
            Event = "wall",
            Time = Time.realtimeSinceStartup,
            PoiId = poiId,
            SitePosition = Site(world),
            SeenSitePosition = seen is { } s ? Site(s) : null,
        };
        Write(entry, string.Create(CultureInfo.InvariantCulture,
            $"wall {entry.PoiId} placed at site ({Describe(entry.SitePosition)}), seen in the street at ({(entry.SeenSitePosition is { } p ? Describe(p) : "-")})"));
    }

    private void ReportNewComments()
    {
        _known.RemoveWhere(c => c.IsAbsent());
        _found.Clear();
        EngineHost.Current?.Scene.FindComponents(_found);
        foreach (var comment in _found)
        {
            if (!_known.Add(comment))
                continue;
            var text = comment.transform.Find(DanmuController.ContentPath)?.sceneObject.GetComponent<TextRenderer>()?.text ?? string.Empty;
            var own = comment.transform.Find(DanmuController.ParticlePath)?.sceneObject.activeSelf ?? false;
            var entry = new WallReportEntry
            {
                Event = "comment",
                Time = Time.realtimeSinceStartup,
                Text = text,
                Color = ColourName(comment),
                Own = own,
                SitePosition = Site(comment.transform.position),
            };
            Write(entry, $"comment \"{text}\" entered a row ({entry.Color}{(own ? ", own, with its particle mark" : "")})");
        }
    }

    /// <summary>
    /// Where <paramref name="world"/>, drawn by the AR camera, lies in the street the phone films: the point with the
    /// same place in the true camera's view as it has in the AR camera's. Equal to <paramref name="world"/> when the
    /// phone is located exactly; null while either camera is missing.
    /// </summary>
    private Vector3? SeenInTheStreet(Vector3 world)
    {
        var street = SceneObject.Find("Street camera")?.GetComponent<StreetCamera>()?.camera;
        var ar = _projection?.ARCamera;
        if (street.IsAbsent() || ar.IsAbsent())
            return null;
        return street!.transform.TransformPoint(ar!.transform.InverseTransformPoint(world));
    }

    /// <summary>The colour name whose colour the comment's middle piece wears; null when none matches.</summary>
    private static string? ColourName(BarrageSizeController comment)
    {
        var renderer = comment.transform.Find(BarrageSizeController.MiddlePath)?.sceneObject.GetComponent<MeshRenderer>();
        if (renderer?.sharedMaterials is not [{ } first, ..])
            return null;
        var worn = first.GetColor(Material.ColorProperty);
        for (var i = 0; i < ColorUtil.ColorCount; i++)
        {
            var colour = ColorUtil.GetColor(i);
            if (Math.Abs(colour.r - worn.r) < 0.01f && Math.Abs(colour.g - worn.g) < 0.01f && Math.Abs(colour.b - worn.b) < 0.01f)
                return ColorUtil.GetColorName(i);
        }
        return null;
    }

    private void Write(WallReportEntry entry, string description)
    {
        Log.Info("Wall report: " + description);
        if (_reportPath is not null)
            File.AppendAllText(_reportPath, JsonSerializer.Serialize(entry, WallReportEntry.Json) + "\n");
    }

    private static double[] Site(Vector3 world)
    {
        var site = SiteFrame.ToSite(world.x, world.y, world.z);
        return [site.X, site.Y, site.Z];
    }

    private static string Describe(double[] p) => string.Create(CultureInfo.InvariantCulture, $"{p[0]:0.00}, {p[1]:0.00}, {p[2]:0.00}");
}

/// <summary>One line of the wall report: a placed wall or a comment entering a row; positions in site coordinates (metres).</summary>
public sealed record WallReportEntry
{
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public required string Event { get; init; }
    public double Time { get; init; }
    public string? PoiId { get; init; }
    public string? Text { get; init; }
    public string? Color { get; init; }
    public bool? Own { get; init; }
    public double[]? SitePosition { get; init; }
    public double[]? SeenSitePosition { get; init; }
}
