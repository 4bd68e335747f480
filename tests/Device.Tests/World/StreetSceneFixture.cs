using Device.World;
using Site;

namespace Device.Tests.World;

/// <summary>The default site's textures, converted once for all street tests (at a low texel density, for speed).</summary>
public sealed class StreetSceneFixture
{
    public StreetSceneFixture()
    {
        Site = SiteDefinition.LoadDefault();
        TextureSet = new SiteTextureSet(Site, facadePixelsPerMetre: 8, groundPixelsPerMetre: 4);
        Library = new StreetTextureLibrary(TextureSet);
    }

    public SiteDefinition Site { get; }

    public SiteTextureSet TextureSet { get; }

    public StreetTextureLibrary Library { get; }
}

[CollectionDefinition(nameof(EngineGlobalState), DisableParallelization = true)]
public sealed class EngineGlobalState;
