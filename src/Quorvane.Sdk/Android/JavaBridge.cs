using System.Globalization;

namespace Quorvane.Sdk.Android;

/// <summary>
/// The Java side of the simulated phone, with exactly the classes the app reaches through its
/// Android bridge: the app's activity host class (whose static field "activity" is the app's
/// activity; its name is the app's, set by the host), android.net.Uri (fromParts) and android.content.Intent (action and data, categories,
/// flags), and the activity's getPackageName and startActivity. Each bridge object holds one
/// reference, counted here until it is released, so tests can see that none is leaked. Anything
/// else fails as Java would: ClassNotFoundException, NoSuchFieldError, NoSuchMethodError.
/// </summary>
public sealed class JavaBridge
{
    /// <summary>
    /// The app's activity host class on the Java side; its static field "activity" is the app's
    /// activity. The host names it, as the app's build would.
    /// </summary>
    public string ActivityHostClass { get; set; } = "app.ActivityHost";

    public const string UriClass = "android.net.Uri";

    public const string IntentClass = "android.content.Intent";

    public const string ActivityClass = "android.app.Activity";

    private readonly Action<JavaIntent> _startActivity;
    private readonly JavaActivity _activity;

    /// <summary>
    /// The Java side of a phone whose app has the package <paramref name="packageName"/>; the
    /// activity's startActivity hands its intent to <paramref name="startActivity"/> (the phone's
    /// settings open the page it names, or throw the <see cref="JavaCallException"/> Android would).
    /// </summary>
    public JavaBridge(string packageName, Action<JavaIntent> startActivity)
    {
        ArgumentNullException.ThrowIfNull(startActivity);
        _startActivity = startActivity;
        _activity = new JavaActivity(packageName);
    }

    /// <summary>References handed out through the bridge and not yet released.</summary>
    public int LiveReferences { get; private set; }

    /// <summary>References handed out in all.</summary>
    public int ReferencesCreated { get; private set; }

    internal void AddReference()
    {
        LiveReferences++;
        ReferencesCreated++;
    }

    internal void ReleaseReference() => LiveReferences--;

    internal static string ClassOf(object target) => target switch
    {
        JavaActivity => ActivityClass,
        JavaUri => UriClass,
        JavaIntent => IntentClass,
        _ => "java.lang.Object",
    };

    internal void CheckClass(string className)
    {
        if (className != ActivityHostClass && className is not (UriClass or IntentClass or ActivityClass))
        {
            throw new JavaCallException("java.lang.ClassNotFoundException: " + className);
        }
    }

    internal object? ReadStaticField(string className, string field)
    {
        CheckClass(className);
        if (className == ActivityHostClass && field == "activity")
        {
            return _activity;
        }

        throw new JavaCallException($"java.lang.NoSuchFieldError: no static field '{field}' in class {className}");
    }

    internal object? InvokeStatic(string className, string method, object?[] args)
    {
        CheckClass(className);
        if (className == UriClass && method == "fromParts" && args.Length == 3)
        {
            var scheme = Arg<string>(args, 0, className, method, allowNull: true);
            var ssp = Arg<string>(args, 1, className, method, allowNull: true);
            var fragment = Arg<string>(args, 2, className, method, allowNull: true);
            if (scheme is null || ssp is null)
            {
                throw new JavaCallException("java.lang.NullPointerException: " + (scheme is null ? "scheme" : "ssp"));
            }

            return new JavaUri(scheme, ssp, fragment);
        }

        throw NoSuchMethod(className, method, args, isStatic: true);
    }

    internal object New(string className, object?[] args)
    {
        CheckClass(className);
        if (className == IntentClass)
        {
            switch (args.Length)
            {
                case 0:
                    return new JavaIntent();
                case 1:
                    return new JavaIntent { Action = Arg<string>(args, 0, className, "<init>", allowNull: true) };
                case 2:
                    return new JavaIntent
                    {
                        Action = Arg<string>(args, 0, className, "<init>", allowNull: true),
                        Data = Arg<JavaUri>(args, 1, className, "<init>", allowNull: true),
                    };
            }
        }

        throw NoSuchMethod(className, "<init>", args, isStatic: false);
    }

    internal object? Invoke(object target, string method, object?[] args)
    {
        var className = ClassOf(target);
        switch (target)
        {
            case JavaActivity a when method == "getPackageName" && args.Length == 0:
                return a.PackageName;
            case JavaActivity when method == "startActivity" && args.Length == 1:
                _startActivity(Arg<JavaIntent>(args, 0, className, method, allowNull: false)!);
                return null;
            case JavaIntent i when method == "addCategory" && args.Length == 1:
                i.Categories.Add(Arg<string>(args, 0, className, method, allowNull: false)!);
                return i;
            case JavaIntent i when method == "setFlags" && args.Length == 1:
                i.Flags = Arg<int>(args, 0, className, method, allowNull: false);
                return i;
            case JavaIntent i when method == "addFlags" && args.Length == 1:
                i.Flags |= Arg<int>(args, 0, className, method, allowNull: false);
                return i;
            case JavaIntent i when method == "getAction" && args.Length == 0:
                return i.Action;
            case JavaIntent i when method == "getFlags" && args.Length == 0:
                return i.Flags;
            case JavaUri u when method == "toString" && args.Length == 0:
                return u.ToString();
            case JavaUri u when method == "getScheme" && args.Length == 0:
                return u.Scheme;
        }

        throw NoSuchMethod(className, method, args, isStatic: false);
    }

    private static T? Arg<T>(object?[] args, int index, string className, string method, bool allowNull)
    {
        var a = args[index];
        if (a is null && allowNull)
        {
            return default;
        }

        if (a is T t)
        {
            return t;
        }

        throw new JavaCallException($"java.lang.IllegalArgumentException: argument {index + 1} of {className}.{method} must be a {typeof(T).Name}, not {(a is null ? "null" : a.GetType().Name)}");
    }

    private static JavaCallException NoSuchMethod(string className, string method, object?[] args, bool isStatic)
    {
        var types = string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            string => "String",
            int => "int",
            _ => ClassOf(a),
        }));
        return new JavaCallException(string.Create(CultureInfo.InvariantCulture, $"java.lang.NoSuchMethodError: no {(isStatic ? "static " : "")}method {method}({types}) in class {className}"));
    }
}
