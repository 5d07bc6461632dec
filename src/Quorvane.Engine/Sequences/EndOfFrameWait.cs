namespace Quorvane.Engine.Sequences;

/// <summary>Resumes after the frame has been rendered.</summary>
public sealed class EndOfFrameWait
{
}
