/*
 * Exercises the handle types that let C# call into the Java side of a simulated Android phone.
 * Each test builds a `PhoneFixture`, opens class and object handles on the device's Java side, and
 * checks both the result of a call and the number of references still held. A handle adds to
 * `LiveReferences` until it is disposed, so the count shows whether a successful or failed call
 * leaves anything behind. Java faults arrive as `JavaCallException`, whose message starts with the
 * Java exception's class name.
 */
using Quorvane.Platform.Tests.Simulation;
using Quorvane.Sdk.Android;


namespace Quorvane.Platform.Tests.Sdk.Android;

public sealed class BridgeTests
{
    [Fact]
    public void The_settings_hand_off_opens_the_app_details_page_and_counts_its_references()
    {
        using var phone = new PhoneFixture();
        var vm = phone.Device.Java;
        using (var player = new JavaClassHandle(phone.Device.Java, phone.Device.Java.ActivityHostClass))
        using (var activity = player.ReadStaticField<JavaObjectHandle>("activity"))
        using (var uriClass = new JavaClassHandle(phone.Device.Java, JavaBridge.UriClass))
        using (var uri = uriClass.InvokeStatic<JavaObjectHandle>("fromParts", "package", activity.Invoke<string>("getPackageName"), null))
        using (var intent = new JavaObjectHandle(phone.Device.Java, JavaBridge.IntentClass, "android.settings.APPLICATION_DETAILS_SETTINGS", uri))
        {
            Assert.Equal("package:" + phone.Runtime.App.PackageId, uri.Invoke<string>("toString"));
            using var same = intent.Invoke<JavaObjectHandle>("addCategory", "android.intent.category.DEFAULT");
            intent.Invoke("setFlags", 0x10000000);
            // The six are `player`, `activity`, `uriClass`, `uri`, `intent` and `same`. The object
            // returned by `addCategory` costs a reference of its own, while calls that return a
            // string or nothing add none.
            Assert.Equal(6, vm.LiveReferences);
            activity.Invoke("startActivity", intent);
        }

        // Leaving the block disposes `same` first and then the outer handles in reverse order, so
        // any reference the bridge took for itself during the calls would show here.
        Assert.Equal(0, vm.LiveReferences);
        Assert.NotNull(phone.Device.SettingsPage);
        Assert.True(phone.Device.InBackground);
        Assert.True(phone.Device.LeaveSettingsPage());
        Assert.False(phone.Device.InBackground);
    }

    /// <summary>
    /// The rows vary the action, the package and the scheme in turn, and a mismatch in one of them
    /// is enough for the start to fail.
    /// </summary>
    [Theory]
    [InlineData("android.settings.WIFI_SETTINGS", "package:org.quorvane.artwalk")]
    [InlineData("android.settings.APPLICATION_DETAILS_SETTINGS", "package:org.example.other")]
    [InlineData("android.settings.APPLICATION_DETAILS_SETTINGS", "http:org.quorvane.artwalk")]
    public void An_intent_no_activity_handles_fails_as_on_android(string action, string data)
    {
        using var phone = new PhoneFixture();
        // Each row holds one colon, so "package:org.example.other" splits into the scheme
        // "package" and the part "org.example.other". Text after a second colon would be dropped
        // without notice.
        var parts = data.Split(':');
        using var uriClass = new JavaClassHandle(phone.Device.Java, JavaBridge.UriClass);
        using var uri = uriClass.InvokeStatic<JavaObjectHandle>("fromParts", parts[0], parts[1], null);
        using var intent = new JavaObjectHandle(phone.Device.Java, JavaBridge.IntentClass, action, uri);
        using var player = new JavaClassHandle(phone.Device.Java, phone.Device.Java.ActivityHostClass);
        using var activity = player.ReadStaticField<JavaObjectHandle>("activity");

        var e = Assert.Throws<JavaCallException>(() => activity.Invoke("startActivity", intent));
        Assert.StartsWith("android.content.ActivityNotFoundException", e.Message, StringComparison.Ordinal);
        Assert.Null(phone.Device.SettingsPage);
        // The failed attempt is still recorded, once, with `Handled` false.
        Assert.False(Assert.Single(phone.Device.StartedActivities).Handled);
    }

    [Fact]
    public void Unknown_classes_fields_and_methods_fail_like_java_and_leak_nothing()
    {
        using var phone = new PhoneFixture();
        Assert.StartsWith("java.lang.ClassNotFoundException", Assert.Throws<JavaCallException>(() => new JavaClassHandle(phone.Device.Java, "com.example.Missing")).Message, StringComparison.Ordinal);
        Assert.StartsWith("java.lang.ClassNotFoundException", Assert.Throws<JavaCallException>(() => new JavaObjectHandle(phone.Device.Java, "com.example.Missing")).Message, StringComparison.Ordinal);
        using var player = new JavaClassHandle(phone.Device.Java, phone.Device.Java.ActivityHostClass);
        Assert.StartsWith("java.lang.NoSuchFieldError", Assert.Throws<JavaCallException>(() => player.ReadStaticField<JavaObjectHandle>("nothing")).Message, StringComparison.Ordinal);
        using var uriClass = new JavaClassHandle(phone.Device.Java, JavaBridge.UriClass);
        Assert.StartsWith("java.lang.NoSuchMethodError", Assert.Throws<JavaCallException>(() => uriClass.InvokeStatic<JavaObjectHandle>("parse", "x")).Message, StringComparison.Ordinal);
        Assert.StartsWith("java.lang.NullPointerException", Assert.Throws<JavaCallException>(() => uriClass.InvokeStatic<JavaObjectHandle>("fromParts", null, "x", null)).Message, StringComparison.Ordinal);
        // Only `player` and `uriClass` remain. The two failed constructors, the failed field read
        // and the failed calls must not have kept a reference.
        Assert.Equal(2, phone.Device.Java.LiveReferences);
    }

    [Fact]
    public void A_released_reference_cannot_be_used_and_releasing_twice_counts_once()
    {
        using var phone = new PhoneFixture();
        var player = new JavaClassHandle(phone.Device.Java, phone.Device.Java.ActivityHostClass);
        var activity = player.ReadStaticField<JavaObjectHandle>("activity");
        activity.Dispose();
        // Two references are live before the first release. If this second one counted as well,
        // the total after `player` is disposed would be -1 instead of 0.
        activity.Dispose();
        Assert.Throws<ObjectDisposedException>(() => activity.Invoke<string>("getPackageName"));
        player.Dispose();
        Assert.Equal(0, phone.Device.Java.LiveReferences);
    }
}
