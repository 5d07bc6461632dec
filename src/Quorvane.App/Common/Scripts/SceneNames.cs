/*
 * Shares the scene names as constants, so that TakeScreenshot, for one, looks up and loads the
 * photo scene by the same string.
 */
namespace Quorvane.App.Common.Scripts;

/// <summary>The app's scene names.</summary>
public static class SceneNames
{
    public const string Splash = "SplashScene";
    public const string Landing = "LandingScene";
    public const string Map = "RARez";
    public const string Offsite = "RUDororud";
    public const string Atrium = "VODovozo";
    public const string Video = "VideoScene";
    public const string SavePhoto = "SavePhotoScene";
    public const string Debug = "DebugScene";
}
