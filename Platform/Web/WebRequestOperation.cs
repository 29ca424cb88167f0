namespace Platform;

/// <summary>The running transfer of a <see cref="WebRequest"/>, for stepped tasks and completion handlers.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request being transferred.</summary>
    public WebRequest Request { get; }

    /// <inheritdoc/>
    public override bool IsDone => Request.IsDone;

    /// <inheritdoc/>
    public override float Progress => Request.DownloadProgress;

    internal void Finish() => RaiseCompleted();
}
