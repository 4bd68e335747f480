/*
 * Checks the street scene that StreetScene.Build makes from the site: its surfaces, sky dome, sun
 * and ambient light. The fixture loads the site and converts its textures once for the class,
 * while each test builds its own scene in a fresh headless host. Expected values come from the
 * site's own rules (SiteToTexel, SiteLighting, FacadeTextures.Sky) and are compared with the
 * meshes, textures and lights in engine coordinates. Build also sets the static ambient light,
 * which is why Dispose restores it.
 */
using Device.Phone;
using Device.World;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.Tests.World;

// The street sets the scene-wide ambient light: keep it apart from parallel tests.
[Collection(nameof(EngineGlobalState))]
public sealed class StreetSceneTests(StreetSceneFixture fixture) : IClassFixture<StreetSceneFixture>, IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose()
    {
        _host.Dispose();
        // The ambient light is static and outlives the host, so it would otherwise carry over into
        // later tests.
        RenderSettings.ambientLight = RenderSettings.DefaultAmbientLight;
    }

    [Fact]
    public void Every_facade_and_the_ground_gets_a_textured_quad_on_the_street_layer()
    {
        var street = StreetScene.Build(fixture.Library);

        Assert.Equal(fixture.Site.Facades.Count + 1, street.Surfaces.Count);
        foreach (var surface in fixture.Site.Facades.Cast<TexturedSurface>().Append(fixture.Site.Ground))
        {
            var renderer = street.Surfaces[surface.Id];
            var texture = renderer.sharedMaterial!.mainTexture!;
            // The 8 and 4 repeat the texel densities given in StreetSceneFixture and must change
            // together with them.
            Assert.Equal(surface.TextureSize(surface is Facade ? 8 : 4), (texture.width, texture.height));
            Assert.Equal(4, renderer.mesh!.vertexCount);
        }
        var all = new List<Transform>();
        Collect(street.Root.transform, all);
        // StreetCamera draws only the street layer, so an object left on another layer would be
        // missing from the picture. Walking the whole tree also catches children added later.
        Assert.All(all, t => Assert.Equal(StreetLayer.Index, t.sceneObject.layer));
        Assert.Contains(street.Sky.transform, all);
        Assert.Contains(street.Sun.transform, all);
    }

    [Fact]
    public void Quads_face_outward_after_the_handedness_change()
    {
        var street = StreetScene.Build(fixture.Library);
        foreach (var surface in fixture.Site.Facades.Cast<TexturedSurface>().Append(fixture.Site.Ground))
        {
            var mesh = street.Surfaces[surface.Id].mesh!;
            var v = mesh.GetVertexData();
            var t = mesh.GetTriangleData();
            // ToWorld is applied here to a direction and elsewhere to points, which works only
            // while the conversion does not shift the origin.
            var outward = PhoneCameraGeometry.ToWorld(surface.Normal);
            for (var i = 0; i < t.Length; i += 3)
            {
                // The engine's front faces are clockwise: (b − a) × (c − a) points out of the front.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(Vector3.Dot(face, outward) > 0f, $"{surface.Id}: triangle {i / 3} faces inward");
            }
            // Stored normals drive the lighting and winding decides which side is drawn, so each
            // needs its own check. A dot product above 0.999 allows unit vectors under 3 degrees
            // of error.
            Assert.All(mesh.GetNormalData().ToArray(), n => Assert.True(Vector3.Dot(n, outward) > 0.999f));
        }
    }

    [Fact]
    public void Texture_coordinates_follow_the_site_texel_rule_with_the_image_upright()
    {
        var street = StreetScene.Build(fixture.Library);
        foreach (var surface in fixture.Site.Facades.Take(6).Cast<TexturedSurface>().Append(fixture.Site.Ground))
        {
            var mesh = street.Surfaces[surface.Id].mesh!;
            var texture = street.Surfaces[surface.Id].sharedMaterial!.mainTexture!;
            var image = fixture.TextureSet.Of(surface);
            var vertices = mesh.GetVertexData();
            var uv = mesh.GetUvData();
            for (var i = 0; i < vertices.Length; i++)
            {
                // Each vertex is taken back to site coordinates, so the expected texel comes from
                // the site's rule and not from the mesh builder.
                var site = SiteFrame.ToSite(vertices[i].x, vertices[i].y, vertices[i].z);
                // py counts down from the image's top. For an image 80 rows high, a vertex on the
                // top edge has py 0 and v = 1, and one on the bottom edge has py 80 and v = 0.
                var (px, py) = surface.SiteToTexel(site, image.Width, image.Height);
                Assert.Equal(px / image.Width, uv[i].x, 3);
                // v grows upwards in the engine; image row 0 is the top edge.
                Assert.Equal(1 - py / image.Height, uv[i].y, 3);
            }
            // The image's top row is the texture's top row (the texture stores its bottom row first).
            foreach (var x in new[] { 0, image.Width / 2, image.Width - 1 })
            {
                var top = image[x, 0];
                var bottom = image[x, image.Height - 1];
                Assert.Equal(new Color32(top.R, top.G, top.B, 255), texture.GetPixel32(x, image.Height - 1));
                Assert.Equal(new Color32(bottom.R, bottom.G, bottom.B, 255), texture.GetPixel32(x, 0));
            }
        }
    }

    [Fact]
    public void Sun_and_ambient_reproduce_the_site_lighting_and_leave_the_sky_unshaded()
    {
        var street = StreetScene.Build(fixture.Library);

        // Read after Build, which is what sets it.
        var ambient = RenderSettings.ambientLight;
        Assert.Equal((float)SiteLighting.Ambient, ambient.r, 4);
        // The sun's direction is the way its light travels, while the shading formula needs the
        // way towards the sun.
        var towardSun = -street.Sun.direction;
        foreach (var facade in fixture.Site.Facades.Take(10))
        {
            var n = PhoneCameraGeometry.ToWorld(facade.Normal);
            // A facade turned away from the sun has a negative dot product; the clamp leaves it
            // with the ambient light alone.
            var lit = ambient.r + street.Sun.intensity * MathF.Max(0f, Vector3.Dot(n, towardSun));
            Assert.Equal(SiteLighting.Shade(facade.Normal), lit, 4);
        }
        var sky = street.Sky.mesh!;
        // The dome's normals are chosen for brightness, not for its shape: ambient plus sun must
        // come to exactly 1, so the gradient's colours appear unchanged. With an ambient of 0.6
        // and an intensity of 0.8, for instance, the dot product would have to be 0.5.
        Assert.All(sky.GetNormalData().ToArray(), n => Assert.Equal(1f, ambient.r + street.Sun.intensity * Vector3.Dot(n, towardSun), 4));
    }

    [Fact]
    public void Sky_dome_faces_inward_and_holds_the_site_sky_gradient()
    {
        var street = StreetScene.Build(fixture.Library);
        var mesh = street.Sky.mesh!;
        var centre = SkyDome.CentreOf(fixture.Site);
        var v = mesh.GetVertexData();
        var t = mesh.GetTriangleData();
        var checkedTriangles = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area, and a sliver that small
            // gives no dependable direction.
            if (face.magnitude < 1e-3f)
                continue; // at a pole
            // The opposite of the facades: the dome is seen from within, so its fronts point at
            // the centre.
            Assert.True(Vector3.Dot(face, centre - v[t[i]]) > 0f, $"sky triangle {i / 3} faces outward");
            checkedTriangles++;
        }
        // Keeps the skip above from hollowing out the test: of 1000 triangles, more than 900 must
        // really have been checked.
        Assert.True(checkedTriangles > t.Length / 3 * 0.9);
        Assert.All(v.ToArray(), p => Assert.Equal(SkyDome.DefaultRadius, (p - centre).magnitude, 1));

        var gradient = street.Sky.sharedMaterial!.mainTexture!;
        var zenith = FacadeTextures.Sky(new SiteVector(0, 0, 1));
        var horizon = FacadeTextures.Sky(new SiteVector(1, 0, 0));
        // Texture rows run from the bottom up, so the last row is the zenith and row 0 the
        // horizon. The zenith's blue may be off by up to 6 levels, but the horizon must match
        // exactly.
        var top = gradient.GetPixel32(0, gradient.height - 1);
        Assert.InRange(Math.Abs(top.b - zenith.B), 0, 6);
        Assert.Equal(new Color32(horizon.R, horizon.G, horizon.B, 255), gradient.GetPixel32(0, 0));
    }

    [Fact]
    public void Scenes_built_from_one_library_share_its_textures()
    {
        var first = StreetScene.Build(fixture.Library);
        var second = StreetScene.Build(fixture.Library);
        foreach (var (id, renderer) in first.Surfaces)
            Assert.Same(renderer.sharedMaterial!.mainTexture, second.Surfaces[id].sharedMaterial!.mainTexture);
        // The count is the facades plus the ground however many scenes were built, so building
        // again adds no textures. The sky's gradient is not counted here.
        Assert.Equal(fixture.Site.Facades.Count + 1, fixture.Library.Count);
    }

    /// <summary>
    /// Adds the transform itself and then its descendants, depth first, so the root is part of the
    /// result.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (var i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i), into);
    }
}
