/*
 * Checks the geometry and hierarchy of Transform: how local and world placement convert into each
 * other, how rotations combine, and how children are attached, found and ordered. Expected values
 * are worked out by hand from simple angles such as 90 and 180 degrees. Results that pass through
 * rotation are compared with the tolerant MathAssert helpers, because floating point rarely gives
 * exact values, while links between objects are compared by identity.
 */
using Engine.Mathematics;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Core;

public class TransformTests : HostedTest
{
    [Fact]
    public void Child_world_placement_composes_the_parent()
    {
        var parent = new SceneObject("P").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        parent.rotation = Quaternion.Euler(0f, 90f, 0f);
        parent.localScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("C").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0f, 0f, 1f);

        // Scale, rotation and translation apply in that order: (0, 0, 1) doubles to (0, 0, 2), a
        // yaw of 90 turns it to (2, 0, 0), and the parent adds 10 on x.
        MathAssert.Near(new Vector3(12f, 0f, 0f), child.position);
        MathAssert.Near(Vector3.right, child.forward);
        MathAssert.Near(new Vector3(2f, 2f, 2f), child.lossyScale);
        MathAssert.Near(new Vector3(0f, 0f, 1f), parent.InverseTransformPoint(child.position));
    }

    [Fact]
    public void Moving_the_parent_moves_cached_children()
    {
        var parent = new SceneObject("P").transform;
        var child = new SceneObject("C").transform;
        var grandchild = new SceneObject("G").transform;
        child.SetParent(parent);
        grandchild.SetParent(child);
        grandchild.localPosition = new Vector3(1f, 0f, 0f);
        // Reading the position here matters: it lets a world placement be cached, so the later
        // checks fail if a move higher up does not invalidate it.
        MathAssert.Near(new Vector3(1f, 0f, 0f), grandchild.position);

        parent.position = new Vector3(0f, 5f, 0f);
        MathAssert.Near(new Vector3(1f, 5f, 0f), grandchild.position);
        child.localRotation = Quaternion.Euler(0f, 0f, 90f);
        // The change is now in the middle of the chain. A 90 degree turn about z carries the
        // offset (1, 0, 0) to (0, 1, 0), and the parent's height of 5 makes it 6.
        MathAssert.Near(new Vector3(0f, 6f, 0f), grandchild.position);
        MathAssert.Near(Matrix4x4.identity, grandchild.localToWorldMatrix * grandchild.worldToLocalMatrix);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_either_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var parent = new SceneObject("P").transform;
        parent.position = new Vector3(0f, 0f, 5f);
        parent.rotation = Quaternion.Euler(0f, 180f, 0f);
        var child = new SceneObject("C").transform;
        child.position = new Vector3(1f, 2f, 3f);
        child.rotation = Quaternion.Euler(0f, 30f, 0f);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            MathAssert.Near(new Vector3(1f, 2f, 3f), child.position);
            MathAssert.SameRotation(Quaternion.Euler(0f, 30f, 0f), child.rotation);
        }
        else
        {
            MathAssert.Near(new Vector3(1f, 2f, 3f), child.localPosition);
            // The local values stay, so the world position moves: a half turn about y makes (1, 2,
            // 3) into (-1, 2, -3), and the parent adds 5 on z.
            MathAssert.Near(new Vector3(-1f, 2f, 2f), child.position);
        }
        Assert.Same(parent, child.parent);
        Assert.Equal(1, parent.childCount);
        Assert.Same(child, parent.GetChild(0));
    }

    [Fact]
    public void SetParent_refuses_cycles()
    {
        var a = new SceneObject("A").transform;
        var b = new SceneObject("B").transform;
        b.SetParent(a);
        // The parent is already above the child, so this link would close a loop and any walk up
        // the parents would not end. Being one's own parent is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void LookAt_from_eye_height_towards_plus_z_faces_plus_z()
    {
        var t = new SceneObject("Eye").transform;
        t.position = new Vector3(0f, 9f, 0f);
        // Eye and target share the height 9, so the view is level and the expected axes are
        // exactly the world axes.
        t.LookAt(new Vector3(0f, 9f, 1f), Vector3.up);
        MathAssert.Near(new Vector3(0f, 0f, 1f), t.forward);
        MathAssert.Near(Vector3.up, t.up);
        MathAssert.Near(Vector3.right, t.right);
    }

    [Fact]
    public void A_target_right_of_the_view_direction_has_a_positive_left_right_test()
    {
        var eye = new SceneObject("Eye").transform;
        eye.position = new Vector3(3f, 1.5f, -2f);
        eye.rotation = Quaternion.Euler(0f, 40f, 0f);
        var f = eye.forward;
        foreach (var (target, right) in new[] { (eye.TransformPoint(new Vector3(1f, 0f, 4f)), true), (eye.TransformPoint(new Vector3(-1f, 0f, 4f)), false) })
        {
            var d = (target - eye.position).normalized;
            // This is the y part of the cross product of forward and direction. For a local offset
            // (x, 0, 4) it comes to x / sqrt(17) at any yaw, so about 0.24 for the right target
            // and -0.24 for the left.
            Assert.Equal(right, f.z * d.x - f.x * d.z > 0f);
        }
    }

    [Fact]
    public void Euler_angle_properties_use_degrees_in_z_x_y_order()
    {
        var t = new SceneObject("T").transform;
        t.localEulerAngles = new Vector3(90f, 90f, 0f);
        // Pitch is applied before yaw: 90 degrees about x tips forward to straight down, and the
        // turn about y then leaves it there. The opposite order would give another direction.
        MathAssert.Near(Vector3.down, t.forward);
        MathAssert.Near(new Vector3(90f, 90f, 0f), t.localEulerAngles, 1e-2f);
        t.eulerAngles = new Vector3(-30f, 0f, 0f);
        // A negative angle is not returned as it was set: -30 reads back as 330.
        MathAssert.Near(new Vector3(330f, 0f, 0f), t.eulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void Rotate_turns_about_local_or_world_axes(Space space)
    {
        var t = new SceneObject("T").transform;
        t.rotation = Quaternion.Euler(0f, 0f, 90f);
        t.Rotate(new Vector3(0f, 90f, 0f), space);
        // A local turn is multiplied on the right of the current rotation and a world turn on the
        // left. Starting from a 90 degree roll makes the two results differ.
        var expected = space == Space.Self
            ? Quaternion.Euler(0f, 0f, 90f) * Quaternion.Euler(0f, 90f, 0f)
            : Quaternion.Euler(0f, 90f, 0f) * Quaternion.Euler(0f, 0f, 90f);
        MathAssert.SameRotation(expected, t.rotation);
    }

    [Fact]
    public void TransformPoint_direction_and_vector_differ_in_translation_and_scale()
    {
        var t = new SceneObject("T").transform;
        t.position = new Vector3(1f, 2f, 3f);
        t.rotation = Quaternion.Euler(0f, 90f, 0f);
        t.localScale = new Vector3(2f, 2f, 2f);
        // A point takes scale, rotation and position: forward becomes (2, 0, 0) and then (3, 2,
        // 3). A direction takes the rotation alone, and a vector takes rotation and scale but no
        // position.
        MathAssert.Near(new Vector3(3f, 2f, 3f), t.TransformPoint(Vector3.forward));
        MathAssert.Near(Vector3.right, t.TransformDirection(Vector3.forward));
        MathAssert.Near(new Vector3(2f, 0f, 0f), t.TransformVector(Vector3.forward));
        MathAssert.Near(Vector3.forward, t.InverseTransformPoint(new Vector3(3f, 2f, 3f)));
    }

    [Fact]
    public void Find_follows_child_paths_including_inactive_children()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(a.transform);
        c.transform.SetParent(b.transform);
        b.SetActive(false);
        Assert.Same(c.transform, root.transform.Find("A/B/C"));
        Assert.Same(b.transform, root.transform.Find("A/B"));
        // Each path segment must name a direct child, so C is not found under A although it lies
        // deeper below B.
        Assert.Null(root.transform.Find("A/C"));
        Assert.Null(root.transform.Find("Missing"));
    }

    [Fact]
    public void Sibling_order_follows_insertion_and_can_be_changed()
    {
        var root = new SceneObject("Root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
            new SceneObject(n).transform.SetParent(root);
        // Moves c from index 2 to 0, and the others shift up by one while keeping their order.
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Select(t => t.name));
        Assert.Equal(1, root.Find("a")!.GetSiblingIndex());
    }
}
