using Engine.Tasks;

namespace Engine.Web;

/// <summary>The operation of a web request.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request.</summary>
    public WebRequest Request { get; }

    internal void Finish() => Complete();
}
