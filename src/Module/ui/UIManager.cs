using BrelEngine.Core;
using Engine;
using Engine.Mathematics;

namespace SpatiaFrameWork.UIManager;

/// <summary>
/// Makes views from their templates under the scene's <see cref="UI_Root"/> and runs their hooks. There is
/// no registry: every ShowView makes a new view and object, and only the last one is remembered.
/// </summary>
public sealed class UIManager : Brel_Singleton<UIManager>
{
    private readonly List<UI_Root> _roots = new(1);

    /// <summary>A slot for a main view; the module never assigns it.</summary>
    public UIView? MainView;

    private UIView? _CurrView;

    /// <summary>The view shown last (kept even after it is killed).</summary>
    public UIView? CurrView => _CurrView;

    /// <summary>A new view of <typeparamref name="T"/>, made from its template, initialised and shown.</summary>
    public T ShowView<T>() where T : UIView, new()
    {
        var view = new T();
        var templateName = ViewTemplateName.Of(typeof(T));
        var root = FindRoot() ?? throw new InvalidOperationException($"No {nameof(UI_Root)} in the scene to show {templateName} under.");
        var template = BuiltinResources.Load<SceneObject>(templateName)
            ?? throw new InvalidOperationException($"No view template named {templateName} among the built-in resources.");

        var viewObject = EngineObject.Instantiate(template, root.transform);
        viewObject.transform.localPosition = Vector3.zero;
        viewObject.transform.localScale = Vector3.one;

        view.Register(viewObject);
        view.Init();
        view.Show();
        _CurrView = view;
        return view;
    }

    public void HideView<T>(T pView) where T : UIView
    {
        ArgumentNullException.ThrowIfNull(pView);
        pView.Hide();
    }

    public void BackToView()
    {
    }

    private UI_Root? FindRoot()
    {
        var scene = EngineHost.Current?.Scene;
        if (scene is null)
            return null;
        _roots.Clear();
        scene.FindComponents(_roots);
        return _roots.Count > 0 ? _roots[0] : null;
    }
}
