/*
 * Checks ray queries against box and sphere colliders with shapes simple enough to work out by
 * hand. Most tests place shapes on the z axis with Box and cast AlongZ through the static Physics
 * queries; a few ask a collider directly. No test steps a frame, so a query must see moves,
 * deactivation and destruction made just before it. A unit box centred at z = 5 is met at 4.5 and
 * one at z = 10 at 9.5, figures that recur throughout.
 */
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tests.Core;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

[Collection(nameof(Engine.Tests.Core.AllocationCheckCollection))]
public class RaycastTests : HostedTest
{
    /// <summary>
    /// Starts at the origin with unit length along +z, so a hit's distance equals the z of its
    /// point.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.zero, Vector3.forward);

    /// <summary>
    /// Places the box through its transform and leaves the collider's centre alone. An omitted size
    /// means a unit cube, which reaches 0.5 to each side of the position.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null)
    {
        var box = new SceneObject(name).AddComponent<BoxCollider>();
        box.transform.position = position;
        box.size = size ?? Vector3.one;
        return box;
    }

    [Fact]
    public void The_nearest_of_two_boxes_is_hit_whatever_their_order()
    {
        // The farther box is created first, so returning the first collider found would fail.
        var far = Box("Far", new Vector3(0f, 0f, 10f));
        var near = Box("Near", new Vector3(0f, 0f, 5f));

        Assert.True(Physics.Raycast(AlongZ, out var hit));

        Assert.Same(near, hit.collider);
        MathAssert.Near(4.5f, hit.distance);
        MathAssert.Near(new Vector3(0f, 0f, 4.5f), hit.point);
        MathAssert.Near(Vector3.back, hit.normal);
        // Without a body above it, a hit names the collider's own object; a body on a parent
        // changes that.
        Assert.Same(near.sceneObject, hit.sceneObject);
        Assert.NotSame(far, hit.collider);
    }

    [Fact]
    public void A_rotated_and_scaled_box_is_hit_on_its_turned_face()
    {
        // A 1 × 1 × 1 box scaled to 4 wide (x) and 2 deep (z), then turned a quarter about y: its
        // 4-unit side now lies along z, so a ray along +z from the origin meets it 2 units before its centre.
        var box = Box("Turned", new Vector3(0f, 0f, 10f));
        box.transform.localScale = new Vector3(4f, 1f, 2f);
        box.transform.rotation = Quaternion.Euler(0f, 90f, 0f);

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        MathAssert.Near(8f, hit.distance);
        MathAssert.Near(Vector3.back, hit.normal);

        // Off to the side by 1.2: inside the unturned 4-wide box's reach, outside the turned one's 2-unit width.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.2f, 0f, 0f), Vector3.forward), out _));
        // World bounds follow the turn: the scaled size 4 × 1 × 2 has its x and z swapped.
        MathAssert.Near(new Vector3(2f, 1f, 4f), box.bounds.size);
    }

    [Fact]
    public void A_box_turned_45_degrees_is_hit_on_its_edge_and_reports_the_face_normal()
    {
        var box = Box("Diamond", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
        box.transform.rotation = Quaternion.Euler(0f, 45f, 0f);

        // Cast beside the centre line, because at x = 0 the ray would meet the upright edge where
        // two faces join and the normal could be either one's.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 0f, 0f), Vector3.forward), out var hit));

        // Faces sit √2 from the centre along the diagonals; at x = 0.5 the front-left face is crossed at z = 10 − (√2 − 0.5).
        MathAssert.Near(10f - (MathF.Sqrt(2f) - 0.5f), hit.distance);
        var diagonal = 1f / MathF.Sqrt(2f);
        // This is the box's local +x direction after the 45 degree turn, in world space and of
        // unit length.
        MathAssert.Near(new Vector3(diagonal, 0f, -diagonal), hit.normal);
    }

    [Theory]
    [InlineData(1f, 1f, 2f, 0.5f, 0f, 8f)] // world radius 2 (largest axis): surface at z = 8
    [InlineData(0.5f, 4f, 1f, 1f, 0f, 8f)] // world radius 2 again, from the x axis
    [InlineData(0.5f, 4f, 1f, 1f, 1.2f, 8.4f)] // 1.2 above the centre line: 10 − √(4 − 1.44)
    [InlineData(1f, 1f, 1f, 1f, 0.999f, 9.9553f)] // grazing near the top
    public void A_scaled_sphere_is_hit_on_its_surface(float radius, float scaleX, float scaleY, float scaleZ, float height, float expectedDistance)
    {
        var sphere = new SceneObject("Ball").AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.transform.position = new Vector3(0f, 0f, 10f);
        sphere.transform.localScale = new Vector3(scaleX, scaleY, scaleZ);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, height, 0f), Vector3.forward), out var hit));

        // The tolerance is loose for the grazing row: at height 0.999 on a unit sphere, an error
        // in height shifts the hit about 22 times as far along z.
        MathAssert.Near(expectedDistance, hit.distance, 1e-3f);
        // The normal points from the centre to the hit, so an unevenly scaled sphere stays round
        // instead of becoming an ellipsoid.
        MathAssert.Near((hit.point - sphere.transform.position).normalized, hit.normal);
        MathAssert.Near(sphere.worldRadius, (hit.point - sphere.transform.position).magnitude, 1e-3f);
    }

    [Fact]
    public void A_sphere_passed_beside_is_missed()
    {
        var sphere = new SceneObject("Ball").AddComponent<SphereCollider>();
        sphere.transform.position = new Vector3(0.6f, 0f, 10f);
        Assert.False(Physics.Raycast(AlongZ, out _));
        // Moving the same sphere shows that the next cast uses its new place. The two offsets put
        // the default radius between 0.4 and 0.6.
        sphere.transform.position = new Vector3(0.4f, 0f, 10f);
        Assert.True(Physics.Raycast(AlongZ, out _));
    }

    [Fact]
    public void The_layer_mask_lets_through_only_its_layers()
    {
        var near = Box("Near", new Vector3(0f, 0f, 5f));
        near.sceneObject.layer = 8;
        var far = Box("Far", new Vector3(0f, 0f, 10f));

        Assert.True(Physics.Raycast(AlongZ, out var all));
        Assert.Same(near, all.collider);
        // A mask has one bit per layer. This one sets every bit but the eighth, so the near box is
        // skipped and the ray goes on to the far one.
        Assert.True(Physics.Raycast(AlongZ, out var withoutEight, layerMask: ~(1 << 8)));
        Assert.Same(far, withoutEight.collider);
        Assert.True(Physics.Raycast(AlongZ, out var onlyEight, layerMask: 1 << 8));
        Assert.Same(near, onlyEight.collider);
        // A mask of zero admits no layer; it is not read as "no filter".
        Assert.False(Physics.Raycast(AlongZ, out _, layerMask: 0));
    }

    public static TheoryData<string> WaysToTakeAColliderOut => new() { "object inactive", "parent inactive", "collider disabled", "collider destroyed" };

    [Theory]
    [MemberData(nameof(WaysToTakeAColliderOut))]
    public void Colliders_out_of_the_scene_are_passed_through(string way)
    {
        var parent = new SceneObject("Parent");
        var near = Box("Near", new Vector3(0f, 0f, 5f));
        // Parented in every case, though only "parent inactive" needs it, so the cases differ in
        // nothing but the switch below.
        near.transform.SetParent(parent.transform);
        var far = Box("Far", new Vector3(0f, 0f, 10f));

        switch (way)
        {
            case "object inactive": near.sceneObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "collider disabled": near.enabled = false; break;
            // Destroys the collider alone and at once; a removal that waited for the end of a
            // frame would come too late for the cast below.
            case "collider destroyed": EngineObject.DestroyImmediate(near); break;
        }

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void Colliders_of_templates_are_not_in_the_scene()
    {
        var template = SceneObject.CreateTemplate("Template");
        // The offset is set on the collider so that the clone carries it along. A box around the
        // origin would hold the start of the ray, and such a ray passes out without a hit.
        template.AddComponent<BoxCollider>().center = new Vector3(0f, 0f, 5f);
        Assert.False(Physics.Raycast(AlongZ, out _));

        var clone = EngineObject.Instantiate(template);
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(clone, hit.sceneObject);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)] // a hit exactly at the maximum distance counts
    [InlineData(100f, true)]
    public void Hits_beyond_the_maximum_distance_do_not_count(float maxDistance, bool expected)
    {
        Box("Near", new Vector3(0f, 0f, 5f));
        Assert.Equal(expected, Physics.Raycast(AlongZ, out _, maxDistance));
    }

    [Fact]
    public void A_near_box_beyond_the_maximum_distance_does_not_hide_a_nearer_one_behind_the_limit()
    {
        Box("Near", new Vector3(0f, 0f, 5f));
        Box("Far", new Vector3(0f, 0f, 10f));
        // The limit of 9.6 takes in both front faces, at 4.5 and 9.5, and the nearer must win. The
        // 9.4 below leaves out the second, so the list has one entry.
        Assert.True(Physics.Raycast(AlongZ, out var hit, 9.6f));
        MathAssert.Near(4.5f, hit.distance);
        Assert.Single(Physics.RaycastAll(AlongZ, 9.4f));
    }

    [Fact]
    public void Boxes_behind_the_origin_are_not_hit()
    {
        // Its faces lie on the ray's line at −5.5 and −4.5; crossings at negative distances must
        // not count.
        Box("Behind", new Vector3(0f, 0f, -5f));
        Assert.False(Physics.Raycast(AlongZ, out _));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it_and_hits_what_lies_beyond()
    {
        // The ray starts inside both shapes and leaves the box at z = 2 and the sphere at z = 3.
        // Neither exit may be reported, or it would hide the box beyond, met at 9.5.
        var around = Box("Around", Vector3.zero, new Vector3(4f, 4f, 4f));
        var sphereAround = new SceneObject("Bubble").AddComponent<SphereCollider>();
        sphereAround.radius = 3f;
        var beyond = Box("Beyond", new Vector3(0f, 0f, 10f));

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(beyond, hit.collider);
        // Asked directly as well, so that the miss is shown for each shape and not only through
        // the scene query's choice of the nearest.
        Assert.False(around.Raycast(AlongZ, out _));
        Assert.False(sphereAround.Raycast(AlongZ, out _));
    }

    [Fact]
    public void A_ray_starting_on_a_face_and_going_in_hits_at_distance_zero()
    {
        // The box spans z = 0 to 1, so the ray's origin lies exactly on its front face.
        var box = Box("Touching", new Vector3(0f, 0f, 0.5f));
        Assert.True(box.Raycast(AlongZ, out var hit));
        Assert.Equal(0f, hit.distance);
        MathAssert.Near(Vector3.back, hit.normal);
        // Leaving from the same face, outwards, misses.
        Assert.False(box.Raycast(new Ray(Vector3.zero, Vector3.back), out _));
    }

    [Theory]
    [InlineData(QueryTriggers.Collide, "Trigger")]
    [InlineData(QueryTriggers.Ignore, "Solid")]
    public void Triggers_are_hit_unless_ignored(QueryTriggers triggers, string expected)
    {
        // The trigger stands in front: counted, it is the nearest hit; ignored, the ray must go on
        // to the solid box rather than report a miss.
        Box("Trigger", new Vector3(0f, 0f, 5f)).isTrigger = true;
        Box("Solid", new Vector3(0f, 0f, 10f));
        Assert.True(Physics.Raycast(AlongZ, out var hit, triggers: triggers));
        Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void A_hit_on_a_child_shape_of_a_body_names_the_body_as_its_transform()
    {
        var comment = new SceneObject("Comment");
        var body = comment.AddComponent<PhysicsBody>();
        var piece = Box("Piece", new Vector3(0f, 0f, 5f));
        piece.transform.SetParent(comment.transform);

        Assert.True(Physics.Raycast(AlongZ, out var hit));

        Assert.Same(piece, hit.collider);
        Assert.Same(body, hit.body);
        // The body's object stands for the whole compound shape in transform and sceneObject,
        // while collider still tells which piece was struck.
        Assert.Same(comment.transform, hit.transform);
        Assert.Same(comment, hit.sceneObject);
        Assert.Same(piece.sceneObject, hit.collider.sceneObject);
    }

    [Fact]
    public void Raycast_all_returns_every_hit_nearest_first_and_the_buffer_version_keeps_the_nearest()
    {
        // Created out of order, so A, B, C can only come from sorting by distance. "Aside" begins
        // at x = 4.5, well clear of the ray.
        Box("C", new Vector3(0f, 0f, 30f));
        Box("A", new Vector3(0f, 0f, 10f));
        Box("B", new Vector3(0f, 0f, 20f));
        Box("Aside", new Vector3(5f, 0f, 15f));

        var all = Physics.RaycastAll(AlongZ);
        Assert.Equal(["A", "B", "C"], all.Select(h => h.collider.name));

        var two = new RaycastHit[2];
        // Three boxes are hit but only two fit. The result is the number of entries written, and
        // C, though created first, must give way to the nearer two.
        Assert.Equal(2, Physics.RaycastNonAlloc(AlongZ, two));
        Assert.Equal(["A", "B"], two.Select(h => h.collider.name));

        var roomy = new RaycastHit[5];
        // Only the first three entries are filled, so callers must go by the returned count and
        // not by the buffer's length.
        Assert.Equal(3, Physics.RaycastNonAlloc(AlongZ, roomy, maxDistance: 100f));
    }

    [Fact]
    public void The_bounds_of_a_box_hold_its_turned_corners()
    {
        var box = Box("Box", new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 1f));
        box.center = new Vector3(0f, 1f, 0f);
        box.transform.rotation = Quaternion.Euler(0f, 0f, 90f);

        var bounds = box.bounds;

        // The quarter turn about z carries the local +y offset of the centre to world −x and swaps the x and y sizes.
        MathAssert.Near(new Vector3(0f, 2f, 3f), bounds.center);
        MathAssert.Near(new Vector3(1f, 2f, 1f), bounds.size);
    }

    [Fact]
    public void Ray_casts_without_colliders_or_direction_find_nothing()
    {
        Assert.False(Physics.Raycast(AlongZ, out _));
        Box("Near", new Vector3(0f, 0f, 5f));
        // A zero direction gives a plain miss. The box is in place by now, so the miss is not due
        // to an empty scene.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.zero, out _));
    }

    [Fact]
    public void Steady_ray_casts_allocate_nothing()
    {
        // Only boxes with i divisible by 7 sit at x = 0, on the ray: 0, 7, … 49, eight in all.
        // That is more than the buffer holds, so each buffered cast returns 4.
        for (var i = 0; i < 50; i++)
            Box($"Box {i}", new Vector3(i % 7, 0f, 5f + i));
        var buffer = new RaycastHit[4];
        // One call of each query beforehand keeps first-use allocations out of the measurement.
        Physics.Raycast(AlongZ, out _);
        Physics.RaycastNonAlloc(AlongZ, buffer);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 0; i < 100; i++)
        {
            if (Physics.Raycast(AlongZ, out var hit))
                hits += hit.collider.sceneObject.layer + 1;
            hits += Physics.RaycastNonAlloc(AlongZ, buffer);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each round adds 1 for the single hit, on layer 0, and 4 for the full buffer: 100 × 5 =
        // 500. It proves that the measured casts really found something.
        Assert.Equal(500, hits);
    }
}
