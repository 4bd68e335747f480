/*
 * Renders pictures of the default site with SiteRayCaster and checks them against the textures,
 * the traced rays, the sky and the lighting. The tests share one site and one caster, place a
 * camera, then either trace a single ray or render a whole picture as luminance or RGB bytes in
 * row order. FacingFacade sets up a head-on view for comparing pixels with texels. Later tests
 * vary one render option at a time and compare whole-picture statistics, because single pixels are
 * subject to rounding and noise.
 */
namespace Site.Tests.Rendering;

public class SiteRayCasterTests
{
    private static readonly SiteDefinition Site = SiteDefinition.LoadDefault();
    private static readonly SiteRayCaster Caster = new(new SiteTextureSet(Site));
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromVerticalFov(160, 90, 60);
    /// <summary>
    /// Without lighting a facade pixel keeps the luminance of its texture, so it can be compared
    /// with texels directly.
    /// </summary>
    private static readonly RenderOptions Unlit = new() { Lighting = false };

    // A camera 1/ppm·f metres from a facade sees one texel per pixel, so level 0 is sampled.
    private static (SiteCameraPose Pose, Facade Facade, CameraIntrinsics K) FacingFacade(string id, double along, double up)
    {
        var facade = Site.GetFacade(id);
        var k = CameraIntrinsics.FromVerticalFov(160, 90, 60);
        // At distance d a pixel spans d / Fy metres, so this distance makes it 0.9 / ppm metres,
        // or 0.9 texel. Staying just under one texel keeps the sampler from moving to a coarser
        // level.
        double distance = k.Fy / FacadeTextures.DefaultFacadePixelsPerMetre * 0.9;
        var target = facade.Origin + facade.Right * along + facade.Up * up;
        var eye = target + facade.Normal * distance;
        return (SiteCameraPose.LookAt(eye, target), facade, k);
    }

    [Theory]
    [InlineData("bldg-hevin-w01-street", 6.0, 2.0)]
    [InlineData("bldg-hevin-e03-street", 3.3, 7.1)]
    [InlineData("bldg-hevin-w03-south", 5.5, 4.0)]
    [InlineData("bldg-hevin-e09-street", 8.0, 12.5)]
    public void A_camera_facing_a_facade_sees_its_texture_at_the_centre(string id, double along, double up)
    {
        var (pose, facade, k) = FacingFacade(id, along, up);
        var luma = Caster.RenderLuminance(pose, k, Unlit);
        var texture = Caster.Textures.Facade(facade);
        var textureLuma = texture.ToLuminance();

        // The centre pixel's ray hits exactly the target; its value is a bilinear mix of the 2 × 2 texels around it.
        var (px, py) = facade.SiteToTexel(facade.Origin + facade.Right * along + facade.Up * up, texture.Width, texture.Height);
        // Texel centres lie at half-integers, hence the shift by 0.5. For px = 10.2 it gives 9.7
        // and x0 = 9, so the mix is between the texels centred at 9.5 and 10.5.
        int x0 = (int)Math.Floor(px - 0.5), y0 = (int)Math.Floor(py - 0.5);
        var around = new[] { (x0, y0), (x0 + 1, y0), (x0, y0 + 1), (x0 + 1, y0 + 1) }
            .Select(p => textureLuma[p.Item2 * texture.Width + p.Item1]).ToArray();
        byte centre = luma[(k.Height / 2) * k.Width + k.Width / 2];
        // A mix cannot leave the range of its inputs, but the grey values are rounded, so one
        // level of slack is given on both sides. The subtraction is done in int, so a minimum of 0
        // gives -1 and does not wrap.
        Assert.InRange(centre, around.Min() - 1, around.Max() + 1);
    }

    [Fact]
    public void The_facade_view_reproduces_a_whole_patch_of_the_texture()
    {
        var (pose, facade, k) = FacingFacade("bldg-hevin-w09-street", 7.5, 5.0);
        var luma = Caster.RenderLuminance(pose, k, Unlit);
        var texture = Caster.Textures.Facade(facade);
        var textureLuma = texture.ToLuminance();
        double totalError = 0;
        int count = 0;
        // Steps of 7 with a margin of 10 give 10 rows of 20 samples. The trace passes col + 0.5
        // and row + 0.5 because the renderer's pixel is sampled at its centre.
        for (int row = 10; row < k.Height - 10; row += 7)
        for (int col = 10; col < k.Width - 10; col += 7)
        {
            var hit = Caster.TracePixel(pose, k, col + 0.5, row + 0.5)!.Value;
            Assert.Same(facade, hit.Surface);
            var (px, py) = hit.Texel(texture.Width, texture.Height);
            // This takes the nearest texel while the renderer blends neighbours, so single samples
            // at sharp edges can be far off. That is why the mean error is limited and not each
            // sample.
            byte expected = textureLuma[(int)py * texture.Width + (int)px];
            totalError += Math.Abs(luma[row * k.Width + col] - expected);
            count++;
        }
        Assert.True(totalError / count < 12, $"mean error {totalError / count:0.0} grey levels");
    }

    [Fact]
    public void The_projection_of_a_facade_point_lands_on_the_pixel_that_renders_it()
    {
        var k = CameraIntrinsics.FromVerticalFov(800, 450, 60);
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(1.5, 20, 1.6), -40, 10);
        var facade = Site.GetFacade("bldg-hevin-w04-street");
        var point = facade.Origin + facade.Right * 4.3 + facade.Up * 5.2;
        Assert.True(pose.TryProject(k, point, out double u, out double v));
        // Needed before the pixel lookup below, where a point outside the picture would give a
        // wrong or invalid index.
        Assert.True(k.Contains(u, v));
        var hit = Caster.TracePixel(pose, k, u, v)!.Value;
        Assert.Same(facade, hit.Surface);
        Assert.True(SiteVector.Distance(point, hit.Point) < 1e-6, $"ray through ({u:0.0}, {v:0.0}) hit {hit.Point}, expected {point}");
        // And the pixel covering (u, v) renders the surface that the ray hits, not the sky.
        var sky = FacadeTextures.Sky(pose.DirectionToSite(k.Unproject(u, v))).Luma;
        var luma = Caster.RenderLuminance(pose, k, Unlit);
        // Pixel n covers the range from n up to n + 1, so truncating u and v finds the pixel that
        // holds the point.
        Assert.NotEqual(Math.Round(sky), luma[(int)v * k.Width + (int)u]);
    }

    [Fact]
    public void Looking_up_sees_only_the_sky_gradient()
    {
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 75, 1.6), 0, 80);
        // The narrow field of 10° around a pitch of 80° leaves the centre column between 75° and
        // 85°, well clear of the facades.
        var k = CameraIntrinsics.FromVerticalFov(160, 90, 10);
        var rgb = Caster.RenderRgb(pose, k);
        for (int i = 0; i < rgb.Length; i += 3) Assert.True(rgb[i + 2] > rgb[i], "sky is blue");
        Assert.Null(Caster.TracePixel(pose, k, 80, 45));
    }

    [Fact]
    public void Looking_down_sees_the_ground()
    {
        // Heading 0 looks along +Y and a negative pitch looks down. The centre ray meets the
        // ground 1.6 / tan 60° = 0.92 m ahead, at Y = 40.92.
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 40, 1.6), 0, -60);
        var hit = Caster.TracePixel(pose, Camera, 80, 45)!.Value;
        Assert.Same(Site.Ground, hit.Surface);
        Assert.Equal(0, hit.Point.Z, 9);
        Assert.InRange(hit.Point.Y, 40.5, 41.5);   // 1.6 m / tan 60° ahead
    }

    [Fact]
    public void A_facade_is_not_seen_from_behind_and_hides_what_is_behind_it()
    {
        // From the pavement looking west, the nearest building's street facade is hit, not the backdrop.
        var hit = Caster.Trace(new SiteVector(-3, 40, 1.6), new SiteVector(-1, 0, 0))!.Value;
        Assert.Equal("bldg-hevin-w04-street", ((Facade)hit.Surface).Id);
        // The direction has length 1, so the parameter is in metres: the facade stands at x = -6.
        // The next ray starts 4 m behind it at x = -10 and must pass through its back.
        Assert.Equal(3, hit.RayParameter, 9);
        // From inside a building, rays leave through walls whose outsides face away: the next facade out is hit.
        var inside = Caster.Trace(new SiteVector(-10, 40, 1.6), new SiteVector(1, 0, 0))!.Value;
        Assert.StartsWith("bldg-hevin-e", ((Facade)inside.Surface).Id);
    }

    [Fact]
    public void Lighting_darkens_the_facade_in_shade_against_the_sunlit_one()
    {
        var (pose, facade, k) = FacingFacade("bldg-hevin-w01-street", 6, 2);
        var lit = Caster.RenderLuminance(pose, k);
        var unlit = Caster.RenderLuminance(pose, k, Unlit);
        // A flat facade has one normal and so one shade factor. The ratio of the sums equals that
        // factor only while the facade fills the whole picture; summing evens out the rounding of
        // single pixels.
        double ratio = lit.Sum(b => (double)b) / unlit.Sum(b => (double)b);
        Assert.Equal(SiteLighting.Shade(facade.Normal), ratio, 2);
        Assert.True(SiteLighting.Shade(new SiteVector(1, 0, 0)) > SiteLighting.Shade(new SiteVector(-1, 0, 0)),
            "the sun is in the east: west-side street facades are lit");
    }

    [Fact]
    public void Luminance_render_is_the_luma_of_the_rgb_render()
    {
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(1, 10, 1.6), 10, 5);
        var luma = Caster.RenderLuminance(pose, Camera);
        var rgb = Caster.RenderRgb(pose, Camera);
        int far = 0;
        for (int i = 0; i < luma.Length; i++)
            if (Math.Abs(luma[i] - RgbImage.LumaOf(rgb[3 * i], rgb[3 * i + 1], rgb[3 * i + 2])) > 3) far++;
        // The two renders round at different steps, so a few pixels may stray. Of the 160 × 90 =
        // 14400 pixels, fewer than 144 may do so.
        Assert.True(far < luma.Length / 100, $"{far} pixels differ by more than 3 grey levels");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Renders_are_deterministic(int supersampling)
    {
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(-1, 60, 1.6), 20, 0);
        // Noise is switched on so that the seeded generator is covered too; the arrays are
        // compared byte by byte.
        var options = new RenderOptions { Supersampling = supersampling, NoiseSigma = 3, NoiseSeed = 7 };
        Assert.Equal(Caster.RenderLuminance(pose, Camera, options), Caster.RenderLuminance(pose, Camera, options));
    }

    [Fact]
    public void Noise_has_the_requested_spread_and_follows_its_seed()
    {
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 60, 1.6), 0, 0);
        var k = CameraIntrinsics.FromVerticalFov(200, 150, 60);
        // Halving the exposure keeps bright pixels away from 255, where clipping would cut off the
        // noise and skew both its mean and its spread.
        var clean = Caster.RenderLuminance(pose, k, new RenderOptions { Exposure = 0.5 });
        var noisy = Caster.RenderLuminance(pose, k, new RenderOptions { Exposure = 0.5, NoiseSigma = 6, NoiseSeed = 1 });
        var other = Caster.RenderLuminance(pose, k, new RenderOptions { Exposure = 0.5, NoiseSigma = 6, NoiseSeed = 2 });
        var diff = clean.Zip(noisy, (a, b) => (double)b - a).ToArray();
        // With 200 × 150 = 30000 samples the mean of noise with sigma 6 strays by only about
        // 0.035, and rounding to bytes hardly changes the spread, so these bounds leave ample
        // room.
        double mean = diff.Average(), sd = Math.Sqrt(diff.Select(d => (d - mean) * (d - mean)).Average());
        Assert.InRange(mean, -0.3, 0.3);
        Assert.InRange(sd, 5.5, 6.5);
        Assert.NotEqual(noisy, other);
    }

    [Fact]
    public void Exposure_scales_and_gamma_brightens_mid_tones()
    {
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 60, 1.6), 0, 0);
        double Mean(RenderOptions o) => Caster.RenderLuminance(pose, Camera, o).Average(b => (double)b);
        double normal = Mean(new RenderOptions { Exposure = 0.5 });
        // Zero decimals means that both means are rounded to whole grey levels before they are
        // compared, which absorbs the rounding of the pixels.
        Assert.Equal(normal / 2, Mean(new RenderOptions { Exposure = 0.25 }), 0);
        Assert.True(Mean(new RenderOptions { Exposure = 0.5, Gamma = 2.2 }) > normal + 20);
    }

    [Fact]
    public void Mip_mapping_calms_the_far_ground_without_moving_the_image()
    {
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 0, 1.6), 0, -3);
        var k = CameraIntrinsics.FromVerticalFov(320, 180, 60);
        var filtered = Caster.RenderLuminance(pose, k, Unlit);
        // Only the mip mapping differs between the two renders, so a difference in the statistics
        // below comes from the filtering.
        var aliased = Caster.RenderLuminance(pose, k, Unlit with { MipMapping = false });
        // Rows just below the horizon see the ground 40+ m away: neighbouring pixels jump less when filtered.
        double Jumps(byte[] image, int row) => Enumerable.Range(0, k.Width - 1).Average(c => Math.Abs(image[row * k.Width + c] - image[row * k.Width + c + 1]));
        int horizonRow = (int)(k.Cy + Math.Tan(3 * Math.PI / 180) * k.Fy);
        double f = Enumerable.Range(horizonRow + 3, 5).Average(r => Jumps(filtered, r));
        double a = Enumerable.Range(horizonRow + 3, 5).Average(r => Jumps(aliased, r));
        Assert.True(f < a * 0.8, $"filtered {f:0.0} vs unfiltered {a:0.0}");
        // Filtering averages texels; it must not brighten or darken the picture as a whole.
        double shift = filtered.Average(b => (double)b) - aliased.Average(b => (double)b);
        Assert.True(Math.Abs(shift) < 0.5, $"mean grey moved by {shift:0.00}");
    }

    [Theory]
    [InlineData(0.0, 1.0, 1)]
    [InlineData(1.0, 0.0, 1)]
    [InlineData(1.0, 1.0, 3)]
    [InlineData(1.0, -1.0, 1)]
    public void Invalid_options_are_refused(double exposure, double gamma, int supersampling)
    {
        // The 0 in the first row is passed on as -1, so that row checks a negative exposure. The
        // other rows spoil one option each: a gamma of 0, a supersampling of 3 and a gamma of -1.
        var options = new RenderOptions { Exposure = exposure == 0 ? -1 : exposure, Gamma = gamma, Supersampling = supersampling };
        Assert.Throws<ArgumentOutOfRangeException>(() => Caster.RenderLuminance(SiteCameraPose.LookAt(new SiteVector(0, 0, 1.6), new SiteVector(0, 10, 1.6)), Camera, options));
    }
}
