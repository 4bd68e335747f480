/*
 * Sets up engine components on a bundle node's scene object from the JSON fields in its extras.
 * RegisterAll files a factory for each type name in BundleComponentTypes; GltfBundleReader later
 * looks one up by the declared type and calls it with the target, the declared object and the
 * animations read so far. The factories share no state: each adds its component first, then fills
 * it through ExtrasFields, so a missing or mistyped field gets a default. Those that build states
 * also take tracks and durations from BundleAnimations, so the glTF animations must be read before
 * they run.
 */
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.Resources.Bundles;

/// <summary>The engine's own component types of node extras (docs/bundles.md lists their fields).</summary>
internal static class EngineComponentFactories
{
    /// <summary>Font pixels the 3D text of a bundle is laid out at; its character size scales it to the declared height.</summary>
    public const int TextPixelSize = 48;

    /// <summary>
    /// Called from the static constructor of BundleComponentTypes, so these names are in place
    /// before a program's own Register call, which can then replace one of them.
    /// </summary>
    public static void RegisterAll()
    {
        BundleComponentTypes.Register("Animator", AddAnimator);
        BundleComponentTypes.Register("Animation", AddAnimation);
        BundleComponentTypes.Register("Text", AddText);
        BundleComponentTypes.Register("Rigidbody", AddBody);
        BundleComponentTypes.Register("BoxCollider", AddBoxCollider);
        BundleComponentTypes.Register("ParticleSystem", AddParticles);
    }

    /// <summary>States with their keys from the glTF animations of the same names; a state without a length lasts as long as its animation.</summary>
    private static void AddAnimator(SceneObject target, JsonObject fields, BundleAnimations animations)
    {
        var animator = target.AddComponent<Animator>();
        foreach (var state in fields.Objects("states"))
        {
            // A state without a name is skipped, and of two with the same name the first wins. The
            // name is also the key that finds the glTF animation.
            if (state.Text("name") is not { Length: > 0 } name || animator.HasState(name))
                continue;
            animator.AddState(new AnimatorState(name, StateLength(state, name, animations))
            {
                loop = state.Bool("loop", false),
                speed = state.Float("speed", 1f),
                tracks = animations.TracksFor(name, target.transform),
            });
        }
        // Checked after the loop, when the states exist; a name that matches none leaves the
        // animator's own default.
        if (fields.Text("defaultState") is { } entry && animator.HasState(entry))
            animator.defaultStateName = entry;
    }

    private static void AddAnimation(SceneObject target, JsonObject fields, BundleAnimations animations)
    {
        var animation = target.AddComponent<LegacyAnimation>();
        var frameRate = fields.Float("frameRate", 30f);
        // Zero and negative rates, say -5, become 30 like a missing one.
        if (!(frameRate > 0f))
            frameRate = 30f;
        foreach (var state in fields.Objects("states"))
        {
            if (state.Text("name") is not { Length: > 0 } name || animation.GetClip(name) is not null)
                continue;
            animation.AddClip(new AnimationClip(name, StateLength(state, name, animations))
            {
                frameRate = frameRate,
                wrapMode = state.Bool("loop", false) ? WrapMode.Loop : WrapMode.Once,
                tracks = animations.TracksFor(name, target.transform),
            });
        }
        animation.playAutomatically = fields.Bool("playAutomatically", true);
    }

    /// <summary>
    /// Uses -1 to mean that no length is given: a declared 2.5 or 0 is kept, while a missing,
    /// mistyped or negative length gives the duration of the animation with that name.
    /// </summary>
    private static float StateLength(JsonObject state, string name, BundleAnimations animations)
    {
        var declared = state.Float("length", -1f);
        return declared >= 0f ? declared : animations.Duration(name);
    }

    /// <summary>3D text whose line is <c>fontSize</c> metres high, by the font's own line height.</summary>
    private static void AddText(SceneObject target, JsonObject fields, BundleAnimations animations)
    {
        var text = target.AddComponent<TextRenderer>();
        text.fontSize = TextPixelSize;
        var lineHeight = text.font.GetMetrics(TextPixelSize).LineHeight;
        // Layout stays at the fixed pixel size and only the character size varies: a line height
        // of 60 pixels and 0.3 metres give PixelsPerUnit times 0.005. If either height is not
        // positive the component keeps its own character size, which also avoids dividing by zero.
        var metres = fields.Float("fontSize", 0.3f);
        if (lineHeight > 0f && metres > 0f)
            text.characterSize = TextRenderer.PixelsPerUnit * metres / lineHeight;
        (text.anchor, text.alignment) = fields.Text("alignment") switch
        {
            "Right" => (TextAnchor.MiddleRight, HorizontalAlignment.Right),
            "Center" => (TextAnchor.MiddleCenter, HorizontalAlignment.Center),
            _ => (TextAnchor.MiddleLeft, HorizontalAlignment.Left),
        };
        text.color = fields.Color("color", Color.white);
        text.text = fields.Text("text") ?? string.Empty;
    }

    private static void AddBody(SceneObject target, JsonObject fields, BundleAnimations animations)
    {
        var body = target.AddComponent<PhysicsBody>();
        body.useGravity = fields.Bool("useGravity", true);
        body.isKinematic = fields.Bool("isKinematic", false);
        // A zero or negative mass is ignored and the body keeps the one it was created with.
        var mass = fields.Float("mass", 1f);
        if (mass > 0f)
            body.mass = mass;
    }

    private static void AddBoxCollider(SceneObject target, JsonObject fields, BundleAnimations animations)
    {
        var collider = target.AddComponent<BoxCollider>();
        collider.center = fields.Vector3("center", Vector3.zero);
        collider.size = fields.Vector3("size", Vector3.one);
    }

    private static void AddParticles(SceneObject target, JsonObject fields, BundleAnimations animations)
    {
        // Numbers are passed on as declared, without a range check; the shape is fixed, so extras
        // choose only its radius.
        var effect = target.AddComponent<ParticleEffect>();
        effect.loop = fields.Bool("looping", true);
        effect.startColor = fields.Color("color", Color.white);
        effect.startSize = fields.Float("startSize", 0.08f);
        effect.startSpeed = fields.Float("startSpeed", 0.4f);
        effect.startLifetime = fields.Float("startLifetime", 0.8f);
        effect.emissionRate = fields.Float("emissionRate", 12f);
        effect.shapeRadius = fields.Float("shapeRadius", 0.3f);
        effect.shape = ParticleEffectShape.Sphere;
    }
}
