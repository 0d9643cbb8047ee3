namespace MobileServices.Device;

/// <summary>A class, method or field the desktop's Android bridge does not know, or a call that does not fit it.</summary>
public sealed class AndroidBridgeException : InvalidOperationException
{
    public AndroidBridgeException(string message) : base(message) { }
}

/// <summary>
/// The few Android classes the game talks to, written for the desktop: a registry of known
/// classes with their static string fields, static methods and instance methods. Anything it
/// does not know is an <see cref="AndroidBridgeException"/> naming it, never a silent success.
/// Belongs to the main thread.
/// </summary>
public sealed class AndroidBridge
{
    private readonly Dictionary<string, AndroidClassDef> _classes = new(StringComparer.Ordinal);

    public AndroidBridge(ShareSheet share)
    {
        foreach (var def in AndroidClasses.Known(share)) _classes.Add(def.Name, def);
        CurrentActivity = new AndroidObject(GetClass(AndroidClasses.Activity), new object());
    }

    /// <summary>The game's activity: it starts the activities of intents (the share sheet).</summary>
    public AndroidObject CurrentActivity { get; }

    public AndroidClass GetClass(string name)
    {
        if (name is not null && _classes.TryGetValue(name, out var def)) return new AndroidClass(def);
        throw new AndroidBridgeException("The desktop has no Android class " + (name ?? "(null)") + ".");
    }

    /// <summary>A new object of a class, made with no constructor arguments.</summary>
    public AndroidObject New(string className)
    {
        var cls = GetClass(className);
        if (cls.Def.Create is not { } create)
            throw new AndroidBridgeException("An object of " + cls.Name + " cannot be created on the desktop.");
        return new AndroidObject(cls, create());
    }
}

/// <summary>An Android class: its static string fields and static methods.</summary>
public sealed class AndroidClass
{
    internal AndroidClass(AndroidClassDef def) => Def = def;

    internal AndroidClassDef Def { get; }

    public string Name => Def.Name;

    /// <summary>The value of a static field.</summary>
    public T GetStatic<T>(string field)
    {
        if (field is null || !Def.Statics.TryGetValue(field, out var value))
            throw new AndroidBridgeException(Name + " has no static field " + (field ?? "(null)") + " on the desktop.");
        if (value is T t) return t;
        throw new AndroidBridgeException(Name + "." + field + " is a " + AndroidClassDef.JavaTypeOf(value) +
                                         ", not a " + typeof(T).Name + ".");
    }

    /// <summary>Calls a static method and returns its result.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        var m = AndroidClassDef.WithResult(Def.StaticMethod(method));
        return AndroidClassDef.Result<T>(m, m.Invoke(null, args));
    }

    /// <summary>Calls a static method, leaving any result.</summary>
    public void CallStatic(string method, params object?[] args) => Def.StaticMethod(method).Invoke(null, args);

    public override string ToString() => Name;
}

/// <summary>An object of an Android class.</summary>
public sealed class AndroidObject
{
    internal AndroidObject(AndroidClass cls, object state)
    {
        Class = cls;
        State = state;
    }

    public AndroidClass Class { get; }

    internal object State { get; }

    /// <summary>Calls an instance method and returns its result.</summary>
    public T Call<T>(string method, params object?[] args)
    {
        var m = AndroidClassDef.WithResult(Class.Def.Method(method));
        return AndroidClassDef.Result<T>(m, m.Invoke(this, args));
    }

    /// <summary>Calls an instance method, leaving any result.</summary>
    public void Call(string method, params object?[] args) => Class.Def.Method(method).Invoke(this, args);

    public override string ToString() => Class.Name + " object";
}

/// <summary>One method of a known class: its parameter types (Java names), whether it returns something, and what it does.</summary>
internal sealed class AndroidMethod
{
    private readonly Func<AndroidObject?, object?[], object?> _body;

    public AndroidMethod(string owner, string name, string[] parameters, string? returns, Func<AndroidObject?, object?[], object?> body)
    {
        Owner = owner;
        Name = name;
        Parameters = parameters;
        Returns = returns;
        _body = body;
    }

    public string Owner { get; }
    public string Name { get; }
    public string[] Parameters { get; }

    /// <summary>The Java type of the result; null for a method that returns nothing.</summary>
    public string? Returns { get; }

    public object? Invoke(AndroidObject? self, object?[]? args)
    {
        args ??= [null];
        bool fits = args.Length == Parameters.Length;
        for (int i = 0; fits && i < args.Length; i++) fits = AndroidClassDef.Accepts(Parameters[i], args[i]);
        if (!fits)
            throw new AndroidBridgeException(Owner + "." + Name + " takes (" + string.Join(", ", Parameters) + ") on the desktop; it was given (" +
                                             string.Join(", ", args.Select(AndroidClassDef.JavaTypeOf)) + ").");
        return _body(self, args);
    }
}

/// <summary>A known class: how to make an object of it, its static fields and its methods.</summary>
internal sealed class AndroidClassDef
{
    public AndroidClassDef(string name, Func<object>? create = null)
    {
        Name = name;
        Create = create;
    }

    public string Name { get; }
    public Func<object>? Create { get; }
    public Dictionary<string, object> Statics { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AndroidMethod> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AndroidMethod> Methods { get; } = new(StringComparer.Ordinal);

    public AndroidClassDef Static(string field, string value)
    {
        Statics.Add(field, value);
        return this;
    }

    public AndroidClassDef StaticMethod(string name, string[] parameters, string? returns, Func<object?[], object?> body)
    {
        StaticMethods.Add(name, new AndroidMethod(Name, name, parameters, returns, (_, a) => body(a)));
        return this;
    }

    public AndroidClassDef Method(string name, string[] parameters, string? returns, Func<AndroidObject, object?[], object?> body)
    {
        Methods.Add(name, new AndroidMethod(Name, name, parameters, returns, (self, a) => body(self!, a)));
        return this;
    }

    public AndroidMethod StaticMethod(string? name) =>
        name is not null && StaticMethods.TryGetValue(name, out var m)
            ? m
            : throw new AndroidBridgeException(Name + " has no static method " + (name ?? "(null)") + " on the desktop.");

    public AndroidMethod Method(string? name) =>
        name is not null && Methods.TryGetValue(name, out var m)
            ? m
            : throw new AndroidBridgeException(Name + " has no method " + (name ?? "(null)") + " on the desktop.");

    /// <summary>The method, checked before it runs to be one that returns something.</summary>
    public static AndroidMethod WithResult(AndroidMethod m) =>
        m.Returns is null ? throw new AndroidBridgeException(m.Owner + "." + m.Name + " returns nothing.") : m;

    public static T Result<T>(AndroidMethod m, object? value)
    {
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new AndroidBridgeException(m.Owner + "." + m.Name + " returns a " + m.Returns + ", not a " + typeof(T).Name + ".");
    }

    public static bool Accepts(string javaType, object? arg) => javaType switch
    {
        "java.lang.String" => arg is null or string,
        "java.lang.CharSequence" => arg is null or string,
        "int" => arg is int,
        "boolean" => arg is bool,
        _ => arg is null || (arg is AndroidObject o && o.Class.Name == javaType),
    };

    public static string JavaTypeOf(object? value) => value switch
    {
        null => "null",
        string => "java.lang.String",
        int => "int",
        bool => "boolean",
        AndroidObject o => o.Class.Name,
        _ => value.GetType().FullName ?? value.GetType().Name,
    };
}
