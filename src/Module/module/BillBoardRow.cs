using Engine;
using Engine.Mathematics;

public sealed partial class DanmuController
{
    /// <summary>
    /// One row of the wall: comments appear at <see cref="StartPosition"/> and end at <see cref="EndPosition"/>.
    /// A value record: copies share one entity list, newest comment first.
    /// </summary>
    public readonly struct BillBoardRow
    {
        public BillBoardRow(Vector3 startPosition, Vector3 endPosition)
            : this(startPosition, endPosition, null)
        {
        }

        /// <summary>A row of <paramref name="controller"/> (the registered row controller when none is given).</summary>
        internal BillBoardRow(Vector3 startPosition, Vector3 endPosition, DanmuController? controller)
        {
            StartPosition = startPosition;
            EndPosition = endPosition;
            DanmuEntityList = new LinkedList<SceneObject>();
            _controller = controller;
        }

        private readonly DanmuController? _controller;

        public Vector3 StartPosition { get; }
        public Vector3 EndPosition { get; }
        public LinkedList<SceneObject> DanmuEntityList { get; }

        /// <summary>The row controller whose template, gap and speed this row uses and on which its comments live.</summary>
        private DanmuController Controller => _controller ?? Instance;

        /// <summary>Places the comment when the row has room: fewer than 9 comments and the gap behind the newest one free.</summary>
        public bool InstantiateDanmu(DanmuEntity danmuEntity)
        {
            var controller = Controller;
            if (DanmuEntityList.Count > controller._MaxEntityPerRow)
                return false;
            if (DanmuEntityList.First?.Value is { } newest && !newest.IsAbsent())
            {
                var length = newest.GetComponent<BarrageSizeController>()?.GetDanmuLength() ?? 0f;
                var distance = Vector3.Distance(newest.transform.position, StartPosition);
                if (distance < length + controller._MinEntityGap)
                    return false;
            }
            if (controller._DanmuTemplate.IsAbsent())
                return false;

            var comment = EngineObject.Instantiate(controller._DanmuTemplate!, StartPosition, Quaternion.identity, controller.transform);
            comment.SetActive(true);
            if (danmuEntity.IsSelfSend)
                comment.transform.Find(ParticlePath)?.sceneObject.SetActive(true);

            var along = (EndPosition - StartPosition).normalized;
            var side = -Vector3.Cross(along, new Vector3(0f, -1f, 0f)).normalized;
            comment.transform.LookAt(StartPosition + side, Vector3.up);

            var text = comment.transform.Find(ContentPath)?.sceneObject.GetComponent<Engine.Rendering.TextRenderer>();
            if (text is not null)
                text.text = danmuEntity.Content;

            var size = comment.GetComponent<BarrageSizeController>();
            size?.ResizeFitText();
            comment.transform.localScale = new Vector3(CommentScale, CommentScale, CommentScale);
            size?.SetColor(danmuEntity.Color);
            size?.MoveText(along, controller._EntityMoveSpeed);

            DanmuEntityList.AddFirst(comment);
            return true;
        }

        /// <summary>Ends the oldest comment once it is within 1 unit of the end (comments destroyed elsewhere are dropped).</summary>
        public void CheckEndedDestroy()
        {
            var oldest = DanmuEntityList.Last;
            if (oldest is null)
                return;
            var comment = oldest.Value;
            if (comment.IsAbsent())
            {
                DanmuEntityList.RemoveLast();
                return;
            }
            if (Vector3.Distance(comment.transform.position, EndPosition) < EndDistance)
            {
                DanmuEntityList.RemoveLast();
                Controller.EndComment(comment);
            }
        }
    }
}
