using Game.Content.Art;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Scenes;

/// <summary>Shorthands for laying out the game's panels, texts and buttons in scene content.</summary>
public static class UiKit
{
    /// <summary>A top node covering the whole canvas, drawn above canvases of a lower order.</summary>
    public static SceneNode Canvas(SceneBuilder scene, string name, int order = 0)
    {
        var root = scene.Root(name);
        root.Layout.Stretch();
        root.Add(new UiCanvas { SortOrder = order });
        return root;
    }

    public static SceneNode Node(SceneNode parent, string name, float anchorX, float anchorY, float x, float y, float w, float h)
    {
        var n = parent.Child(name);
        n.Layout.Place(anchorX, anchorY, x, y, w, h);
        return n;
    }

    /// <summary>A node filling its parent.</summary>
    public static SceneNode Fill(SceneNode parent, string name, float margin = 0)
    {
        var n = parent.Child(name);
        n.Layout.Stretch(margin, margin, margin, margin);
        return n;
    }

    public static ImageWidget Image(SceneNode node, Sprite? sprite, Rgba? color = null, bool raycast = false)
    {
        return node.Add(new ImageWidget { Sprite = sprite, Color = color ?? Rgba.White, RaycastTarget = raycast });
    }

    /// <summary>A dark rounded panel that takes the clicks over its area; a solid one hides what is behind it.</summary>
    public static SceneNode Panel(SceneNode parent, string name, float x, float y, float w, float h, bool solid = false)
    {
        var n = Node(parent, name, 0.5f, 0.5f, x, y, w, h);
        Image(n, solid ? UiSprites.PanelSolid : UiSprites.Panel, raycast: true);
        return n;
    }

    /// <summary>A full-canvas dimmer that blocks what is under a popup.</summary>
    public static SceneNode Shade(SceneNode parent, string name, byte alpha = 170)
    {
        var n = Fill(parent, name);
        n.Add(new ImageWidget { Color = new Rgba(0, 0, 0, alpha), RaycastTarget = true });
        return n;
    }

    public static TextWidget Text(SceneNode node, string text, float size, Rgba? color = null,
        TextAlign align = TextAlign.Center, bool shadow = true)
    {
        return node.Add(new TextWidget
        {
            Text = text, FontSize = size, Color = color ?? UiSprites.Cream, Align = align, Shadow = shadow,
        });
    }

    public static TextWidget Label(SceneNode parent, string name, string text, float size,
        float anchorX, float anchorY, float x, float y, float w, float h, Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        return Text(Node(parent, name, anchorX, anchorY, x, y, w, h), text, size, color, align);
    }

    /// <summary>A button with a label, bound to an operation.</summary>
    public static Button Button(SceneNode parent, string name, string label, float anchorX, float anchorY,
        float x, float y, float w, float h, Action? onClick = null, bool dark = false, float fontSize = 30)
    {
        var n = Node(parent, name, anchorX, anchorY, x, y, w, h);
        Image(n, dark ? UiSprites.ButtonDark : UiSprites.Button, raycast: true);
        var b = n.Add(new Button());
        if (onClick is not null) b.OnClick(onClick);
        if (label.Length > 0)
        {
            var t = Fill(n, "Label");
            Text(t, label, fontSize, Rgba.White);
        }
        return b;
    }
    /// <summary>A picture that takes no clicks, kept in proportion inside its box.</summary>
    public static SceneNode Icon(SceneNode parent, string name, Sprite sprite, float anchorX, float anchorY,
        float x, float y, float w, float h, Rgba? color = null)
    {
        var n = Node(parent, name, anchorX, anchorY, x, y, w, h);
        n.Add(new ImageWidget { Sprite = sprite, Color = color ?? Rgba.White, RaycastTarget = false, PreserveAspect = true });
        return n;
    }

    /// <summary>A button drawn as a picture of its own (an arrow, a cross, a switch), bound to an operation.</summary>
    public static Button PictureButton(SceneNode parent, string name, Sprite sprite, float anchorX, float anchorY,
        float x, float y, float w, float h, Action? onClick = null)
    {
        var n = Node(parent, name, anchorX, anchorY, x, y, w, h);
        n.Add(new ImageWidget { Sprite = sprite, RaycastTarget = true, PreserveAspect = true });
        var b = n.Add(new Button());
        if (onClick is not null) b.OnClick(onClick);
        return b;
    }

    /// <summary>A strip across the whole width of its parent, at its top (anchorY 0) or bottom (1).</summary>
    public static SceneNode Strip(SceneNode parent, string name, float anchorY, float height)
    {
        var n = parent.Child(name);
        var l = n.Layout;
        l.AnchorMin = new System.Numerics.Vector2(0, anchorY);
        l.AnchorMax = new System.Numerics.Vector2(1, anchorY);
        l.Pivot = new System.Numerics.Vector2(0.5f, anchorY);
        l.Position = System.Numerics.Vector2.Zero;
        l.Size = new System.Numerics.Vector2(0, height);
        return n;
    }

    /// <summary>
    /// A popup: a full-canvas shade that blocks what is under it and a panel in the middle with a
    /// title, on the overlay stack while shown; a back press over it does <paramref name="back"/>.
    /// Returns the popup's top node (show and hide this one) and its panel.
    /// </summary>
    public static (SceneNode Popup, SceneNode Box) Popup(SceneNode parent, string name, float w, float h,
        string title, Rgba? titleColor = null, float y = 0, Action? back = null)
    {
        var popup = Fill(parent, name);
        var modal = popup.Add(new ModalPanel());
        if (back is not null) modal.OnBack(back);
        Shade(popup, "Shade");
        var box = Panel(popup, "Box", 0, y, w, h, solid: true);
        if (title.Length > 0) Label(box, "Title", title, 40, 0.5f, 0f, 0, 26, w - 140, 52, titleColor ?? Rgba.White);
        return (popup, box);
    }
}
