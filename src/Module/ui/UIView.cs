using Engine;

namespace SpatiaFrameWork;

/// <summary>
/// A screen view: a plain object owning one UI scene object made from its template. The base changes no
/// visibility; subclasses show and hide their children in the hooks.
/// </summary>
public class UIView
{
    private SceneObject? _viewObject;

    /// <summary>The UI scene object the view owns.</summary>
    protected SceneObject? Obj => _viewObject;

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShow()
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnKill()
    {
    }

    /// <summary>Binds the view to an existing scene object.</summary>
    public void Register(SceneObject pObj) => _viewObject = pObj;

    public void Init() => OnInit();

    public void Show() => OnShow();

    public void Hide() => OnHide();

    /// <summary>Destroys the owned object at the end of the frame, then calls OnKill (the object is still there during it).</summary>
    public void DoKillSelf()
    {
        EngineObject.Destroy(_viewObject);
        OnKill();
    }
}
