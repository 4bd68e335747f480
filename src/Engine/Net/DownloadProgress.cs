namespace Engine.Net;

/// <summary>Bytes of a response body received so far, written by the exchange's thread and read by the main thread.</summary>
internal sealed class DownloadProgress
{
    private long _expected = -1;
    private long _received;

    public long Received => Interlocked.Read(ref _received);

    /// <summary>0 to 1 of the announced length; 0 while it is unknown.</summary>
    public float Fraction
    {
        get
        {
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)((double)Received / expected), 0f, 1f) : 0f;
        }
    }

    public void Start(long expectedLength)
    {
        Interlocked.Exchange(ref _received, 0);
        Interlocked.Exchange(ref _expected, expectedLength);
    }

    public void Add(int count) => Interlocked.Add(ref _received, count);
}
