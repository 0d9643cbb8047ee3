/*
 * Checks the bridge that answers Android class, field and method names on the desktop, by using it
 * as a game would to share text. An intent is built through string-named calls, wrapped by
 * createChooser and passed to startActivity, which opens the ShareSheet. Rig joins the bridge to a
 * share sheet on a headless window so that tests can see whether the panel opened. The two data
 * methods supply cases that must end in an AndroidBridgeException naming the problem, with no
 * panel shown.
 */
using MobileServices.Device;
using Platform.Backends.Headless;
using Platform.Tests.Storage;
using Xunit;

namespace MobileServices.Tests.Device;

/// <summary>The desktop's stand-in for the Android classes behind the share sheet.</summary>
public class AndroidBridgeTests
{
    private const string Intent = "android.content.Intent";

    /// <summary>
    /// Public because the public theory methods take delegates over Rig, and C# does not allow a
    /// parameter type less accessible than its method.
    /// </summary>
    public sealed class Rig
    {
        public readonly HeadlessWindow Window = new(1280, 720);
        internal readonly LogLines Log = new();
        public readonly ShareSheet Share;
        public readonly AndroidBridge Bridge;

        public Rig()
        {
            Share = new ShareSheet(Window, Log.Add);
            // The bridge and the tests share one sheet, so what startActivity does shows up in
            // Share.
            Bridge = new AndroidBridge(Share);
        }

        public AndroidClass IntentClass => Bridge.GetClass(Intent);

        /// <summary>An intent as the game builds one to share text.</summary>
        public AndroidObject TextIntent(string? action = null, string? type = "text/plain", string? text = "Check out this game")
        {
            // A null action means the default ACTION_SEND, but a null text or type means the call
            // is left out. The failing cases use this to build intents that lack one part.
            var intent = Bridge.New(Intent);
            intent.Call("setAction", action ?? IntentClass.GetStatic<string>("ACTION_SEND"));
            if (text is not null) intent.Call("putExtra", IntentClass.GetStatic<string>("EXTRA_TEXT"), text);
            if (type is not null) intent.Call("setType", type);
            return intent;
        }
    }

    [Fact]
    public void The_intent_class_has_the_android_values_and_an_intent_keeps_what_was_set()
    {
        var rig = new Rig();
        var cls = rig.IntentClass;
        Assert.Equal("android.intent.action.SEND", cls.GetStatic<string>("ACTION_SEND"));
        Assert.Equal("android.intent.extra.TEXT", cls.GetStatic<string>("EXTRA_TEXT"));

        var intent = rig.Bridge.New(Intent);
        // The setters return the intent they were called on, not a copy, so calls can be chained.
        Assert.Same(intent, intent.Call<AndroidObject>("setAction", "android.intent.action.SEND"));
        Assert.Same(intent, intent.Call<AndroidObject>("putExtra", "android.intent.extra.TEXT", "two\nlines"));
        Assert.Same(intent, intent.Call<AndroidObject>("setType", "text/plain"));
        Assert.Equal("android.intent.action.SEND", intent.Call<string>("getAction"));
        Assert.Equal("text/plain", intent.Call<string>("getType"));
        Assert.Equal("two\nlines", intent.Call<string>("getStringExtra", "android.intent.extra.TEXT"));
        // An extra that was not set reads as null and is not an error.
        Assert.Null(intent.Call<string>("getStringExtra", "android.intent.extra.SUBJECT"));

        var chooser = cls.CallStatic<AndroidObject>("createChooser", intent, "Share");
        // The chooser is a second intent object with an action of its own. Making it opens
        // nothing; the panel waits for startActivity.
        Assert.NotSame(intent, chooser);
        Assert.Equal(Intent, chooser.Class.Name);
        Assert.Equal("android.intent.action.CHOOSER", chooser.Call<string>("getAction"));
        Assert.False(rig.Share.IsShowing);
    }

    [Fact]
    public void Starting_a_chooser_for_a_text_share_opens_the_share_panel_with_its_title_and_text()
    {
        var rig = new Rig();
        var chooser = rig.IntentClass.CallStatic<AndroidObject>("createChooser", rig.TextIntent(text: "line one\nline two"), "Share");
        rig.Bridge.CurrentActivity.Call("startActivity", chooser);
        Assert.True(rig.Share.IsShowing);
        Assert.Equal("Share", rig.Share.Title);
        Assert.Equal("line one\nline two", rig.Share.Text);
        Assert.Equal(1, rig.Share.TimesShown);
    }

    /// <summary>
    /// Each case pairs a piece of text the error must contain with the call that causes it. Beyond
    /// unknown classes, fields and methods, the cases cover known methods with the wrong arguments
    /// and results asked for as the wrong type.
    /// </summary>
    public static IEnumerable<object[]> UnknownThings()
    {
        object[] Case(string named, Action<Rig> act) => new object[] { named, act };
        yield return Case("android.net.Uri", r => r.Bridge.GetClass("android.net.Uri"));
        yield return Case("com.example.Player", r => r.Bridge.New("com.example.Player"));
        yield return Case("android.app.Activity", r => r.Bridge.New("android.app.Activity"));
        yield return Case("ACTION_VIEW", r => r.IntentClass.GetStatic<string>("ACTION_VIEW"));
        yield return Case("parseUri", r => r.IntentClass.CallStatic<AndroidObject>("parseUri", "x", 0));
        yield return Case("setData", r => r.Bridge.New(Intent).Call("setData", "https://apexrivals.games/"));
        yield return Case("finish", r => r.Bridge.CurrentActivity.Call("finish"));
        // The method exists, but only the intent is passed and the title is missing.
        yield return Case("createChooser", r => r.IntentClass.CallStatic("createChooser", r.TextIntent()));
        // The message has to give the argument types, since putExtra itself is known and only this
        // pairing of text and number is not.
        yield return Case("(java.lang.String, int)", r => r.Bridge.New(Intent).Call("putExtra", "count", 3));
        yield return Case("ACTION_SEND is a java.lang.String", r => r.IntentClass.GetStatic<int>("ACTION_SEND"));
        yield return Case("setAction returns a android.content.Intent", r => r.Bridge.New(Intent).Call<string>("setAction", "x"));
        // Asking for a result from a method that has none is an error, and the panel must not have
        // opened by then.
        yield return Case("startActivity returns nothing", r => r.Bridge.CurrentActivity.Call<AndroidObject>("startActivity", r.TextIntent()));
    }

    [Theory]
    [MemberData(nameof(UnknownThings))]
    public void What_the_bridge_does_not_know_is_an_error_naming_it(string named, Action<Rig> act)
    {
        var rig = new Rig();
        var e = Assert.Throws<AndroidBridgeException>(() => act(rig));
        Assert.Contains(named, e.Message);
        Assert.False(rig.Share.IsShowing);
    }

    /// <summary>
    /// Each case alters one part of an intent that could otherwise be shared, so the text expected
    /// in the message points to that part alone.
    /// </summary>
    public static IEnumerable<object[]> UnsharableIntents()
    {
        object[] Case(string named, Func<Rig, AndroidObject> intent) => new object[] { named, intent };
        yield return Case("android.intent.action.VIEW", r => r.TextIntent(action: "android.intent.action.VIEW"));
        yield return Case("image/png", r => r.TextIntent(type: "image/png"));
        yield return Case("without a type", r => r.TextIntent(type: null));
        yield return Case("android.intent.extra.TEXT", r => r.TextIntent(text: null));
    }

    [Theory]
    [MemberData(nameof(UnsharableIntents))]
    public void An_activity_the_desktop_cannot_start_is_an_error_and_shows_nothing(string named, Func<Rig, AndroidObject> intent)
    {
        var rig = new Rig();
        // Made outside Assert.Throws: wrapping an unsuitable intent must succeed, and the refusal
        // must come from startActivity.
        var chooser = rig.IntentClass.CallStatic<AndroidObject>("createChooser", intent(rig), "Share");
        var e = Assert.Throws<AndroidBridgeException>(() => rig.Bridge.CurrentActivity.Call("startActivity", chooser));
        Assert.Contains(named, e.Message);
        Assert.False(rig.Share.IsShowing);
    }
}
