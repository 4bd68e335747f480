using System.Numerics;
using System.Text.Json.Nodes;
using static SiteServer.Bundles.BundleModel;

namespace SiteServer.Bundles;

/// <summary>
/// The comment-wall template: a frame with a translucent panel, standing on its origin and facing
/// −z, with the children the module looks for ("StartCube", "EndCube", "Plane", "Barrage").
/// Comments fly on five rows 1 to 5 m below the StartCube–EndCube line, so the markers sit 6 m up
/// and every row stays above the ground.
/// </summary>
public static class WallTemplate
{
    public const float RowSpan = 4f;
    public const float MarkerHeight = 6f;
    public const float RowDepth = -0.15f;
    public const float FrameWidth = 4.6f;
    public const float FrameHeight = 6.6f;
    public const string IdleState = "Idle";
    public const string EndState = "Ani_End";
    public const float EndLength = 1f;

    public static byte[] Build(string resourceName)
    {
        var bundle = new BundleModel(resourceName);
        var wood = bundle.Material("Frame", 0.36f, 0.22f, 0.12f);
        var glass = bundle.Material("Panel", 0.25f, 0.45f, 0.85f, 0.35f);
        var marker = bundle.Material("Marker", 1f, 0.85f, 0.1f);

        const float bar = 0.14f;
        var frame = Child(bundle.Root, "Frame", Vector3.Zero);
        frame.Mesh = bundle.Mesh()
            .Box(wood, new(-FrameWidth / 2, FrameHeight / 2, 0), new(bar, FrameHeight, bar))
            .Box(wood, new(FrameWidth / 2, FrameHeight / 2, 0), new(bar, FrameHeight, bar))
            .Box(wood, new(0, FrameHeight, 0), new(FrameWidth + bar, bar, bar))
            .Box(wood, new(0, 0.5f, 0), new(FrameWidth, bar, bar))
            .Quad(glass, new(0, (FrameHeight + 0.5f) / 2, 0.05f), FrameWidth, FrameHeight - 0.5f)
            .Build("Frame");

        // The row controller's reference surface; deactivated once the wall is placed.
        var plane = Child(bundle.Root, "Plane", new(0, (FrameHeight + 0.5f) / 2, 0.06f));
        plane.Mesh = bundle.Mesh().Quad(glass, Vector3.Zero, FrameWidth, FrameHeight - 0.5f).Build("Plane");

        var cube = bundle.Mesh().Box(marker, Vector3.Zero, new(0.2f, 0.2f, 0.2f)).Build("MarkerCube");
        // A little in front of the frame, so comments fly over its posts rather than through them.
        Child(bundle.Root, "StartCube", new(-RowSpan / 2, MarkerHeight, RowDepth)).Mesh = cube;
        Child(bundle.Root, "EndCube", new(RowSpan / 2, MarkerHeight, RowDepth)).Mesh = cube;

        AddBarrage(bundle);
        return bundle.ToGlb();
    }

    /// <summary>
    /// One 3D comment: head, stretchable middle and tail pieces of unit width along x (their x
    /// scale is their length), the text on the head, an end animation and a hidden particle effect.
    /// </summary>
    private static void AddBarrage(BundleModel bundle)
    {
        var body = bundle.Material("BarrageBody", 0.9f, 0.2f, 0.2f, 0.85f);
        var accent = bundle.Material("BarrageAccent", 1f, 1f, 1f);
        var sparkle = bundle.Material("Sparkle", 1f, 0.95f, 0.4f, 0.8f);
        // Tall enough that a comment, scaled to 0.3 by the row controller, reads from across the street.
        const float height = 1.5f;

        var barrage = Child(bundle.Root, "Barrage", new(0, 3f, -0.2f));
        Declare(barrage, true,
            Component("BarrageSizeController"),
            Component("Rigidbody", ("useGravity", false), ("isKinematic", false), ("mass", 1.0)));

        // The animator rests in "Idle" (no keys) until the row controller plays "Ani_End".
        var modelAni = Child(barrage, "ModelAni", Vector3.Zero);
        Declare(modelAni, true, Component("Animator", ("states", States((IdleState, 0.0, true), (EndState, EndLength, false)))));
        var model = Child(modelAni, "Model", Vector3.Zero);
        AddEndAnimation(bundle, model);

        var head = Child(model, "Barrage01", Vector3.Zero);
        head.Mesh = bundle.Mesh().Quad(body, Vector3.Zero, 1f, height)
            .Quad(accent, new(0.2f, 0, -0.01f), 0.35f, 0.35f).Build("Barrage01");
        // The text starts where the head ends and runs back over the middle piece.
        var content = Child(head, "Content", new(-0.5f, 0, -0.02f));
        Declare(content, true, Component("Text",
            ("text", ""), ("fontSize", 1.0), ("alignment", "Right"), ("color", Vector(1, 1, 1, 1))));

        // Middle and tail wait under the head until the sizing moves them behind the text (it shifts each by its
        // stretched length, so they start at the head's place).
        var middle = Child(model, "Barrage02", Vector3.Zero);
        middle.Mesh = bundle.Mesh().Quad(body, Vector3.Zero, 1f, height).Build("Barrage02");

        var tail = Child(model, "Barrage03", Vector3.Zero);
        tail.Mesh = bundle.Mesh().Quad(body, Vector3.Zero, 1f, height)
            .Quad(accent, new(-0.3f, 0, -0.01f), 0.12f, 0.9f).Build("Barrage03");

        var particle = Child(modelAni, "Particle01", new(0.5f, 0, -0.05f));
        particle.Mesh = bundle.Mesh()
            .Quad(sparkle, new(0, 1.0f, 0), 0.35f, 0.35f)
            .Quad(sparkle, new(0.5f, -0.9f, 0), 0.3f, 0.3f)
            .Quad(sparkle, new(-0.4f, 0.3f, 0), 0.25f, 0.25f)
            .Build("Particle01");
        Declare(particle, false, Component("ParticleSystem", ("looping", true), ("color", Vector(1, 0.95, 0.4, 1))));
    }

    /// <summary>
    /// The end animation: the comment swells a little, folds flat vertically, then shrinks away to nothing
    /// (the row controller destroys it once the second is over).
    /// </summary>
    private static void AddEndAnimation(BundleModel bundle, SharpGLTF.Schema2.Node model)
    {
        var end = bundle.Animation(EndState);
        end.CreateScaleChannel(model, new Dictionary<float, Vector3>
        {
            [0f] = Vector3.One,
            [0.2f] = new(1.08f, 1.15f, 1f),
            [0.6f] = new(1f, 0.08f, 1f),
            [EndLength] = Vector3.Zero,
        }, true);
        end.CreateTranslationChannel(model, new Dictionary<float, Vector3>
        {
            [0f] = Vector3.Zero,
            [0.6f] = new(0f, 0.05f, 0f),
            [EndLength] = new(-0.5f, 0.05f, 0f),
        }, true);
    }
}
