using Engine;
using Quolm.Common;

namespace Script.Module.DanMu;

/// <summary>
/// Every comment wall found stands at its own pose with its own rows playing its own feed. The first record is the
/// wall of the module's single-wall names: <c>_DanmuWall</c>, <c>_CurrentComments</c>, the registered row
/// controller, posting and the arrow. Each further record keeps here its placed wall and its last feed; its rows
/// are a wall player of the registered row controller (<see cref="DanmuController.WallPlayer"/>). Feed answers are
/// routed by the poiId they were asked for.
/// </summary>
public partial class DanMuControl
{
    private readonly List<FurtherWall> _FurtherWalls = new();

    /// <summary>The poiId of the first wall found; none before the first comment-wall answer.</summary>
    public string? FirstWallPoiId => m_DanMuPoiInfo?.records is { Count: > 0 } records ? records[0].poiId : null;

    /// <summary>Every placed comment wall, the first one first, each with its poiId.</summary>
    public IReadOnlyList<(string PoiId, SceneObject Wall)> PlacedWalls
    {
        get
        {
            var walls = new List<(string, SceneObject)>();
            if (!_DanmuWall.IsAbsent())
                walls.Add((FirstWallPoiId ?? string.Empty, _DanmuWall!));
            foreach (var further in _FurtherWalls)
            {
                if (!further.Wall.IsAbsent())
                    walls.Add((further.PoiId, further.Wall!));
            }
            return walls;
        }
    }

    /// <summary>The last feed received for the wall <paramref name="poiId"/>.</summary>
    public IReadOnlyList<Comment>? FeedOf(string poiId) => IsFirstWall(poiId) ? _CurrentComments : FindFurtherWall(poiId)?.Feed;

    /// <summary>The row controller playing the wall <paramref name="poiId"/> right now; none while comments are switched off.</summary>
    public DanmuController? RowsOf(string? poiId)
    {
        if (DanmuController.Current is not { } registered)
            return null;
        return IsFirstWall(poiId) ? registered : registered.WallPlayer(poiId!);
    }

    /// <summary>The first wall's answers go to the single-wall fields; with no wall known yet every answer is the first's.</summary>
    private bool IsFirstWall(string? poiId) => poiId is null || FirstWallPoiId is not { } first || first == poiId;

    private FurtherWall? FindFurtherWall(string poiId)
    {
        foreach (var further in _FurtherWalls)
        {
            if (further.PoiId == poiId)
                return further;
        }
        return null;
    }

    private FurtherWall FurtherWallOf(string poiId)
    {
        if (FindFurtherWall(poiId) is { } known)
            return known;
        var added = new FurtherWall(poiId);
        _FurtherWalls.Add(added);
        return added;
    }

    /// <summary>Places a further wall unless it stands already, and wires it to its own player.</summary>
    private void ShowFurtherWall(SceneObject template, PoiInfoData poiInfo)
    {
        var further = FurtherWallOf(poiInfo.poiId!);
        if (further.Wall.IsAbsent())
        {
            if (MissingWallPart(template) is { } missing)
            {
                Log.Warning($"danmu wall {poiInfo.poiId}: the template \"{template.name}\" has no \"{missing}\"; not placed");
                return;
            }
            var wall = Instantiate(template);
            Place(wall, poiInfo);
            further.Wall = wall;
        }
        WireFurtherWall(further);
    }

    /// <summary>Gives a further wall's player its rows and, when it has none yet, the wall's last feed.</summary>
    private void WireFurtherWall(FurtherWall further)
    {
        if (further.Wall.IsAbsent() || RowsOf(further.PoiId) is not { } player)
            return;
        if (player._DanmuStringList is not { Count: > 0 } && further.Feed is { Count: > 0 } feed)
            player.SetDanmuDataSet(feed);
        WireRows(further.Wall!, player, further.PoiId);
    }

    /// <summary>After the comments are switched back on: every further wall placed gets a fresh player.</summary>
    private void RestartFurtherWalls()
    {
        foreach (var further in _FurtherWalls)
            WireFurtherWall(further);
    }

    private void DestroyFurtherWalls()
    {
        foreach (var further in _FurtherWalls)
        {
            if (!further.Wall.IsAbsent())
                Destroy(further.Wall);
            further.Wall = null;
        }
        DanmuController.Current?.DestroyWallPlayers();
    }

    /// <summary>A comment wall after the first: where it stands and what its feed last held.</summary>
    private sealed class FurtherWall(string poiId)
    {
        public string PoiId { get; } = poiId;
        public SceneObject? Wall { get; set; }
        public List<Comment>? Feed { get; set; }
    }
}
