using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A directional light (sun): parallel rays along the transform's forward, with colour and intensity.</summary>
public sealed class Light : Behaviour
{
    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The enabled lights of the current scene, in enable order.</summary>
    public static IReadOnlyList<Light> all => EngineHost.Current?.Scene.Registry<Light>().Items ?? [];

    internal override void OnEnabledInScene(Scene scene) => scene.Registry<Light>().Add(this);

    internal override void OnDisabledInScene(Scene scene) => scene.Registry<Light>().Remove(this);
}

/// <summary>Lighting settings shared by every camera.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbientLight = new(0.35f, 0.35f, 0.4f);

    /// <summary>Light that reaches every surface whatever its direction, added to the lights' share.</summary>
    public static Color ambientLight { get; set; } = DefaultAmbientLight;
}
