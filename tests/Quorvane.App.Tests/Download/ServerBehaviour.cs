namespace Quorvane.App.Tests.Download;

/// <summary>How the test server answers a request for a file it holds.</summary>
internal enum ServerBehaviour
{
    /// <summary>The whole file with its Content-Length.</summary>
    Serve,

    /// <summary>404 for every request.</summary>
    NotFound,

    /// <summary>The headers with the full length and the first half, then the connection is closed.</summary>
    CutMidBody,

    /// <summary>The headers with the full length and the first half, then nothing until the server is disposed.</summary>
    StallMidBody,
}
