using App.Hosting;
using Engine;
using Engine.Mathematics;
using Script.Module.DanMu;

namespace App.Screens;

/// <summary>
/// A load for measuring the window (visit actions "open-street" and "comment-load"): the street seen through the
/// phone with nothing of the module on it, and then <see cref="Count"/> 3D comments of the real wall template on the
/// real row controller, in rows across the street in front of the phone at 12 to 47 m, drawn over the street as the
/// AR camera draws them. They move along their rows, slowed to <see cref="Speed"/> so that they stay on screen while
/// the frame rate is measured.
/// </summary>
public sealed class CommentLoad : Behaviour
{
    public const string OpenStreetAction = "open-street";
    public const string LoadAction = "comment-load";
    public const int Count = 1000;
    public const float Speed = 0.2f;
    private const int Layers = 8;
    private const int CommentsPerRow = Count / (Layers * DanmuController.RowsPerWall);

    private static readonly string[] s_Texts =
        ["你好，老街", "今天天气真好", "第一次来这里", "好热闹", "拍照打卡", "这面墙好看", "晚上再来", "老街的味道", "加油"];

    private DanmuController? _rows;
    private Engine.Rendering.Camera? _camera;

    /// <summary>The load's comments whose origin lies inside the window, in front of the camera.</summary>
    public int CommentsOnScreen
    {
        get
        {
            if (_rows.IsAbsent() || _camera.IsAbsent())
                return 0;
            var shown = 0;
            foreach (var row in _rows!._BillBoardRowList ?? [])
            {
                foreach (var comment in row.DanmuEntityList)
                {
                    var p = _camera!.WorldToScreenPoint(comment.transform.position);
                    if (p.z > 0 && p.x >= 0 && p.x <= Screen.width && p.y >= 0 && p.y <= Screen.height)
                        shown++;
                }
            }
            return shown;
        }
    }

    public static CommentLoad? Current { get; private set; }

    /// <summary>The street view alone: the host's main screen steps aside.</summary>
    public static void OpenStreet(DeviceSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Host.Activity.MainScreen.Hide();
        session.Entry.View.Open();
        Log.Info("Street view opened alone for a measure");
    }

    /// <summary>Opens the street if needed and puts the comments in front of the phone as it stands; a second call keeps the first load.</summary>
    public static CommentLoad Load(DeviceSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (Current is { } current && !current.IsAbsent())
            return current;
        OpenStreet(session);
        var street = session.Entry.View.Camera ?? throw new InvalidOperationException("The street view has no camera to show the comments over.");
        var load = new SceneObject("Comment load").AddComponent<CommentLoad>();
        load._camera = DanmakuDemoCamera.Create(street).camera;
        load._rows = Build(street.transform);
        Current = load;
        Log.Info($"Comment load: {Count} 3D comments placed, {load.CommentsOnScreen} of them on screen");
        return load;
    }

    private static DanmuController Build(Transform eye)
    {
        DanmuContentRegistration.Register();
        var bundle = AssetBundle.LoadFromMemory(SiteServer.Bundles.WallTemplate.Build("DanmuWall"), "comment_load")
                     ?? throw new InvalidOperationException("The wall bundle did not load.");
        var wall = Instantiate(bundle.LoadAsset<SceneObject>("DanmuWall")
                   ?? throw new InvalidOperationException("The wall bundle holds no DanmuWall."));
        bundle.Unload(false);
        var rows = Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!).GetComponent<DanmuController>()!;
        rows._DanmuTemplate = wall.transform.Find(DanMuControl.BarrageName)!.sceneObject;
        foreach (var part in new[] { DanMuControl.BarrageName, DanMuControl.PlaneName, DanMuControl.StartCubeName, DanMuControl.EndCubeName })
            wall.transform.Find(part)!.sceneObject.SetActive(false);
        rows._EntityMoveSpeed = Speed;
        rows._MinEntityGap = -1000f; // every placement succeeds; the comments are spread by hand below
        rows._MaxEntityPerRow = CommentsPerRow;

        var forward = eye.forward;
        forward = new Vector3(forward.x, 0f, forward.z).normalized;
        var right = Vector3.Cross(Vector3.up, forward).normalized;
        var placed = 0;
        for (var layer = 0; layer < Layers; layer++)
        {
            var depth = 12f + 5f * layer;
            // Half the width the camera sees at that depth (a phone's preview, about 41° across in portrait).
            var halfWidth = 0.37f * depth;
            var centre = eye.position + forward * depth + Vector3.up * 3f;
            var start = centre - right * halfWidth;
            // Far beyond the screen, so no comment ends while measured.
            rows.SetPosition(start, centre + right * (1000f * halfWidth));
            var layerRows = rows._BillBoardRowList!.Skip(layer * DanmuController.RowsPerWall).Take(DanmuController.RowsPerWall);
            foreach (var row in layerRows)
            {
                for (var i = 0; i < CommentsPerRow; i++)
                {
                    var text = s_Texts[placed % s_Texts.Length];
                    if (!row.InstantiateDanmu(new DanmuController.DanmuEntity(text, ColorUtil.GetColor(placed % ColorUtil.ColorCount), placed % 50 == 0)))
                        throw new InvalidOperationException("A row refused a comment of the load.");
                    // Spread over the left three quarters of the view: they drift right while measured.
                    var along = (row.EndPosition - row.StartPosition).normalized;
                    row.DanmuEntityList.First!.Value.transform.position = row.StartPosition + along * (1.5f * halfWidth * i / CommentsPerRow);
                    placed++;
                }
            }
        }
        return rows;
    }
}
