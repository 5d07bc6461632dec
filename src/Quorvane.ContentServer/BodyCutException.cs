namespace Quorvane.ContentServer;

/// <summary>Ends the file copy where <see cref="CutBody"/> cuts the body.</summary>
internal sealed class BodyCutException : Exception
{
    public BodyCutException()
        : base("the response body was cut on purpose")
    {
    }
}
