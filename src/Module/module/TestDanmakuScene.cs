using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// A ready scene for trying the scrolling layer in the window: the four anchor points at the right edge of the
/// camera's view, a simple comment template (text on a plate), and the layer with its test driver, set to move
/// its comments leftwards across the view while the driver feeds demo comments.
/// </summary>
public static class TestDanmakuScene
{
    public const string LayerObjectName = "TestDanmaku";

    public static readonly string[] DemoComments =
    [
        "这条街真漂亮", "第一次来这里", "茶馆的茶很香", "晚上灯光更好看", "Hello from the street!", "打卡成功", "下次还来", "面馆排队的人好多",
    ];

    /// <summary>
    /// Builds the scene <paramref name="distance"/> metres in front of <paramref name="camera"/> and answers the layer.
    /// </summary>
    public static DanMuEntity Build(Camera camera, float distance = 6f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = camera.transform;
        var halfHeight = distance * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var halfWidth = halfHeight * camera.pixelWidth / Math.Max(1, camera.pixelHeight);
        for (var i = 0; i < DanmukuPool.AnchorNames.Length; i++)
        {
            var anchor = new SceneObject(DanmukuPool.AnchorNames[i]);
            var height = halfHeight * (0.6f - 0.35f * i);
            anchor.transform.position = view.TransformPoint(new Vector3(halfWidth + 0.3f, height, distance));
            anchor.transform.rotation = view.rotation;
        }

        var layerObject = new SceneObject(LayerObjectName);
        layerObject.AddComponent<Canvas>();
        var layer = layerObject.AddComponent<DanMuEntity>();
        layer.itemTemplate = CommentTemplate();
        layer.moveComments = true;
        layer.direction = DanMuEntity.Direction.Left;
        const float duration = 6f;
        layer.rate = (2f * halfWidth + 3f) / duration;
        var driver = layerObject.AddComponent<TestDanmaku>();
        driver.demoComments = [.. DemoComments];
        driver.demoDuration = duration;
        return layer;
    }

    /// <summary>A comment: the text at "ModelAni/Model/Barrage01/Text (TMP)01" in front of a dark plate fitted to it.</summary>
    public static SceneObject CommentTemplate()
    {
        var root = SceneObject.CreateTemplate("Barrage");
        var model = Child(Child(root, "ModelAni"), "Model");
        var first = Child(model, "Barrage01");
        var text = Child(first, "Text (TMP)01").AddComponent<TextRenderer>();
        text.fontSize = 48;
        text.characterSize = 0.08f;
        text.anchor = TextAnchor.MiddleLeft;
        text.color = Color.white;

        var plate = Child(model, "Barrage02");
        plate.transform.localPosition = new Vector3(0f, 0f, 0.02f);
        plate.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad(1f, 1f);
        plate.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color(0.1f, 0.1f, 0.15f) };
        root.AddComponent<TestDanmakuPlate>();
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }
}

/// <summary>Fits the demo comment's plate to its text when the layer asks (its "ResizeFitText").</summary>
public sealed class TestDanmakuPlate : Behaviour
{
    public void ResizeFitText()
    {
        var text = transform.Find("ModelAni/Model/Barrage01/Text (TMP)01")?.sceneObject.GetComponent<TextRenderer>();
        var plate = transform.Find("ModelAni/Model/Barrage02");
        if (text is null || plate is null)
            return;
        var box = text.localBounds;
        plate.localScale = new Vector3(box.width + 0.3f, box.height + 0.15f, 1f);
        plate.localPosition = new Vector3(box.center.x, box.center.y, plate.localPosition.z);
    }
}
