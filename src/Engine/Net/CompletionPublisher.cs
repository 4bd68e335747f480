namespace Engine.Net;

/// <summary>
/// Publishes a request's finished state on the synchronization context captured at send (the main
/// thread's), or directly on the finishing thread when there was none.
/// </summary>
internal sealed class CompletionPublisher(SynchronizationContext? context)
{
    public void Publish(Action publish)
    {
        if (context is null)
            publish();
        else
            context.Post(static state => ((Action)state!)(), publish);
    }
}
