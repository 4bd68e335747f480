/*
 * Builds the scene objects that tests of the scrolling comment layer need, and reads back what the
 * layer made of them. The constructor does the wiring: layer object, comment template, then the
 * named anchors, with canvas and anchors optional so that a test can leave them out. Init then
 * hands the layer to DanMuEntity, and ShownObjects and TextOf inspect the results.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Script.Module.DanMu;

namespace Module.Tests.Danmaku;

/// <summary>The 3D comment's sizing component as the layer meets it: it only has to answer the two calls.</summary>
public sealed class RecordingBarrage : Behaviour
{
    public int Resized;
    public readonly List<(Vector3 Direction, float Thrust)> Moves = new();

    public void ResizeFitText() => Resized++;

    public void MoveText(Vector3 direction, float thrust) => Moves.Add((direction, thrust));
}

/// <summary>A scene for the scrolling layer: a canvas with the layer, a comment template and the four anchors.</summary>
public sealed class DanmakuScene
{
    /// <summary>
    /// Paired by index with DanmukuPool.AnchorNames in the constructor; more names than positions
    /// would throw there.
    /// </summary>
    public static readonly Vector3[] AnchorPositions = [new(1, 1, 5), new(2, 2, 5), new(3, 3, 5), new(4, 4, 5)];

    public DanmakuScene(bool withAnchors = true, bool withCanvas = true)
    {
        LayerObject = new SceneObject("Danmaku");
        if (withCanvas)
            LayerObject.AddComponent<Canvas>();
        Layer = LayerObject.AddComponent<DanMuEntity>();
        Template = SceneObject.CreateTemplate("Barrage");
        Template.AddComponent<RecordingBarrage>();
        var text = SceneObject.CreateTemplate("Text (TMP)01");
        text.AddComponent<TextRenderer>();
        var path = Template.transform;
        // Each part hangs under the one before and becomes the next parent, so the text ends up at
        // ModelAni/Model/Barrage01/Text (TMP)01, the path TextOf looks up.
        foreach (var part in new[] { "ModelAni", "Model", "Barrage01" })
        {
            var child = SceneObject.CreateTemplate(part);
            child.transform.SetParent(path, false);
            path = child.transform;
        }
        text.transform.SetParent(path, false);
        Layer.itemTemplate = Template;
        if (withAnchors)
        {
            for (var i = 0; i < DanmukuPool.AnchorNames.Length; i++)
                new SceneObject(DanmukuPool.AnchorNames[i]).transform.position = AnchorPositions[i];
        }
    }

    public SceneObject LayerObject { get; }

    public DanMuEntity Layer { get; }

    public SceneObject Template { get; }

    public bool Init(Camera? camera = null)
    {
        // A property can't be passed by ref, so a local goes in; if the callee replaces it, Layer
        // still holds the first component.
        DanMuEntity? layer = Layer;
        return DanMuEntity.InitDanmuEntity(ref layer, camera);
    }

    /// <summary>The comment objects made under the canvas.</summary>
    public List<SceneObject> ShownObjects()
    {
        var result = new List<SceneObject>();
        for (var i = 0; i < LayerObject.transform.childCount; i++)
            result.Add(LayerObject.transform.GetChild(i).sceneObject);
        return result;
    }

    public static string TextOf(SceneObject shown) =>
        shown.transform.Find("ModelAni/Model/Barrage01/Text (TMP)01")!.sceneObject.GetComponent<TextRenderer>()!.text;
}
