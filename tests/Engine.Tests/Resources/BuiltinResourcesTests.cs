/*
 * Exercises the static registry that maps names to built-in texts and templates. Registering
 * stores how to make a resource, Load makes the object on demand and hands out the same one until
 * it is destroyed, and Unregister removes the name. Because the registry outlives a single test,
 * the tests register under unique names. The last test covers TextAsset's byte and string views
 * without the registry.
 */
namespace Engine.Tests.Resources;

public sealed class BuiltinResourcesTests
{
    /// <summary>
    /// A fresh GUID keeps entries left by one test from being replaced or found by another.
    /// </summary>
    private static string UniqueName(string stem) => $"{stem}-{Guid.NewGuid():N}";

    [Fact]
    public void A_registered_text_loads_as_a_text_asset()
    {
        var name = UniqueName("support");
        BuiltinResources.RegisterText(name, "{\"ARCore\":{\"devices\":[]}}");

        var asset = BuiltinResources.Load<TextAsset>(name);

        Assert.NotNull(asset);
        Assert.Equal(name, asset.name);
        Assert.Equal("{\"ARCore\":{\"devices\":[]}}", asset.text);
        Assert.Same(asset, BuiltinResources.Load<TextAsset>(name));
    }

    [Fact]
    public void Absent_names_and_other_types_load_as_null()
    {
        var name = UniqueName("text");
        BuiltinResources.RegisterText(name, "x");

        Assert.Null(BuiltinResources.Load<TextAsset>(UniqueName("missing")));
        // The name exists but holds a TextAsset, so asking for a SceneObject gives null, while the
        // base type EngineObject below matches.
        Assert.Null(BuiltinResources.Load<SceneObject>(name));
        Assert.NotNull(BuiltinResources.Load<EngineObject>(name));
    }

    [Fact]
    public void A_template_is_built_once_detached_with_its_children()
    {
        using var host = EngineHost.CreateHeadless();
        var name = UniqueName("XRSession");
        var builds = 0;
        // The callback adds just the child; the root arrives ready made and carries the registered
        // name. The counter shows that a second Load does not run it again.
        BuiltinResources.RegisterTemplate(name, root =>
        {
            builds++;
            var child = SceneObject.CreateTemplate("Camera");
            child.transform.SetParent(root.transform, false);
        });

        var first = BuiltinResources.Load<SceneObject>(name);
        var second = BuiltinResources.Load<SceneObject>(name);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, builds);
        Assert.Equal(name, first.name);
        Assert.NotNull(first.transform.Find("Camera"));
        // The template stays out of the scene, so a search by name must not find it.
        Assert.Null(SceneObject.Find(name));
    }

    [Fact]
    public void A_destroyed_resource_is_made_again()
    {
        var name = UniqueName("text");
        BuiltinResources.RegisterText(name, "again");
        var first = BuiltinResources.Load<TextAsset>(name)!;

        // Destroying the loaded object leaves the registration in place, so the next Load builds a
        // new asset from the same text.
        EngineObject.DestroyImmediate(first);
        var second = BuiltinResources.Load<TextAsset>(name);

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal("again", second.text);
    }

    [Fact]
    public void Registering_again_replaces_and_unregistering_removes()
    {
        var name = UniqueName("text");
        BuiltinResources.RegisterText(name, "old");
        BuiltinResources.RegisterText(name, "new");

        Assert.Equal("new", BuiltinResources.Load<TextAsset>(name)!.text);
        Assert.True(BuiltinResources.Unregister(name));
        Assert.False(BuiltinResources.Contains(name));
        Assert.Null(BuiltinResources.Load<TextAsset>(name));
    }

    [Fact]
    public void Text_assets_keep_their_bytes_and_decode_utf8()
    {
        // The first three bytes form one character in UTF-8, so four bytes decode to a string of
        // two.
        var asset = new TextAsset("t", new byte[] { 0xE4, 0xB8, 0xAD, (byte)'!' });

        Assert.Equal("中!", asset.text);
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD, (byte)'!' }, asset.bytes);
    }
}
