namespace Quorvane.Phone.Web;

/// <summary>Opens an already checked http or https address in a browser.</summary>
public interface IBrowserLauncher
{
    void Launch(Uri address);
}
