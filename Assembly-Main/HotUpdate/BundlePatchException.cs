/// <summary>A patch that cannot make its bundle; the message says why, for the log line of the fall-back to the full bundle.</summary>
internal sealed class BundlePatchException(string cause) : Exception(cause);
