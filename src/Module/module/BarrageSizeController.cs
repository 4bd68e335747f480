using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Sizes one 3D comment to its text, colours its three pieces and sets it moving. The pieces under
/// "ModelAni/Model/" are unit wide: the head "Barrage01" (holding the text "Content"), the middle "Barrage02"
/// stretched to the text, and the tail "Barrage03" behind it; the comment grows towards its own −x side.
/// </summary>
public sealed class BarrageSizeController : Behaviour
{
    public const string ModelPath = "ModelAni/Model/";
    public const string HeadPath = ModelPath + "Barrage01";
    public const string MiddlePath = ModelPath + "Barrage02";
    public const string TailPath = ModelPath + "Barrage03";
    public const string ContentPath = HeadPath + "/Content";

    /// <summary>The text component (kept for content that links it; sizing reads the "Content" child).</summary>
    public TextRenderer? _TMProString;

    /// <summary>Stretches the middle piece to the rendered text and moves the middle and tail pieces behind it.</summary>
    public void ResizeFitText()
    {
        var content = transform.Find(ContentPath)?.sceneObject.GetComponent<TextRenderer>();
        var middle = transform.Find(MiddlePath);
        var tail = transform.Find(TailPath);
        if (content is null || middle is null || tail is null)
        {
            Log.Warning($"Comment '{name}' lacks its text or pieces; it keeps its size.");
            return;
        }
        var m = content.bounds.size.magnitude;
        middle.localScale = new Vector3(m, 1f, 1f);
        var middlePosition = middle.localPosition;
        middle.localPosition = new Vector3(middlePosition.x - (0.5f * m + 0.5f), middlePosition.y, middlePosition.z);
        tail.localPosition = new Vector3(tail.localPosition.x - (m + 1.0f), middle.localPosition.y, middle.localPosition.z);
    }

    /// <summary>Sets the rigid body's velocity to direction × thrust; nothing else steers the comment.</summary>
    public void MoveText(Vector3 direction, float thrust)
    {
        var body = GetComponent<PhysicsBody>();
        if (body is null)
        {
            Log.Warning($"Comment '{name}' has no rigid body; it stays where it is.");
            return;
        }
        body.velocity = direction * thrust;
    }

    /// <summary>The comment's length: the world x-scales of its three pieces added up.</summary>
    public float GetDanmuLength()
    {
        var length = 0f;
        foreach (var path in (ReadOnlySpan<string>)[HeadPath, MiddlePath, TailPath])
        {
            if (transform.Find(path) is { } piece)
                length += piece.lossyScale.x;
        }
        return length;
    }

    /// <summary>Colours the pieces, leaving their accent slots (1, 2 and 1) as they are.</summary>
    public void SetColor(Color color)
    {
        ChangeMeshColor(HeadPath, color, 1);
        ChangeMeshColor(MiddlePath, color, 2);
        ChangeMeshColor(TailPath, color, 1);
    }

    /// <summary>Sets "_Color" of every material slot of the child's renderer except <paramref name="exclude"/>, on the renderer's own copies.</summary>
    public void ChangeMeshColor(string transPath, Color color, int exclude)
    {
        var renderer = transform.Find(transPath)?.sceneObject.GetComponent<MeshRenderer>();
        if (renderer is null)
            return;
        var materials = renderer.materials;
        for (var i = 0; i < materials.Length; i++)
        {
            if (i != exclude)
                materials[i].SetColor(Material.ColorProperty, color);
        }
        renderer.materials = materials;
    }
}
