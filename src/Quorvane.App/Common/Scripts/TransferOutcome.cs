namespace Quorvane.App.Common.Scripts;

/// <summary>How a video transfer ended.</summary>
public enum TransferOutcome
{
    /// <summary>Still running.</summary>
    Running,

    /// <summary>The whole body is in the temporary file, ready to be published at the cache path.</summary>
    Received,

    /// <summary>A connection or protocol error (HTTP status, cut transfer, time-out): nothing was kept.</summary>
    RequestFailed,

    /// <summary>The server answered, but not with a whole video (a part, an empty body, a page that is no video): nothing was kept.</summary>
    Rejected,

    /// <summary>The body could not be written to the cache folder: nothing was kept.</summary>
    WriteFailed,
}
