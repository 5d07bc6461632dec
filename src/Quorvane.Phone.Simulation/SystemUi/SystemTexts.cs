/*
 * Holds the wording of the phone's permission dialog and settings page, one immutable set of
 * strings per language. A caller picks a set with For, then reads its labels directly or has
 * QuestionFor and NameOf choose the text that fits an Android permission. The four questions are
 * format templates, where {0} is the app's name and {1}, in OtherQuestion, the permission. The
 * sets are built once, when the type is initialised, and are shared by all callers.
 */
using Quorvane.Phone.Permissions;


namespace Quorvane.Phone.Simulation.SystemUi;

/// <summary>
/// The words the phone's own screens use (permission dialog, app-details page), in the phone's
/// system language: these belong to the operating system, not to the app's locale tables.
/// </summary>
public sealed record SystemTexts(
    string Allow,
    string DontAllow,
    string CameraQuestion,
    string LocationQuestion,
    string StorageQuestion,
    string OtherQuestion,
    string AppInfo,
    string Permissions,
    string Allowed,
    string NotAllowed,
    string Back,
    string Camera,
    string Location,
    string Storage)
{
    /// <summary>
    /// Must stay above ByLanguage: static fields are initialised in textual order, so if it came
    /// later the "en" entry would be stored as null. The arguments are positional and all strings,
    /// so a swapped pair still compiles and shows up only as wrong text on screen.
    /// </summary>
    private static readonly SystemTexts English = new(
        "Allow",
        "Don’t allow",
        "Allow {0} to take pictures and record video?",
        "Allow {0} to access this device’s location?",
        "Allow {0} to access photos and media on your device?",
        "Allow {0} to use {1}?",
        "App info",
        "Permissions",
        "Allowed",
        "Not allowed",
        "Back",
        "Camera",
        "Location",
        "Photos and media");

    /// <summary>
    /// Keys match exactly, by ordinal comparison: "es" finds Spanish, while "ES" or "es-MX" falls
    /// through to English in For. A new language needs all the texts in the record's parameter
    /// order, with {0} and {1} kept in the questions.
    /// </summary>
    private static readonly Dictionary<string, SystemTexts> ByLanguage = new(StringComparer.Ordinal)
    {
        ["en"] = English,
        ["es"] = new(
            "Permitir",
            "No permitir",
            "¿Permitir que {0} haga fotos y grabe vídeos?",
            "¿Permitir que {0} acceda a la ubicación de este dispositivo?",
            "¿Permitir que {0} acceda a fotos y contenido multimedia del dispositivo?",
            "¿Permitir que {0} use {1}?",
            "Información de la aplicación",
            "Permisos",
            "Permitido",
            "No permitido",
            "Atrás",
            "Cámara",
            "Ubicación",
            "Fotos y multimedia"),
        ["eu"] = new(
            "Baimendu",
            "Ez baimendu",
            "{0} aplikazioari argazkiak ateratzeko eta bideoak grabatzeko baimena eman nahi diozu?",
            "{0} aplikazioari gailuaren kokapena atzitzeko baimena eman nahi diozu?",
            "{0} aplikazioari gailuko argazkiak eta multimedia-edukia atzitzeko baimena eman nahi diozu?",
            "{0} aplikazioari {1} erabiltzeko baimena eman nahi diozu?",
            "Aplikazioaren informazioa",
            "Baimenak",
            "Baimenduta",
            "Baimendu gabe",
            "Atzera",
            "Kamera",
            "Kokapena",
            "Argazkiak eta multimedia"),
        ["fr"] = new(
            "Autoriser",
            "Ne pas autoriser",
            "Autoriser {0} à prendre des photos et à enregistrer des vidéos\u00a0?",
            "Autoriser {0} à accéder à la position de cet appareil\u00a0?",
            "Autoriser {0} à accéder aux photos et contenus multimédias de votre appareil\u00a0?",
            "Autoriser {0} à utiliser {1}\u00a0?",
            "Infos sur l’appli",
            "Autorisations",
            "Autorisée",
            "Non autorisée",
            "Retour",
            "Appareil photo",
            "Position",
            "Photos et contenus multimédias"),
    };

    /// <summary>The texts of a language (a two-letter code); English for a language the phone does not have.</summary>
    public static SystemTexts For(string? language) =>
        language is not null && ByLanguage.TryGetValue(language, out var t) ? t : English;

    /// <summary>
    /// Picks the template by permission, then fills it: in English, the camera permission and an
    /// app called "Demo" give "Allow Demo to take pictures and record video?". The permission is
    /// passed every time, since string.Format ignores arguments a template doesn't use. An unlisted
    /// permission appears under its raw name, not a translated one. Literal braces in a template
    /// would have to be doubled.
    /// </summary>
    public string QuestionFor(string permission, string appName) => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        permission switch
        {
            AndroidPermissions.Camera => CameraQuestion,
            AndroidPermissions.FineLocation => LocationQuestion,
            AndroidPermissions.StorageWrite => StorageQuestion,
            _ => OtherQuestion,
        },
        appName,
        permission);

    /// <summary>The name the settings page gives a permission.</summary>
    public string NameOf(string permission) => permission switch
    {
        AndroidPermissions.Camera => Camera,
        AndroidPermissions.FineLocation => Location,
        AndroidPermissions.StorageWrite => Storage,
        _ => permission,
    };
}
