using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SiteServer.Bundles;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Bundles;

public sealed class BundleTests
{
    private static ModelRoot Parse(byte[] glb) => ModelRoot.ParseGLB(glb);

    private static Node Find(ModelRoot model, string path)
    {
        var names = path.Split('/');
        var node = model.DefaultScene.VisualChildren.Single(n => n.Name == names[0]);
        foreach (var name in names.Skip(1)) node = node.VisualChildren.Single(n => n.Name == name);
        return node;
    }

    private static JsonObject? Component(Node node, string type) =>
        (node.Extras as JsonObject)?["components"]?.AsArray().OfType<JsonObject>().SingleOrDefault(c => (string?)c["type"] == type);

    [Fact]
    public void The_wall_template_has_the_children_the_module_looks_for()
    {
        var model = Parse(WallTemplate.Build("DanmuWall"));

        foreach (var path in new[] { "DanmuWall/StartCube", "DanmuWall/EndCube", "DanmuWall/Plane", "DanmuWall/Barrage",
                     "DanmuWall/Barrage/ModelAni/Model/Barrage01/Content", "DanmuWall/Barrage/ModelAni/Model/Barrage02",
                     "DanmuWall/Barrage/ModelAni/Model/Barrage03", "DanmuWall/Barrage/ModelAni/Particle01" })
            Assert.NotNull(Find(model, path));

        var states = Component(Find(model, "DanmuWall/Barrage/ModelAni"), "Animator")!["states"]!.AsArray();
        Assert.Equal("Ani_End", (string?)states.Single()!["name"]);
        Assert.False((bool)Find(model, "DanmuWall/Barrage/ModelAni/Particle01").Extras!["active"]!);
        Assert.NotNull(Component(Find(model, "DanmuWall/Barrage/ModelAni/Model/Barrage01/Content"), "Text"));
        Assert.NotNull(Component(Find(model, "DanmuWall/Barrage"), "BarrageSizeController"));
        Assert.NotNull(Component(Find(model, "DanmuWall/Barrage"), "Rigidbody"));
    }

    [Fact]
    public void Rows_below_the_end_markers_stay_above_the_ground_and_span_about_four_metres()
    {
        var model = Parse(WallTemplate.Build("DanmuWall"));
        var start = Find(model, "DanmuWall/StartCube").WorldMatrix.Translation;
        var end = Find(model, "DanmuWall/EndCube").WorldMatrix.Translation;

        Assert.Equal(4f, Vector3.Distance(start, end), 1);
        Assert.Equal(start.Y, end.Y);
        Assert.True(start.Y - 5 > 0, "the lowest of the five rows, 5 m below the markers, is above the ground");
        // Comments fly from start to end along +x (they grow towards −x behind their head).
        Assert.True(end.X > start.X);
    }

    [Fact]
    public void Comment_pieces_are_unit_wide_so_their_x_scale_is_their_length()
    {
        var model = Parse(WallTemplate.Build("DanmuWall"));
        foreach (var piece in new[] { "Barrage01", "Barrage02", "Barrage03" })
        {
            var node = Find(model, "DanmuWall/Barrage/ModelAni/Model/" + piece);
            var positions = node.Mesh.Primitives[0].GetVertexAccessor("POSITION").AsVector3Array();
            Assert.Equal(1f, positions.Max(p => p.X) - positions.Min(p => p.X), 3);
        }
    }

    [Fact]
    public void The_marker_template_carries_the_guide_character()
    {
        var model = Parse(MarkerTemplate.Build("PoiMarker"));

        var character = Find(model, "PoiMarker/guzhuangnv_ok_ani_0705");
        var states = Component(character, "Animation")!["states"]!.AsArray();
        Assert.Equal("Take 001", (string?)states.Single()!["name"]);
        var skeleton = Find(model, "PoiMarker/guzhuangnv_ok_ani_0705/Bip002");
        Assert.NotNull(Component(skeleton, "BoxCollider"));
        Assert.NotNull(skeleton.Mesh);
        Assert.NotNull(Find(model, "PoiMarker/Sign").Mesh);
        Assert.NotNull(Find(model, "PoiMarker/Pole").Mesh);
    }

    [Theory]
    [InlineData("DanmuWall")]
    [InlineData("PoiMarker")]
    public void Every_mesh_has_coloured_materials_and_the_bytes_are_deterministic(string resource)
    {
        Func<string, byte[]> build = resource == "DanmuWall" ? WallTemplate.Build : MarkerTemplate.Build;
        var bytes = build(resource);
        var model = Parse(bytes);

        Assert.Equal(bytes, build(resource));
        Assert.NotEmpty(model.LogicalMeshes);
        Assert.All(model.LogicalMeshes.SelectMany(m => m.Primitives), p =>
        {
            Assert.NotNull(p.Material);
            Assert.True(p.GetVertexAccessor("POSITION").Count >= 4);
            Assert.NotNull(p.GetVertexAccessor("NORMAL"));
        });
    }

    [Fact]
    public async Task Bundles_need_the_content_authorization_and_only_known_names_are_served()
    {
        await using var server = await RunningServer.StartAsync();
        async Task<HttpStatusCode> Get(string path, bool authorized)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (authorized) request.Headers.Authorization = server.ContentBasic();
            using var response = await server.Client.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await Get("/api/bundles/danmu_wall.glb", authorized: true));
        Assert.Equal(HttpStatusCode.OK, await Get("/api/bundles/poi_marker.glb", authorized: true));
        Assert.Equal(HttpStatusCode.Unauthorized, await Get("/api/bundles/danmu_wall.glb", authorized: false));
        Assert.Equal(HttpStatusCode.NotFound, await Get("/api/bundles/other.glb", authorized: true));
        Assert.Equal(HttpStatusCode.NotFound, await Get("/api/bundles/..%2F..%2Fcomments.db.glb", authorized: true));
        Assert.Equal(HttpStatusCode.BadRequest, await Get("/api/bundles/danmu_wall%00.glb", authorized: true));
        Assert.Equal(HttpStatusCode.NotFound, await Get("/api/bundles/danmu_wall.zip", authorized: true));
    }
}
