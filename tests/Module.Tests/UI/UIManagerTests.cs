/*
 * Checks how UIManager creates views from named templates and how UIView runs its hooks. The
 * constructor registers a template for DanmuView and adds a UI_Root, the two things ShowView
 * needs; tests of failures take one of them away. DanmuView writes its hook calls to a static
 * list, which tests clear when only later calls matter. The manager lives as long as the process,
 * so a test shows its own view before it asserts anything about CurrView.
 */
using Engine;
using Engine.Mathematics;
using SpatiaFrameWork;
using SpatiaFrameWork.UIManager;

namespace Module.Tests.UI;

/// <summary>The main view's class name, as the module spells it.</summary>
public sealed class DanmuView : UIView
{
    /// <summary>
    /// Static because ShowView creates the view itself, which leaves a test no way to hand over a
    /// list. The constructor of the test class empties it, so calls from an earlier test don't show
    /// up.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// Opens the view's own object to the tests, which otherwise could not check its parent, place
    /// and lifetime.
    /// </summary>
    public SceneObject? Root => Obj;

    protected override void OnInit() => Calls.Add("init " + Obj?.name);

    protected override void OnShow() => Calls.Add("show");

    protected override void OnHide() => Calls.Add("hide");

    /// <summary>
    /// Notes whether the object still exists while the hook runs, which is how the kill test proves
    /// that OnKill comes before the destruction.
    /// </summary>
    protected override void OnKill() => Calls.Add($"kill present={!Obj.IsAbsent()}");
}

/// <summary>
/// No template is registered under the name made from this class, so showing it must fail.
/// </summary>
public sealed class MissingTemplateView : UIView
{
}

public sealed class UIManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SceneObject _root;

    public UIManagerTests()
    {
        DanmuView.Calls.Clear();
        // The template gets an unusual position and scale, so a test can tell that ShowView resets
        // them. The Panel child shows that the template's content arrives in the view.
        BuiltinResources.RegisterTemplate("ui_view_danmuview", template =>
        {
            template.transform.localPosition = new Vector3(5, 6, 7);
            template.transform.localScale = new Vector3(3, 3, 3);
            new SceneObject("Panel").transform.SetParent(template.transform, false);
        });
        _root = new SceneObject("Canvas");
        _root.AddComponent<UI_Root>();
    }

    public void Dispose()
    {
        // Templates are registered statically and outlive the engine of one test, so they are
        // taken out by name here.
        BuiltinResources.Unregister("ui_view_danmuview");
        _engine.Dispose();
    }

    /// <summary>Runs an action inside the next frame's Update.</summary>
    private sealed class FrameAction : Behaviour
    {
        public Action? OnUpdate;
        public Action? OnLateUpdate;

        protected override void Update() => OnUpdate?.Invoke();

        protected override void LateUpdate() => OnLateUpdate?.Invoke();
    }

    /// <summary>
    /// The name is "ui_view_" plus the class name in lower case, without its namespace. The last
    /// row shows that the base class follows the same rule.
    /// </summary>
    [Theory]
    [InlineData(typeof(DanmuView), "ui_view_danmuview")]
    [InlineData(typeof(MissingTemplateView), "ui_view_missingtemplateview")]
    [InlineData(typeof(UIView), "ui_view_uiview")]
    public void The_template_name_is_the_lower_cased_simple_class_name(Type viewType, string expected)
    {
        Assert.Equal(expected, ViewTemplateName.Of(viewType));
    }

    [Fact]
    public void ShowView_makes_the_view_from_its_template_under_the_ui_root_then_initialises_and_shows_it()
    {
        var view = UIManager.instance.ShowView<DanmuView>();

        var obj = view.Root!;
        Assert.Same(_root.transform, obj.transform.parent);
        // The template was set to (5, 6, 7) with scale 3, so zero and one can only come from a
        // reset.
        Assert.Equal(Vector3.zero, obj.transform.localPosition);
        Assert.Equal(Vector3.one, obj.transform.localScale);
        Assert.NotNull(obj.transform.Find("Panel"));
        // The name seen in OnInit equals the final one, so the object is already assigned and
        // named when OnInit runs.
        Assert.Equal(["init " + obj.name, "show"], DanmuView.Calls);
        Assert.Same(view, UIManager.instance.CurrView);
    }

    [Fact]
    public void Showing_twice_makes_two_views_and_two_objects_and_remembers_the_second()
    {
        var first = UIManager.instance.ShowView<DanmuView>();
        var second = UIManager.instance.ShowView<DanmuView>();

        Assert.NotSame(first, second);
        Assert.NotSame(first.Root, second.Root);
        Assert.Equal(2, _root.transform.childCount);
        Assert.Same(second, UIManager.instance.CurrView);
    }

    [Fact]
    public void HideView_and_Show_call_the_hooks_and_change_no_visibility()
    {
        var view = UIManager.instance.ShowView<DanmuView>();
        DanmuView.Calls.Clear();

        UIManager.instance.HideView(view);
        view.Show();

        Assert.Equal(["hide", "show"], DanmuView.Calls);
        // Hiding runs only the hook. A view that wants to disappear has to switch its object off
        // in OnHide.
        Assert.True(view.Root!.activeSelf);
    }

    [Fact]
    public void DoKillSelf_calls_OnKill_in_the_same_frame_and_the_object_stays_until_the_frame_ends()
    {
        var view = UIManager.instance.ShowView<DanmuView>();
        DanmuView.Calls.Clear();
        var presentLaterInFrame = false;
        var driver = new SceneObject("driver").AddComponent<FrameAction>();
        // Runs the kill inside a frame's Update and then clears itself, so that it happens once.
        // LateUpdate of the same frame then notes whether the object is still there.
        driver.OnUpdate = () =>
        {
            view.DoKillSelf();
            driver.OnUpdate = null;
        };
        driver.OnLateUpdate = () => presentLaterInFrame = !view.Root.IsAbsent();

        _engine.Host.StepFrame();

        Assert.Equal(["kill present=True"], DanmuView.Calls);
        Assert.True(presentLaterInFrame);
        Assert.True(view.Root.IsAbsent());
        // Killing a view does not clear CurrView, so callers can still get a view whose object is
        // gone.
        Assert.Same(view, UIManager.instance.CurrView);
    }

    [Fact]
    public void Without_a_template_ShowView_fails_and_the_current_view_is_unchanged()
    {
        var shown = UIManager.instance.ShowView<DanmuView>();

        // The failure comes before CurrView is assigned, so the view shown earlier remains the
        // current one.
        var error = Assert.Throws<InvalidOperationException>(() => UIManager.instance.ShowView<MissingTemplateView>());

        Assert.Contains("ui_view_missingtemplateview", error.Message);
        Assert.Same(shown, UIManager.instance.CurrView);
    }

    [Fact]
    public void Without_a_ui_root_ShowView_fails_and_the_current_view_is_unchanged()
    {
        var shown = UIManager.instance.ShowView<DanmuView>();
        // Destroys at once; a normal destroy would leave the root in place until the frame ends,
        // and ShowView would still find it.
        EngineObject.DestroyImmediate(_root);

        Assert.Throws<InvalidOperationException>(() => UIManager.instance.ShowView<DanmuView>());

        Assert.Same(shown, UIManager.instance.CurrView);
    }

    [Fact]
    public void A_template_registered_under_the_class_name_as_written_is_not_found()
    {
        // Only the spelling with capitals is left registered. ShowView asks for the lower-case
        // name and the lookup respects case, so it finds nothing.
        BuiltinResources.Unregister("ui_view_danmuview");
        BuiltinResources.RegisterTemplate("ui_view_DanmuView", _ => { });
        try
        {
            Assert.Throws<InvalidOperationException>(() => UIManager.instance.ShowView<DanmuView>());
        }
        finally
        {
            // Dispose removes only the lower-case name, so this one has to be removed here even
            // when the assertion fails.
            BuiltinResources.Unregister("ui_view_DanmuView");
        }
    }

    [Fact]
    public void The_manager_is_one_object_for_the_process()
    {
        Assert.Same(UIManager.instance, UIManager.instance);
        UIManager.instance.BackToView();
        Assert.Null(UIManager.instance.MainView);
    }
}
