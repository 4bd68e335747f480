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
        Declare(character, true, Component("Animation",
            ("states", States(("Take 001", 40.2, true))), ("frameRate", 30.0)));

        var hips = Child(character, SkeletonName, new(0, 0.9f, 0));
        Declare(hips, true, Component("BoxCollider", ("center", Vector(0, -0.1, 0)), ("size", Vector(0.6, 1.8, 0.5))));
        hips.Mesh = bundle.Mesh()
            .Box(robe, new(0, -0.45f, 0), new(0.5f, 0.9f, 0.35f))   // skirt
            .Box(robe, new(0, 0.2f, 0), new(0.38f, 0.45f, 0.24f))  // torso
            .Box(sash, new(0, 0f, 0), new(0.4f, 0.08f, 0.26f))
            .Box(robe, new(-0.27f, 0.15f, 0), new(0.12f, 0.5f, 0.12f))
            .Box(robe, new(0.27f, 0.15f, 0), new(0.12f, 0.5f, 0.12f))
            .Box(skin, new(0, 0.57f, 0), new(0.22f, 0.25f, 0.22f))   // head
            .Box(hair, new(0, 0.72f, 0.02f), new(0.24f, 0.1f, 0.24f))
            .Build("Guide");
    }
}
