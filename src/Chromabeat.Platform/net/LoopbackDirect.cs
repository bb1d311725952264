using System.Net;

namespace Chromabeat.Platform;

/// <summary>The user's proxy for the world, never for this machine: the content server may run in-process.</summary>
sealed class LoopbackDirect(IWebProxy inner) : IWebProxy
{
    public ICredentials? Credentials { get => inner.Credentials; set => inner.Credentials = value; }
    public Uri? GetProxy(Uri destination) => destination.IsLoopback ? destination : inner.GetProxy(destination);
    public bool IsBypassed(Uri host) => host.IsLoopback || inner.IsBypassed(host);
}
