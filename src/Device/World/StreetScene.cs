using Engine;
using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>
/// The street as engine scene objects on the <see cref="StreetLayer"/>: one textured quad per facade, the ground,
/// the sky dome and the sun, all in the world frame. Build it once per run; its textures come from a
/// <see cref="StreetTextureLibrary"/> that can be shared with other scenes of the same site.
/// </summary>
public sealed class StreetScene
{
    public const string RootName = "Street";

    private readonly Dictionary<string, MeshRenderer> _surfaces = new(StringComparer.Ordinal);

    private StreetScene(StreetTextureLibrary textures)
    {
        Textures = textures;
        Root = new SceneObject(RootName) { layer = StreetLayer.Index };
        var facades = Child(Root.transform, "Facades");
        foreach (var facade in Site.Facades)
            AddSurface(facades.transform, facade);
        AddSurface(Root.transform, Site.Ground);
        Sky = AddSky(Root.transform);
        Sun = StreetLighting.AddSun(Root.transform);
    }

    /// <summary>Builds the street of <paramref name="site"/>, generating its textures at the default texel density.</summary>
    public static StreetScene Build(SiteDefinition site) => Build(new StreetTextureLibrary(new SiteTextureSet(site)));

    public static StreetScene Build(StreetTextureLibrary textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        _ = EngineHost.Current ?? throw new InvalidOperationException("The street scene needs a running engine host.");
        return new StreetScene(textures);
    }

    public SiteDefinition Site => Textures.Site;

    public StreetTextureLibrary Textures { get; }

    public SceneObject Root { get; }

    public MeshRenderer Sky { get; }

    public Light Sun { get; }

    /// <summary>The renderers of the facades and the ground, by surface id ("ground" for the ground).</summary>
    public IReadOnlyDictionary<string, MeshRenderer> Surfaces => _surfaces;

    public MeshRenderer Ground => _surfaces[Site.Ground.Id];

    /// <summary>Removes the street's objects from the scene (the textures stay with the library).</summary>
    public void Destroy() => EngineObject.Destroy(Root);

    private void AddSurface(Transform parent, TexturedSurface surface)
    {
        var material = new Material { name = surface.Id, mainTexture = Textures.For(surface) };
        _surfaces[surface.Id] = AddRenderer(parent, surface.Id, SurfaceMesh.Build(surface), material);
    }

    private MeshRenderer AddSky(Transform parent)
    {
        var mesh = SkyDome.BuildMesh(SkyDome.CentreOf(Site), SkyDome.DefaultRadius, StreetLighting.TowardSun);
        var material = new Material { name = "Sky", mainTexture = SkyDome.BuildGradient(), renderQueue = RenderQueue.Background };
        return AddRenderer(parent, "Sky", mesh, material);
    }

    private static MeshRenderer AddRenderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var sceneObject = Child(parent, name);
        sceneObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    private static SceneObject Child(Transform parent, string name)
    {
        var child = new SceneObject(name) { layer = StreetLayer.Index };
        child.transform.SetParent(parent, false);
        return child;
    }
}
