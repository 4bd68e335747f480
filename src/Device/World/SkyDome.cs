using Device.Phone;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>
/// The sky: a large sphere seen from inside, textured with the site's vertical sky gradient
/// (<see cref="FacadeTextures.Sky"/>), so the street camera and the CPU ray caster show the same sky.
/// </summary>
public static class SkyDome
{
    /// <summary>Far enough that walking the street shows no parallax, inside the cameras' far plane.</summary>
    public const float DefaultRadius = 600f;

    private const int Segments = 32;
    private const int Rings = 24;
    private const int GradientRows = 128;

    /// <summary>
    /// The dome mesh around <paramref name="centre"/>. Its normals all point at the sun, so the directional light
    /// plus the ambient light sum to exactly one (<see cref="StreetLighting"/>) and the gradient shows unshaded.
    /// </summary>
    public static Mesh BuildMesh(Vector3 centre, float radius, Vector3 towardSun)
    {
        var count = (Rings + 1) * (Segments + 1);
        var vertices = new Vector3[count];
        var uv = new Vector2[count];
        var normals = new Vector3[count];
        for (var i = 0; i <= Rings; i++)
        {
            var elevation = -MathF.PI / 2f + MathF.PI * i / Rings;
            for (var j = 0; j <= Segments; j++)
            {
                var azimuth = 2f * MathF.PI * j / Segments;
                var k = Index(i, j);
                vertices[k] = centre + Direction(elevation, azimuth) * radius;
                uv[k] = new Vector2((float)j / Segments, (float)i / Rings);
                normals[k] = towardSun;
            }
        }

        // Every quad has the same orientation: decide the inward-facing order once, on a quad away from the poles
        // (quads touching a pole have a degenerate edge), and apply it to all.
        int[] mid = [Index(Rings / 2, 0), Index(Rings / 2 + 1, 0), Index(Rings / 2 + 1, 1), Index(Rings / 2, 1)];
        var inward = -(vertices[mid[0]] - centre).normalized;
        var order = SurfaceMesh.FrontFacing([vertices[mid[0]], vertices[mid[1]], vertices[mid[2]], vertices[mid[3]]], inward);
        var triangles = new int[Rings * Segments * 6];
        var t = 0;
        Span<int> quad = stackalloc int[4];
        for (var i = 0; i < Rings; i++)
        {
            for (var j = 0; j < Segments; j++)
            {
                quad[0] = Index(i, j);
                quad[1] = Index(i + 1, j);
                quad[2] = Index(i + 1, j + 1);
                quad[3] = Index(i, j + 1);
                foreach (var corner in order)
                    triangles[t++] = quad[corner];
            }
        }

        var mesh = new Mesh("Sky");
        mesh.SetGeometry(vertices, triangles, normals, uv);
        return mesh;
    }

    /// <summary>A narrow texture whose rows run from straight down (bottom) to straight up (top).</summary>
    public static Texture2D BuildGradient()
    {
        var texture = new Texture2D(2, GradientRows) { name = "Sky gradient" };
        for (var y = 0; y < GradientRows; y++)
        {
            var elevation = -MathF.PI / 2f + MathF.PI * (y + 0.5f) / GradientRows;
            var sky = FacadeTextures.Sky(new SiteVector(Math.Cos(elevation), 0, Math.Sin(elevation)));
            var colour = new Color32(sky.R, sky.G, sky.B, 255);
            texture.SetPixel32(0, y, colour);
            texture.SetPixel32(1, y, colour);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The sky colour at the horizon: the cameras clear to it, so any gap reads as distant sky.</summary>
    public static Color HorizonColour
    {
        get
        {
            var sky = FacadeTextures.Sky(new SiteVector(1, 0, 0));
            return new Color(sky.R / 255f, sky.G / 255f, sky.B / 255f, 1f);
        }
    }

    private static int Index(int ring, int segment) => ring * (Segments + 1) + segment;

    private static Vector3 Direction(float elevation, float azimuth)
        => new(MathF.Cos(elevation) * MathF.Sin(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(azimuth));

    /// <summary>The world point under the middle of the site's ground.</summary>
    public static Vector3 CentreOf(SiteDefinition site) => PhoneCameraGeometry.ToWorld(site.Ground.Center);
}
