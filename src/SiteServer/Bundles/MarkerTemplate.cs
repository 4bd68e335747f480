using System.Numerics;
using static SiteServer.Bundles.BundleModel;

namespace SiteServer.Bundles;

/// <summary>
/// The POI marker template: a sign on a pole (the origin is the sign's centre, the pole reaches
/// down to the ground) and the guide character standing beside it, with its animation state
/// "Take 001" and the tappable skeleton root "Bip002".
/// </summary>
public static class MarkerTemplate
{
    public const string CharacterName = "guzhuangnv_ok_ani_0705";
    public const string SkeletonName = "Bip002";
    public const float PoleLength = 2.4f;

    public static byte[] Build(string resourceName)
    {
        var bundle = new BundleModel(resourceName);
        var metal = bundle.Material("Pole", 0.55f, 0.57f, 0.6f);
        var board = bundle.Material("Sign", 0.95f, 0.55f, 0.1f);
        var face = bundle.Material("SignFace", 1f, 0.97f, 0.88f);

        Child(bundle.Root, "Pole", new(0, 0.2f - PoleLength / 2, 0)).Mesh =
            bundle.Mesh().Box(metal, Vector3.Zero, new(0.08f, PoleLength, 0.08f)).Build("Pole");
        Child(bundle.Root, "Sign", new(0, 0.45f, 0)).Mesh = bundle.Mesh()
            .Box(board, Vector3.Zero, new(1.2f, 0.7f, 0.06f))
            .Quad(face, new(0, 0, -0.035f), 1.05f, 0.55f)
            .Build("Sign");

        AddGuide(bundle);
        return bundle.ToGlb();
    }

    private static void AddGuide(BundleModel bundle)
    {
        var robe = bundle.Material("Robe", 0.75f, 0.12f, 0.18f);
        var sash = bundle.Material("Sash", 0.95f, 0.8f, 0.3f);
        var skin = bundle.Material("Skin", 0.96f, 0.8f, 0.68f);
        var hair = bundle.Material("Hair", 0.08f, 0.06f, 0.06f);

        // Feet on the ground: 2.2 m below the sign centre, like the site's markers.
        var character = Child(bundle.Root, CharacterName, new(0.9f, -2.2f, 0));
        // Played once: after the dance she rests at the clip's end (the state rewinds), which is when a tap on
        // her plays the dance again. Looping would greet and dance again on its own and never let her rest.
        Declare(character, true, Component("Animation",
            ("states", States((ClipName, ClipLength, false))), ("frameRate", (double)FrameRate)));

        // A simple articulated figure: the hips carry the skirt, the spine the torso and head, the arms hang
        // from the shoulders, so each can turn on its own joint.
        var hips = Child(character, SkeletonName, new(0, HipHeight, 0));
        Declare(hips, true, Component("BoxCollider", ("center", Vector(0, -0.1, 0)), ("size", Vector(0.6, 1.8, 0.5))));
        hips.Mesh = bundle.Mesh()
            .Box(robe, new(0, -0.45f, 0), new(0.5f, 0.9f, 0.35f))   // skirt
            .Box(sash, new(0, 0f, 0), new(0.4f, 0.08f, 0.26f))
            .Build("Guide Hips");
        var spine = Child(hips, SpineName, Vector3.Zero);
        spine.Mesh = bundle.Mesh()
            .Box(robe, new(0, 0.2f, 0), new(0.38f, 0.45f, 0.24f))  // torso
            .Box(skin, new(0, 0.57f, 0), new(0.22f, 0.25f, 0.22f))  // head
            .Box(hair, new(0, 0.72f, 0.02f), new(0.24f, 0.1f, 0.24f))
            .Build("Guide Spine");
        var arm = bundle.Mesh()
            .Box(robe, new(0, -0.22f, 0), new(0.12f, 0.5f, 0.12f))
            .Box(skin, new(0, -0.5f, 0), new(0.09f, 0.09f, 0.09f))   // hand
            .Build("Guide Arm");
        var left = Child(spine, LeftArmName, new(-0.27f, ShoulderHeight, 0));
        left.Mesh = arm;
        var right = Child(spine, RightArmName, new(0.27f, ShoulderHeight, 0));
        right.Mesh = arm;

        AddGuideClip(bundle, hips, spine, left, right);
    }

    public const string ClipName = "Take 001";
    public const float FrameRate = 30f;
    public const float ClipLength = 40.2f;
    /// <summary>The dance runs from this frame to <see cref="IdleFrame"/>; before it she greets, after it she rests.</summary>
    public const float DanceFrame = 313f;
    public const float IdleFrame = 1205f;
    public const string SpineName = "Bip002 Spine";
    public const string LeftArmName = "Bip002 L UpperArm";
    public const string RightArmName = "Bip002 R UpperArm";
    private const float HipHeight = 0.9f;
    private const float ShoulderHeight = 0.4f;
    private const float KeyStep = 1f / 6f;

    /// <summary>
    /// "Take 001": a calm greeting (a slow sway and a wave of the right arm) up to frame 313, the dance (arms
    /// swinging high in turn, the body turning and bobbing to a two-second beat) up to frame 1205, then the
    /// rest pose the clip started from, so the loop joins without a jump.
    /// </summary>
    private static void AddGuideClip(BundleModel bundle, SharpGLTF.Schema2.Node hips, SharpGLTF.Schema2.Node spine,
        SharpGLTF.Schema2.Node left, SharpGLTF.Schema2.Node right)
    {
        const float danceStart = DanceFrame / FrameRate;
        const float danceEnd = IdleFrame / FrameRate;
        // 0 outside the dance, easing in and out over half a second at its ends.
        static float Dance(float t) =>
            Math.Clamp(MathF.Min(t - danceStart, danceEnd - t) / 0.5f, 0f, 1f);
        static float Greet(float t) => Math.Clamp(MathF.Min(t, danceStart - t) / 0.5f, 0f, 1f);
        const float beat = MathF.PI; // one swing each two seconds

        var clip = bundle.Animation(ClipName);
        clip.CreateTranslationChannel(hips, Sampled(ClipLength, KeyStep, t =>
            new Vector3(0, HipHeight + Dance(t) * 0.06f * MathF.Abs(MathF.Sin(beat * t)), 0)), true);
        clip.CreateRotationChannel(hips, Sampled(ClipLength, KeyStep, t =>
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, Dance(t) * 0.6f * MathF.Sin(beat * t / 2))), true);
        clip.CreateRotationChannel(spine, Sampled(ClipLength, KeyStep, t =>
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Greet(t) * 0.06f * MathF.Sin(t) + Dance(t) * 0.2f * MathF.Sin(beat * t))), true);
        clip.CreateRotationChannel(left, Sampled(ClipLength, KeyStep, t =>
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Dance(t) * (1.2f + 0.9f * MathF.Sin(beat * t)))), true);
        clip.CreateRotationChannel(right, Sampled(ClipLength, KeyStep, t =>
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Greet(t) * (2.4f + 0.3f * MathF.Sin(4 * t)) + Dance(t) * (1.2f - 0.9f * MathF.Sin(beat * t)))), true);
    }
}
