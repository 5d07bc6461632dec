namespace Quorvane.ContentServer;

/// <summary>
/// How a running <see cref="ContentServerHost"/> answers, switchable at run time so that demos
/// and fault tests can show the app's download handling against a misbehaving server.
/// </summary>
public enum ContentServerFaultMode
{
    /// <summary>Normal service.</summary>
    Up = 0,

    /// <summary>
    /// Bodies are sent at <see cref="ContentServerHost.SlowBytesPerSecond"/>; headers at once.
    /// </summary>
    Slow = 1,

    /// <summary>
    /// The headers go out with the full Content-Length, then the connection is closed after
    /// about half of the body. A request for an empty body is aborted before the headers.
    /// </summary>
    CutMidBody = 2,

    /// <summary>
    /// Every open connection is aborted at once and new ones are closed as soon as they are
    /// accepted, before any byte of a response: a client sees a network error and never an
    /// HTTP status. The port stays bound, so switching back resumes at the same base URL.
    /// </summary>
    Down = 3,

    /// <summary>Every request is answered 404, even for files that exist.</summary>
    NotFound = 4,
}
