using Engine;
using Script.Module.DanMu;

/// <summary>
/// One row controller per comment wall. The registered controller (<see cref="Instance"/>, the one the main view
/// makes) plays the first wall found; every further wall gets a player of its own, made from the same template as
/// a child of the registered controller's object. A player has its own rows, feed copy, cursor and tick, and asks
/// for its own wall's feed, so two walls never mix their comments or stack their rows on one another; being a
/// child, it goes with the registered controller when the comments are switched off or the view is killed.
/// </summary>
public sealed partial class DanmuController
{
    private static DanmuController? s_Current;
    private bool _IsWallPlayer;

    /// <summary>The comment wall (its poiId) whose feed this controller plays; none until a wall is wired to it.</summary>
    public string? PoiId { get; set; }

    /// <summary>Whether this is the player of a further wall (a child of the registered controller), not the registered one.</summary>
    public bool IsWallPlayer => _IsWallPlayer;

    /// <summary>The registered row controller while it lives; unlike <see cref="Instance"/> this never makes one.</summary>
    public static DanmuController? Current => s_Current.IsAbsent() ? null : s_Current;

    protected override void Awake()
    {
        // Made under another row controller: a further wall's player, which must not take the registered place.
        _IsWallPlayer = transform.parent is { } parent && parent.sceneObject.GetComponentInParent<DanmuController>(includeInactive: true) is not null;
        if (_IsWallPlayer)
            return;
        base.Awake();
        s_Current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Current, this))
            s_Current = null;
        base.OnDestroy();
    }

    /// <summary>The player of the further wall <paramref name="poiId"/>, made from the template when it has none yet.</summary>
    public DanmuController? WallPlayer(string poiId)
    {
        ArgumentException.ThrowIfNullOrEmpty(poiId);
        foreach (var player in WallPlayers())
        {
            if (player.PoiId == poiId)
                return player;
        }
        var template = BuiltinResources.Load<SceneObject>(TemplateName);
        if (template is null)
        {
            Log.Error($"The built-in template \"{TemplateName}\" is missing; the wall {poiId} gets no rows.");
            return null;
        }
        var made = EngineObject.Instantiate(template, transform);
        made.name = TemplateName + " " + poiId;
        var created = made.GetComponent<DanmuController>()!;
        created.PoiId = poiId;
        return created;
    }

    /// <summary>The players of further walls under this controller, in the order they were made.</summary>
    public List<DanmuController> WallPlayers()
    {
        var players = new List<DanmuController>();
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).sceneObject.GetComponent<DanmuController>() is { } player && !player.IsAbsent())
                players.Add(player);
        }
        return players;
    }

    /// <summary>Destroys the players of further walls with their comments (the walls they played are gone).</summary>
    public void DestroyWallPlayers()
    {
        foreach (var player in WallPlayers())
        {
            player.StopPlaying();
            EngineObject.DestroyImmediate(player.sceneObject);
        }
    }

    /// <summary>Fewer comments ahead than the threshold: this wall's feed again (every wall's when none is wired yet).</summary>
    private void AskForMoreComments()
    {
        if (FeedSource is not { } source)
            return;
        if (PoiId is { } own)
        {
            source.GetDanMuCommentsFromNet(own);
            return;
        }
        if (source.WallPoiIds is { } walls)
        {
            foreach (var poiId in walls)
                source.GetDanMuCommentsFromNet(poiId);
        }
    }
}
