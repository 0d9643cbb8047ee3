/*
 * Supplies the class definitions that AndroidBridge registers by name, with method bodies written
 * as lambdas. A caller makes an intent, fills it through its setters, may wrap it with
 * createChooser, and hands it to startActivity, which runs Start and ends in ShareSheet.Show.
 * AndroidMethod.Invoke checks the number and types of arguments before a body runs, so the casts
 * on them here hold, though object and string arguments may still be null.
 */
namespace MobileServices.Device;

/// <summary>
/// The Android classes the desktop knows: <c>android.content.Intent</c> (action, type, string
/// extras, the chooser) and <c>android.app.Activity</c>, whose <c>startActivity</c> opens the
/// share panel for a text-sharing intent.
/// </summary>
internal static class AndroidClasses
{
    public const string Intent = "android.content.Intent";
    public const string Activity = "android.app.Activity";

    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraIntent = "android.intent.extra.INTENT";
    public const string ExtraTitle = "android.intent.extra.TITLE";

    private const string JavaString = "java.lang.String";
    private const string CharSequence = "java.lang.CharSequence";

    /// <summary>What an intent object holds.</summary>
    private sealed class IntentState
    {
        public string? Action;
        public string? Type;
        /// <summary>
        /// Values are strings from putExtra or, in a chooser, the wrapped AndroidObject, which
        /// getStringExtra reports as null. Putting a name again replaces its value.
        /// </summary>
        public readonly Dictionary<string, object?> Extras = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Holds only for intents, whose state is made as an IntentState; the activity's state is a
    /// plain object and would fail the cast.
    /// </summary>
    private static IntentState Of(AndroidObject intent) => (IntentState)intent.State;

    public static IEnumerable<AndroidClassDef> Known(ShareSheet share)
    {
        // Declared before it is assigned because the createChooser lambda captures it; the lambda
        // reads it only when called, after the assignment.
        AndroidClassDef? intentDef = null;
        intentDef = new AndroidClassDef(Intent, () => new IntentState())
            .Static("ACTION_SEND", ActionSend)
            .Static("ACTION_CHOOSER", ActionChooser)
            .Static("EXTRA_TEXT", ExtraText)
            .Static("EXTRA_INTENT", ExtraIntent)
            .Static("EXTRA_TITLE", ExtraTitle)
            .Method("setAction", [JavaString], Intent, (self, a) => { Of(self).Action = (string?)a[0]; return self; })
            .Method("setType", [JavaString], Intent, (self, a) => { Of(self).Type = (string?)a[0]; return self; })
            .Method("putExtra", [JavaString, JavaString], Intent, (self, a) => { Of(self).Extras[Key(a[0])] = a[1]; return self; })
            .Method("getAction", [], JavaString, (self, _) => Of(self).Action)
            .Method("getType", [], JavaString, (self, _) => Of(self).Type)
            .Method("getStringExtra", [JavaString], JavaString, (self, a) => Of(self).Extras.GetValueOrDefault(Key(a[0])) as string)
            .StaticMethod("createChooser", [Intent, CharSequence], Intent, a =>
            {
                var chooser = new AndroidObject(new AndroidClass(intentDef!), new IntentState { Action = ActionChooser });
                // Keeps a reference, so changes made to the wrapped intent before startActivity
                // still count. A null intent is accepted here and rejected in Start.
                Of(chooser).Extras[ExtraIntent] = a[0];
                Of(chooser).Extras[ExtraTitle] = a[1];
                return chooser;
            });
        yield return intentDef;

        yield return new AndroidClassDef(Activity)
            .Method("startActivity", [Intent], null, (_, a) =>
            {
                Start(share, (AndroidObject?)a[0]);
                return null;
            });
    }

    /// <summary>
    /// A null name passes the argument check but cannot be a dictionary key, so it becomes a bridge
    /// exception here.
    /// </summary>
    private static string Key(object? name) =>
        name as string ?? throw new AndroidBridgeException("An intent extra needs a name.");

    /// <summary>Starts what an intent asks for; the desktop can only share text.</summary>
    private static void Start(ShareSheet share, AndroidObject? intent)
    {
        if (intent is null) throw new AndroidBridgeException(Activity + ".startActivity needs an intent.");
        var state = Of(intent);
        string title = "";
        if (state.Action == ActionChooser)
        {
            title = state.Extras.GetValueOrDefault(ExtraTitle) as string ?? "";
            intent = state.Extras.GetValueOrDefault(ExtraIntent) as AndroidObject
                     ?? throw new AndroidBridgeException("The chooser has no intent to choose an app for.");
            // Only one level is unwrapped: a chooser inside a chooser still has ActionChooser and
            // fails the next check.
            state = Of(intent);
        }
        if (state.Action != ActionSend)
            throw new AndroidBridgeException("The desktop cannot start an activity for " + (state.Action ?? "an intent without an action") + ".");
        // The prefix is case-sensitive: "text/plain" passes, "Text/plain" and "image/png" throw.
        if (state.Type is null || !state.Type.StartsWith("text/", StringComparison.Ordinal))
            throw new AndroidBridgeException("The desktop can only share text, not " + (state.Type ?? "an intent without a type") + ".");
        // A null text fails this pattern just like a missing one; an empty string passes.
        if (state.Extras.GetValueOrDefault(ExtraText) is not string text)
            throw new AndroidBridgeException("The intent to share has no " + ExtraText + ".");
        share.Show(title, text);
    }
}
