using Quolm.Common;

namespace Quolm.Network.Http;

/// <summary>Hosts the HTTP client's timed tasks; destroying it abandons the running exchanges without callbacks.</summary>
public sealed class HttpTool : SingletonManager<HttpTool>
{
}
