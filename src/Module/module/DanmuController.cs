using System.Collections;
using BrelEngine.Core;
using Engine;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Tasks;
using Script.Module.DanMu;

/// <summary>
/// Plays a comment wall's feed on five rows below the line between its "StartCube" and "EndCube": every 2 s the
/// next comment of the feed goes to a random row after a random delay of up to 2 s, is placed when the row has
/// room behind its newest comment, flies to the end of the row at a constant speed and is removed there with its
/// end animation "Ani_End". The visitor's own accepted comment joins the same way with its particle mark.
/// The 3D comments are children of this object, so they go with it.
/// </summary>
public sealed partial class DanmuController : Brel_SingletonBehaviour<DanmuController>
{
    public const string TemplateName = "DanmuController";
    public const string EndStateName = "Ani_End";
    public const string ModelAniPath = "ModelAni";
    public const string ParticlePath = "ModelAni/Particle01";
    public const string ContentPath = "ModelAni/Model/Barrage01/Content";
    public const int RowsPerWall = 5;
    public const float FirstTickDelay = 1.0f;
    public const float TickInterval = 2.0f;
    public const float MaxRandomDelay = 2.0f;
    public const float EndDistance = 1.0f;
    public const float EndAnimationSeconds = 1.0f;
    public const float CommentScale = 0.3f;

    /// <summary>Template of one 3D comment: the wall's child "Barrage".</summary>
    public SceneObject? _DanmuTemplate;

    /// <summary>The wall's child "Plane" (kept for the wall; not used further).</summary>
    public SceneObject? _DanmuWall;

    public int _MaxEntityPerRow = 8;
    public float _MinEntityGap = 2.0f;
    public float _EntityMoveSpeed = 1.0f;
    public int _MinDanmuDatasetSize = 20;
    public int _DanmuDatasetCursor;
    public List<Comment>? _DanmuStringList;
    public List<BillBoardRow>? _BillBoardRowList;

    /// <summary>Where the feed of the walls is asked for again when it runs short (the comment-wall controller).</summary>
    public static IDanmuFeedSource? FeedSource { get; set; }

    /// <summary>Draws the rows and delays; a test may seed it.</summary>
    [NotCloned]
    public Random random = new();

    /// <summary>Appends five rows 1 to 5 units below the line and starts one more repeating tick.</summary>
    public void SetPosition(Vector3 startPosition, Vector3 endPosition)
    {
        _BillBoardRowList ??= new List<BillBoardRow>();
        var down = new Vector3(0f, -1f, 0f);
        for (var k = 1; k <= RowsPerWall; k++)
            _BillBoardRowList.Add(new BillBoardRow(startPosition + k * down, endPosition + k * down, this));
        SetAndPlayDanmuDataSet();
    }

    public void SetAndPlayDanmuDataSet() => ScheduleRepeating(nameof(GrabAndPlay), FirstTickDelay, TickInterval);

    /// <summary>Replaces the feed copy and plays it from its first comment.</summary>
    public void SetDanmuDataSet(List<Comment>? danmuDataset)
    {
        if (_DanmuStringList is not null)
        {
            _DanmuStringList.Clear();
            _DanmuDatasetCursor = 0;
        }
        _DanmuStringList = new List<Comment>(danmuDataset?.Count ?? 0);
        if (danmuDataset is not null)
            _DanmuStringList.AddRange(danmuDataset);
    }

    /// <summary>
    /// A refreshed feed. A short feed is asked for again on every tick and its answer lands between two ticks, so
    /// starting it over on each answer would play nothing but its first comment, and a comment posted meanwhile
    /// would wait for every older one: the same comments as the copy being played keep the copy and its position;
    /// a feed that brings comments the copy lacks is copied (<see cref="SetDanmuDataSet"/>) and plays from the first
    /// of those; any other feed plays from its first comment.
    /// </summary>
    public void RefreshDanmuDataSet(List<Comment>? danmuDataset)
    {
        if (danmuDataset is not null && _DanmuStringList is { Count: > 0 } playing && SameComments(playing, danmuDataset))
            return;
        var resumeAt = danmuDataset is not null && _DanmuStringList is { Count: > 0 } held ? FirstNotHeld(held, danmuDataset) : 0;
        SetDanmuDataSet(danmuDataset);
        _DanmuDatasetCursor = resumeAt;
    }

    private static bool SameComments(List<Comment> a, List<Comment> b)
    {
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (Key(a[i]) != Key(b[i]))
                return false;
        }
        return true;
    }

    /// <summary>Index in <paramref name="feed"/> of the first comment <paramref name="held"/> does not hold (counting repeats); 0 when it holds them all.</summary>
    private static int FirstNotHeld(List<Comment> held, List<Comment> feed)
    {
        var counts = new Dictionary<(string?, string?, string?, long), int>();
        foreach (var comment in held)
            counts[Key(comment)] = counts.GetValueOrDefault(Key(comment)) + 1;
        for (var i = 0; i < feed.Count; i++)
        {
            var key = Key(feed[i]);
            var left = counts.GetValueOrDefault(key);
            if (left == 0)
                return i;
            counts[key] = left - 1;
        }
        return 0;
    }

    private static (string?, string?, string?, long) Key(Comment c) => (c.type, c.comment, c.color, c.createdTime);

    /// <summary>One tick: asks for more comments while fewer than the threshold are ahead, then plays the next one.</summary>
    public void GrabAndPlay()
    {
        if (_DanmuStringList is not { Count: > 0 } feed)
            return;
        if (feed.Count < _MinDanmuDatasetSize + _DanmuDatasetCursor)
            AskForMoreComments();
        // The request above may have answered at once and replaced the feed.
        feed = _DanmuStringList;
        if (feed.Count == 0)
            return;
        if (_DanmuDatasetCursor >= feed.Count)
            _DanmuDatasetCursor = 0;
        var element = feed[_DanmuDatasetCursor];
        GenerateOneDanmu(element.comment, ColorUtil.GetColor(element.color), (float)(random.NextDouble() * MaxRandomDelay), false);
        _DanmuDatasetCursor++;
    }

    /// <summary>Sends one comment to a random row after <paramref name="delay"/> seconds; nothing without rows.</summary>
    public void GenerateOneDanmu(string? content, Color color, float delay, bool isSelfSend)
    {
        if (_BillBoardRowList is not { Count: > 0 } rows)
            return;
        var rowIndex = random.Next(rows.Count);
        StartTask(InstantiateDanmuAfterSeconds(new DanmuEntity(content ?? string.Empty, color, isSelfSend), rowIndex, delay));
    }

    /// <summary>
    /// Waits, then asks the row to place the comment; a row without room is asked again after the same wait, until
    /// it has room. The one task goes on waiting (rather than starting itself again), so a comment that waits for
    /// room costs nothing per try.
    /// </summary>
    public IEnumerator InstantiateDanmuAfterSeconds(DanmuEntity danmuEntity, int rowIndex, float seconds)
    {
        var wait = new WaitSeconds(seconds);
        while (true)
        {
            yield return wait;
            if (_BillBoardRowList is null || rowIndex >= _BillBoardRowList.Count)
                yield break;
            if (_BillBoardRowList[rowIndex].InstantiateDanmu(danmuEntity))
                yield break;
        }
    }

    public IEnumerator DestroyAfterSeconds(SceneObject obj, float seconds)
    {
        yield return new WaitSeconds(seconds);
        EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Empties the feed, stops the ticks and destroys this object with every comment on it, now; the players of
    /// further walls are children of it and go with it.
    /// </summary>
    public void Destroy()
    {
        StopPlaying();
        foreach (var player in WallPlayers())
            player.StopPlaying();
        EngineObject.DestroyImmediate(sceneObject);
    }

    private void StopPlaying()
    {
        if (_DanmuStringList is not null)
        {
            _DanmuStringList.Clear();
        }
        _DanmuDatasetCursor = 0;
        CancelCall(nameof(GrabAndPlay));
    }

    /// <summary>Ends at most one comment per row per frame: the oldest, once it is within 1 unit of the row's end.</summary>
    protected override void Update()
    {
        if (_BillBoardRowList is not { } rows)
            return;
        for (var i = 0; i < rows.Count; i++)
            rows[i].CheckEndedDestroy();
    }

    /// <summary>Starts the removal of a comment that reached its row's end (called by the row).</summary>
    internal void EndComment(SceneObject comment)
    {
        Log.Info("danmu reached the end of its row: " + comment.name);
        comment.transform.Find(ModelAniPath)?.sceneObject.GetComponent<Animator>()?.Play(EndStateName);
        StartTask(DestroyAfterSeconds(comment, EndAnimationSeconds));
    }

    /// <summary>One comment to be placed: its text, its colour and whether it is the visitor's own.</summary>
    public readonly record struct DanmuEntity
    {
        public DanmuEntity(string content, Color color, bool isSelfSend)
        {
            Content = content;
            Color = color;
            IsSelfSend = isSelfSend;
        }

        public string Content { get; }
        public Color Color { get; }
        public bool IsSelfSend { get; }
    }
}
