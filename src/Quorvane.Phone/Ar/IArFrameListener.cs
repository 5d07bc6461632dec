namespace Quorvane.Phone.Ar;

/// <summary>A framework component that runs in the platform step of each frame, when the AR framework has news.</summary>
public interface IArFrameListener
{
    /// <summary>Called once per frame after the device's pose and tracking state are updated.</summary>
    void OnArFrame(IArRuntime ar);

    /// <summary>Called when the session is reset, at the moment of the reset.</summary>
    void OnSessionReset(IArRuntime ar);
}
