using Engine;
using Quolm;

namespace Module.Tests.Support;

/// <summary>
/// The comment wall as the module places it: the wall bundle loaded from the real site server through the
/// loader, instantiated in the scene, its "Barrage", "Plane" and end markers deactivated, and a row controller
/// made from its built-in template with the wall's comment template and plane.
/// </summary>
public sealed class WallScene : IDisposable
{
    public WallScene()
    {
        Site = RunningSite.Start();
        Engine = new TestEngine();
        var runner = TaskRunner.Create();
        AssetBundle? bundle = null;
        var status = -1;
        Engine.OnMainThread(() => runner.Run(ResourceLoaderOld.LoadAssetBundle((b, s) => (bundle, status) = (b, s),
            Site.BundleUrl("danmu_wall"), Site.Bundles.Get("danmu_wall").Md5,
            new Dictionary<string, string> { ["Authorization"] = Site.ContentAuthorization }, null, "GET")));
        Engine.PumpUntil(() => status >= 0);
        Assert.Equal(0, status);
        Template = bundle!.LoadAsset<SceneObject>("DanmuWall")!;
        bundle.Unload(false);
        Wall = EngineObject.Instantiate(Template);
        Controller = EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(DanmuController.TemplateName)!).GetComponent<DanmuController>()!;
        Controller._DanmuTemplate = Wall.transform.Find("Barrage")!.sceneObject;
        Controller._DanmuWall = Wall.transform.Find("Plane")!.sceneObject;
        foreach (var child in new[] { "Barrage", "Plane", "StartCube", "EndCube" })
            Wall.transform.Find(child)!.sceneObject.SetActive(false);
    }

    public RunningSite Site { get; }
    public TestEngine Engine { get; }
    public SceneObject Template { get; }
    public SceneObject Wall { get; }
    public DanmuController Controller { get; }

    public EngineHost Host => Engine.Host;

    /// <summary>The 3D comments on the controller, in creation order.</summary>
    public List<SceneObject> Comments()
    {
        var list = new List<SceneObject>();
        if (Controller.IsAbsent())
            return list;
        for (var i = 0; i < Controller.transform.childCount; i++)
        {
            var child = Controller.transform.GetChild(i).sceneObject;
            if (!child.IsAbsent())
                list.Add(child);
        }
        return list;
    }

    public static string TextOf(SceneObject comment) =>
        comment.transform.Find(DanmuController.ContentPath)!.sceneObject.GetComponent<global::Engine.Rendering.TextRenderer>()!.text;

    public void Dispose()
    {
        DanmuController.FeedSource = null;
        Engine.Dispose();
        Site.Dispose();
    }
}
