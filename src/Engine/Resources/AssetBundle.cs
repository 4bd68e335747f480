using Engine.Resources.Bundles;

namespace Engine;

/// <summary>
/// Content loaded from a glTF binary (.glb): its assets are the scene-object templates of the root nodes of the
/// default scene, by node name. Instantiate a template to place it. <see cref="Unload"/> with false keeps the
/// templates already taken out (the bundle only stops answering); with true it destroys them too.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly List<SceneObject> _assets;
    private bool _unloaded;

    private AssetBundle(string bundleName, List<SceneObject> assets)
    {
        name = bundleName;
        _assets = assets;
    }

    public bool isUnloaded => _unloaded;

    public string[] GetAllAssetNames() => _unloaded ? [] : _assets.Select(a => a.name).ToArray();

    public bool Contains(string assetName) => !_unloaded && _assets.Any(a => a.name == assetName);

    /// <summary>The template named <paramref name="assetName"/>, or null (also after unloading).</summary>
    public T? LoadAsset<T>(string assetName) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (_unloaded)
            return null;
        foreach (var asset in _assets)
        {
            if (string.Equals(asset.name, assetName, StringComparison.Ordinal) && !asset.IsAbsent())
                return asset as T;
        }
        return null;
    }

    public SceneObject[] LoadAllAssets() => _unloaded ? [] : _assets.Where(a => !a.IsAbsent()).ToArray();

    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded)
            return;
        _unloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _assets)
                DestroyImmediate(asset);
        }
    }

    /// <summary>A bundle from the bytes of a .glb, or null (logged) when they are not a valid glTF binary.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string bundleName = "bundle")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var model = TryParse(bytes, bundleName);
        return model is null ? null : FromModel(model, bundleName);
    }

    /// <summary>A bundle from a .glb file, or null (logged) when it cannot be read or is not a glTF binary.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bytes = TryRead(path);
        return bytes is null ? null : LoadFromMemory(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads and parses the file on a worker thread; the templates are made on the main thread when it is done.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bundleName = Path.GetFileNameWithoutExtension(path);
        return AssetBundleCreateRequest.Start(() => TryRead(path) is { } bytes ? TryParse(bytes, bundleName) : null, bundleName);
    }

    /// <summary>Parses the bytes on a worker thread; the templates are made on the main thread when it is done.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string bundleName = "bundle")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return AssetBundleCreateRequest.Start(() => TryParse(bytes, bundleName), bundleName);
    }

    internal static AssetBundle? FromModel(SharpGLTF.Schema2.ModelRoot model, string bundleName)
    {
        try
        {
            return new AssetBundle(bundleName, GltfBundleReader.Build(model));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Bundles are outside input: whatever their content makes the reader throw, the load reports no bundle.
            Log.Warning($"Bundle '{bundleName}' could not be built: {ex.Message}");
            return null;
        }
    }

    internal static SharpGLTF.Schema2.ModelRoot? TryParse(byte[] bytes, string bundleName)
    {
        try
        {
            return GltfBundleReader.Parse(bytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // SharpGLTF reports bad input with several exception types (schema, link, data, I/O).
            Log.Warning($"Bundle '{bundleName}' is not a valid glTF binary: {ex.Message}");
            return null;
        }
    }

    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Bundle file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }
}
