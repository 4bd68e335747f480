using Engine.Tasks;

namespace Engine;

/// <summary>
/// A bundle being loaded: yield it from a timed task; once <see cref="isDone"/>, <see cref="assetBundle"/> holds
/// the bundle or null. The file is read and parsed on a worker thread and the templates are made on the thread
/// that started the load (the main thread).
/// </summary>
public sealed class AssetBundleCreateRequest : CustomWait
{
    private volatile bool _isDone;

    private AssetBundleCreateRequest()
    {
    }

    public bool isDone => _isDone;

    public AssetBundle? assetBundle { get; private set; }

    public override bool KeepWaiting => !_isDone;

    /// <summary>Raised once on the main thread when done; a handler added afterwards runs at once.</summary>
    public event Action<AssetBundleCreateRequest>? completed
    {
        add
        {
            if (value is null)
                return;
            if (_isDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<AssetBundleCreateRequest>? _completed;

    internal static AssetBundleCreateRequest Start(Func<SharpGLTF.Schema2.ModelRoot?> parse, string bundleName)
    {
        var request = new AssetBundleCreateRequest();
        var context = SynchronizationContext.Current;
        _ = Task.Run(parse).ContinueWith(parsed =>
        {
            var model = parsed.IsCompletedSuccessfully ? parsed.Result : null;
            void Finish()
            {
                request.assetBundle = model is null ? null : AssetBundle.FromModel(model, bundleName);
                request._isDone = true;
                var handlers = request._completed;
                request._completed = null;
                handlers?.Invoke(request);
            }
            if (context is null)
                Finish();
            else
                context.Post(static state => ((Action)state!)(), (Action)Finish);
        }, TaskScheduler.Default);
        return request;
    }
}
