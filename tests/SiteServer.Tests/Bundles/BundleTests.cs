/*
 * Checks the two binary glTF templates made by WallTemplate and MarkerTemplate, and the route that
 * serves them. The template tests build the bytes in memory, parse them with SharpGLTF, look nodes
 * up by name path through Find, and then read component data from the node extras or sample an
 * animation at chosen times. The route test is the one that starts a server, and it disposes of it
 * itself. The tests share no state and can run in any order. Node, clip and component names are
 * written out here literally, so renaming one in a template must be matched here.
 */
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

    /// <summary>
    /// Goes down one level for each segment of a slash-separated path, the first being matched
    /// against the scene's root nodes. Single throws both for a missing name and for two siblings
    /// with the same name, so calling Find already asserts that the path exists and is unambiguous.
    /// </summary>
    private static Node Find(ModelRoot model, string path)
    {
        var names = path.Split('/');
        var node = model.DefaultScene.VisualChildren.Single(n => n.Name == names[0]);
        foreach (var name in names.Skip(1)) node = node.VisualChildren.Single(n => n.Name == name);
        return node;
    }

    /// <summary>
    /// Looks for an entry with the given "type" in the "components" array of the node's extras. The
    /// result is null when the node has no extras object, no such array or no such entry, which is
    /// what the NotNull assertions rely on; two entries of one type throw.
    /// </summary>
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
        // The animator rests in a key-less first state until the row controller plays "Ani_End".
        Assert.Equal(["Idle", "Ani_End"], states.Select(s => (string?)s!["name"]));
        // The flag must be written out as false: if "active" were missing, the cast from a null
        // node would throw.
        Assert.False((bool)Find(model, "DanmuWall/Barrage/ModelAni/Particle01").Extras!["active"]!);
        Assert.NotNull(Component(Find(model, "DanmuWall/Barrage/ModelAni/Model/Barrage01/Content"), "Text"));
        Assert.NotNull(Component(Find(model, "DanmuWall/Barrage"), "BarrageSizeController"));
        Assert.NotNull(Component(Find(model, "DanmuWall/Barrage"), "Rigidbody"));
    }

    [Fact]
    public void Rows_below_the_end_markers_stay_above_the_ground_and_span_about_four_metres()
    {
        var model = Parse(WallTemplate.Build("DanmuWall"));
        // WorldMatrix includes the parents' transforms, so the markers are compared where they
        // really stand, not relative to DanmuWall.
        var start = Find(model, "DanmuWall/StartCube").WorldMatrix.Translation;
        var end = Find(model, "DanmuWall/EndCube").WorldMatrix.Translation;

        // Both sides are rounded to one decimal, so a few centimetres either way still pass. The
        // heights below are compared exactly.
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
            // Vertex positions are in mesh space, before the node's scale applies. With a width of
            // 1 there, an x scale of 3 gives a piece 3 units long.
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
        // The length noted in the extras is separate data from the clip's own duration, which
        // another test compares with the same 40.2; a change to the dance has to update both.
        Assert.Equal(40.2, (double)states.Single()!["length"]!, 3);
        var skeleton = Find(model, "PoiMarker/guzhuangnv_ok_ani_0705/Bip002");
        // The collider and the mesh must sit on the Bip002 node itself; on a child node they would
        // not be found.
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
        // The declared delegate type is what lets the conditional choose between two method
        // groups.
        Func<string, byte[]> build = resource == "DanmuWall" ? WallTemplate.Build : MarkerTemplate.Build;
        var bytes = build(resource);
        var model = Parse(bytes);

        // Builds a second time and compares every byte, so a timestamp, a random id or an unstable
        // ordering in a template fails here. The MD5 handed out by discovery has to describe the
        // same bytes that are served.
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
        // Sends one GET, with or without the content credentials, and keeps just the status. A new
        // message is made for each call because HttpClient refuses to send the same one twice.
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
        // The slashes are escaped so that the client sends the climb out of the folder as written
        // instead of resolving it first. It has to end as an unknown name, while the escaped null
        // character below is a malformed request and gives 400.
        Assert.Equal(HttpStatusCode.NotFound, await Get("/api/bundles/..%2F..%2Fcomments.db.glb", authorized: true));
        Assert.Equal(HttpStatusCode.BadRequest, await Get("/api/bundles/danmu_wall%00.glb", authorized: true));
        Assert.Equal(HttpStatusCode.NotFound, await Get("/api/bundles/danmu_wall.zip", authorized: true));
    }

    [Fact]
    public void The_end_animation_is_keyframed_and_closes_the_comment_within_its_second()
    {
        var model = Parse(WallTemplate.Build("DanmuWall"));
        var end = model.LogicalAnimations.Single(a => a.Name == "Ani_End");
        // This node is the parent of the three Barrage pieces, so scaling it folds the whole
        // comment at once.
        var piece = Find(model, "DanmuWall/Barrage/ModelAni/Model");

        Assert.Equal(1f, end.Duration, 3);
        // The scales at both ends are compared exactly, so the first and last keys must be
        // precisely one and zero.
        Assert.Equal(Vector3.One, piece.GetLocalTransform(end, 0f).Scale);
        Assert.Equal(Vector3.Zero, piece.GetLocalTransform(end, 1f).Scale);
        // Only the height is tested at 0.7 s; the other two axes may still have any scale at that
        // moment.
        Assert.True(piece.GetLocalTransform(end, 0.7f).Scale.Y < 0.1f, "half-way through, the comment has folded flat");
        // Every channel drives a node under the animator that plays the state.
        var animator = Find(model, "DanmuWall/Barrage/ModelAni");
        Assert.All(end.Channels, c => Assert.True(IsUnder(c.TargetNode, animator)));
    }

    [Fact]
    public void The_guide_moves_her_joints_in_the_dance_and_rests_where_the_clip_starts()
    {
        var model = Parse(MarkerTemplate.Build("PoiMarker"));
        var clip = model.LogicalAnimations.Single(a => a.Name == "Take 001");
        var character = Find(model, "PoiMarker/guzhuangnv_ok_ani_0705");
        var arm = Find(model, "PoiMarker/guzhuangnv_ok_ani_0705/Bip002/Bip002 Spine/Bip002 L UpperArm");

        Assert.Equal(40.2f, clip.Duration, 2);
        Assert.All(clip.Channels, c => Assert.True(IsUnder(c.TargetNode, character)));
        // At least one channel has to move the skeleton's root node itself, not just the joints
        // below it.
        Assert.Contains(clip.Channels, c => c.TargetNode.Name == "Bip002");
        // The dance (frames 313 to 1205 at 30 frames a second) raises the left arm well away from its rest pose.
        var rest = arm.GetLocalTransform(clip, 0f).Rotation;
        // Takes 60 samples, 0.45 s apart, and keeps the largest turn. The dance starts at 313 / 30
        // = 10.43 s, so the samples run from 11.43 s to 11.43 + 59 × 0.45 = 37.98 s, inside its
        // end at 1205 / 30 = 40.17 s.
        var swings = Enumerable.Range(0, 60).Select(i => 313f / 30f + 1f + i * 0.45f)
            .Max(t => AngleBetween(rest, arm.GetLocalTransform(clip, t).Rotation));
        // 1.5 rad is about 86 degrees, far more than a slight sway would give.
        Assert.True(swings > 1.5f, $"the left arm turns {swings} rad at most in the dance");
        // Before the dance and at the end she stands in the rest pose: the loop joins without a jump.
        Assert.True(AngleBetween(rest, arm.GetLocalTransform(clip, 5f).Rotation) < 0.01f);
        Assert.True(AngleBetween(rest, arm.GetLocalTransform(clip, 40.2f).Rotation) < 0.01f);
    }

    /// <summary>
    /// Climbs the parent chain until it meets the ancestor or passes the root. The node counts as
    /// being under itself, so a channel on the animator's own node is accepted.
    /// </summary>
    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.VisualParent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The angle of the rotation between two unit quaternions is twice the arc cosine of their dot
    /// product; a dot of 0.7071 gives 1.571 rad. Abs is needed because q and −q are the same
    /// rotation, and Clamp because rounding can push the dot just above 1, where Acos returns NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));
}
