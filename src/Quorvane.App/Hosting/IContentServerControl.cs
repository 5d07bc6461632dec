namespace Quorvane.App.Hosting;

/// <summary>
/// The content server the videos come from, where the program runs it itself (the desktop's
/// embedded one) and can switch how it answers, as the device panel's Downloads section does.
/// Registered in the runtime's services; absent when the videos come from another server.
/// </summary>
public interface IContentServerControl
{
    /// <summary>The server's base URL ("http://127.0.0.1:N/videos/").</summary>
    string BaseUrl { get; }

    /// <summary>
    /// Switches the fault mode by its short name (up, slow, cut, down, notfound); for slow, the body
    /// rate in bytes per second when given. An unknown name is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    void Switch(string mode, int? slowBytesPerSecond = null);
}
