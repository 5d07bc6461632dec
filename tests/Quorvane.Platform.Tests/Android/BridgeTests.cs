/*
 * Checks the Java bridge against the simulated Android device of PhoneFixture: opening the app's
 * settings page through an intent, failing calls and reference counting. Every JavaClassRef or
 * JavaObjectRef the tests hold counts in LiveReferences until it is disposed, so the tests compare
 * that number with the references they know to be open. Java failures arrive as JavaCallException,
 * and the Java exception's class name stands at the start of the message.
 */
using Quorvane.Platform.Android;

namespace Quorvane.Platform.Tests.Android;

public sealed class BridgeTests
{
    [Fact]
    public void The_settings_hand_off_opens_the_app_details_page_and_counts_its_references()
    {
        using var phone = new PhoneFixture();
        var vm = phone.Device.Java;
        // The stacked usings release in reverse order, so the intent goes before the uri it was
        // built from and the player class goes last.
        using (var player = new JavaClassRef(phone.Device.Java.PlayerClass))
        using (var activity = player.GetStatic<JavaObjectRef>("currentActivity"))
        using (var uriClass = new JavaClassRef(JavaVm.UriClass))
        using (var uri = uriClass.CallStatic<JavaObjectRef>("fromParts", "package", activity.Call<string>("getPackageName"), null))
        using (var intent = new JavaObjectRef(JavaVm.IntentClass, "android.settings.APPLICATION_DETAILS_SETTINGS", uri))
        {
            Assert.Equal("package:" + phone.Runtime.Application.Identifier, uri.Call<string>("toString"));
            using var same = intent.Call<JavaObjectRef>("addCategory", "android.intent.category.DEFAULT");
            intent.Call("setFlags", 0x10000000);
            // player, activity, uriClass, uri, intent and same. The object returned by addCategory
            // counts as a reference of its own, while the strings returned by Call count as none.
            Assert.Equal(6, vm.LiveReferences);
            activity.Call("startActivity", intent);
        }

        // Leaving the block has disposed all six; opening the settings page must not keep one
        // alive.
        Assert.Equal(0, vm.LiveReferences);
        Assert.NotNull(phone.Device.SettingsPage);
        // Starting the settings page sends the app to the background, and leaving that page brings
        // it back.
        Assert.True(phone.Device.InBackground);
        Assert.True(phone.Device.LeaveSettingsPage());
        Assert.False(phone.Device.InBackground);
    }

    /// <summary>
    /// Each row spoils one part of the request: the action, the package or the scheme.
    /// </summary>
    [Theory]
    [InlineData("android.settings.WIFI_SETTINGS", "package:org.quorvane.artwalk")]
    [InlineData("android.settings.APPLICATION_DETAILS_SETTINGS", "package:org.example.other")]
    [InlineData("android.settings.APPLICATION_DETAILS_SETTINGS", "http:org.quorvane.artwalk")]
    public void An_intent_no_activity_handles_fails_as_on_android(string action, string data)
    {
        using var phone = new PhoneFixture();
        // The data splits at its only colon into the scheme and the specific part that fromParts
        // takes.
        var parts = data.Split(':');
        using var uriClass = new JavaClassRef(JavaVm.UriClass);
        using var uri = uriClass.CallStatic<JavaObjectRef>("fromParts", parts[0], parts[1], null);
        using var intent = new JavaObjectRef(JavaVm.IntentClass, action, uri);
        using var player = new JavaClassRef(phone.Device.Java.PlayerClass);
        using var activity = player.GetStatic<JavaObjectRef>("currentActivity");

        var e = Assert.Throws<JavaCallException>(() => activity.Call("startActivity", intent));
        Assert.StartsWith("android.content.ActivityNotFoundException", e.Message, StringComparison.Ordinal);
        Assert.Null(phone.Device.SettingsPage);
        // The failed attempt is still recorded, marked as not handled, although the call threw.
        Assert.False(Assert.Single(phone.Device.StartedActivities).Handled);
    }

    [Fact]
    public void Unknown_classes_fields_and_methods_fail_like_java_and_leak_nothing()
    {
        using var phone = new PhoneFixture();
        Assert.StartsWith("java.lang.ClassNotFoundException", Assert.Throws<JavaCallException>(() => new JavaClassRef("com.example.Missing")).Message, StringComparison.Ordinal);
        Assert.StartsWith("java.lang.ClassNotFoundException", Assert.Throws<JavaCallException>(() => new JavaObjectRef("com.example.Missing")).Message, StringComparison.Ordinal);
        using var player = new JavaClassRef(phone.Device.Java.PlayerClass);
        Assert.StartsWith("java.lang.NoSuchFieldError", Assert.Throws<JavaCallException>(() => player.GetStatic<JavaObjectRef>("nothing")).Message, StringComparison.Ordinal);
        using var uriClass = new JavaClassRef(JavaVm.UriClass);
        Assert.StartsWith("java.lang.NoSuchMethodError", Assert.Throws<JavaCallException>(() => uriClass.CallStatic<JavaObjectRef>("parse", "x")).Message, StringComparison.Ordinal);
        // Null is refused for the scheme, whereas the last argument, the fragment, may be null, as
        // the successful calls in the other tests show.
        Assert.StartsWith("java.lang.NullPointerException", Assert.Throws<JavaCallException>(() => uriClass.CallStatic<JavaObjectRef>("fromParts", null, "x", null)).Message, StringComparison.Ordinal);
        // Only player and uriClass are still open; none of the five failed calls may have left a
        // reference behind.
        Assert.Equal(2, phone.Device.Java.LiveReferences);
    }

    [Fact]
    public void A_released_reference_cannot_be_used_and_releasing_twice_counts_once()
    {
        using var phone = new PhoneFixture();
        // No using here, because the order and number of Dispose calls are what is tested.
        var player = new JavaClassRef(phone.Device.Java.PlayerClass);
        var activity = player.GetStatic<JavaObjectRef>("currentActivity");
        activity.Dispose();
        // The count goes from 2 to 1 with the first call and must stay there; counting this one
        // too would end the test at -1 instead of 0.
        activity.Dispose();
        Assert.Throws<ObjectDisposedException>(() => activity.Call<string>("getPackageName"));
        player.Dispose();
        Assert.Equal(0, phone.Device.Java.LiveReferences);
    }
}
