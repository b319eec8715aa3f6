using Corvel.Engine.Routines;

namespace Corvel.Engine.Networking;

/// <summary>The operation that <see cref="HttpRequest.Send"/> returns; a routine yields it to wait for the request.</summary>
public sealed class HttpRequestOperation : AsyncOperation
{
    internal HttpRequestOperation(HttpRequest request) => Request = request;

    /// <summary>The request this operation waits for.</summary>
    public HttpRequest Request { get; }

    /// <summary>True once the request has finished or has been disposed.</summary>
    public override bool IsDone => Request.IsDone;
}
