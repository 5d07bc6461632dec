namespace Quorvane.Engine.Inputs;

/// <summary>Fills the raw input of a frame: the window's mouse and keys, or a script, or a test.</summary>
public interface IInputSource
{
    void Poll(RawInput raw);
}
