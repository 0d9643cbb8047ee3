namespace Game.Menus;

/// <summary>
/// The wires a component needs that its scene finds as it is built (a component on a node, a
/// child by its name): one that is not there stops the scene's build with one line that names the
/// component and the wire, instead of a control that quietly does nothing.
/// </summary>
public static class SceneWires
{
    /// <summary>The wire found, or the build stops: "Player_Selection is missing its wire CarPaint of Car3."</summary>
    public static T Need<T>(T? found, string component, string wire) where T : class =>
        found ?? throw new InvalidOperationException(Missing(component, wire));

    /// <summary>The line a missing wire stops the build with.</summary>
    public static string Missing(string component, string wire) => component + " is missing its wire " + wire + ".";
}

/// <summary>
/// A component that its scene makes after the controls that call it, since it takes those
/// controls' nodes when made. The controls call it through this; a scene that forgot to make it
/// is told so, by name, the first time one is used.
/// </summary>
public sealed class Later<T> where T : class
{
    private readonly string _component;
    private T? _made;

    public Later(string component) => _component = component;

    /// <summary>Takes the component once it is made, and hands it back.</summary>
    public T Made(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (_made is not null) throw new InvalidOperationException(_component + " was made twice.");
        _made = component;
        return component;
    }

    /// <summary>The component; the scene's build stops when it was not made.</summary>
    public T Value => _made ?? throw new InvalidOperationException(NotMade(_component));

    /// <summary>The line a component its scene never made stops the build with.</summary>
    public static string NotMade(string component) => "The scene did not make " + component + ", which its controls call.";

    /// <summary>A control's action on the component.</summary>
    public Action Do(Action<T> act) => () => act(Value);

    /// <summary>A control's action with a number (a step, a choice) on the component.</summary>
    public Action<int> Do(Action<T, int> act) => n => act(Value, n);
}
