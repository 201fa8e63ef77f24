using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;

namespace Quenzel.Scenes;

/// <summary>Small builders for the interface: boxes, texts and pressable controls in canvas units (1080 wide).</summary>
internal static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#1F2233");
    public static readonly Color Panel = new(0.08f, 0.09f, 0.16f, 0.86f);
    /// <summary>A popup's own panel: opaque, so nothing of the window below shows through it.</summary>
    public static readonly Color PanelSolid = new(0.09f, 0.1f, 0.18f, 1f);
    /// <summary>The dark backing behind HUD meters: holds the bar and the fire ring off any sky.</summary>
    public static readonly Color Backing = new(0.07f, 0.07f, 0.13f, 0.82f);
    /// <summary>The meter's colour while the ball burns.</summary>
    public static readonly Color Fire = Color.FromHex("#FF9A1F");
    public static readonly Color CoinEdge = Color.FromHex("#D98A00");
    public static readonly Color Dim = new(0.03f, 0.03f, 0.08f, 0.55f);
    public static readonly Color Accent = Color.FromHex("#FFB61E");
    public static readonly Color Good = Color.FromHex("#2ED47A");
    public static readonly Color Soft = new(1, 1, 1, 0.18f);

    public static GameObject Node(App app, string name, Transform parent, Action<UIRect> place)
    {
        var go = app.CreateObject(name, parent);
        place(go.AddComponent<UIRect>());
        return go;
    }

    public static GameObject Full(App app, string name, Transform parent, float inset = 0) => Node(app, name, parent, r => r.Stretch(inset));

    public static UIImage Box(App app, string name, Transform parent, Action<UIRect> place, Color color,
        ImageShape shape = ImageShape.Rounded, float radius = 36, bool raycast = false)
    {
        var go = Node(app, name, parent, place);
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIText Text(App app, string name, Transform parent, Action<UIRect> place, string text, float size,
        Color? color = null, bool bold = true, bool shadow = false, TextAlign align = TextAlign.Center,
        bool outline = false, bool display = false)
    {
        var go = Node(app, name, parent, place);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Bold = bold;
        t.Shadow = shadow;
        t.Outline = outline;
        t.Display = display;
        t.Align = align;
        return t;
    }

    /// <summary>A rounded pressable pill with a label; <paramref name="onClick"/> runs when released over it.</summary>
    public static UIButton Button(App app, string name, Transform parent, Action<UIRect> place, string label, float size,
        Color fill, Action onClick, Color? labelColor = null)
    {
        var img = Box(app, name, parent, place, fill, ImageShape.Rounded, 60, raycast: true);
        var button = img.GameObject.AddComponent<UIButton>();
        button.Click += onClick;
        Text(app, "label", img.Transform, r => r.Stretch(), label, size, labelColor ?? Color.White);
        return button;
    }

    /// <summary>A round icon button with a short label (a glyph or a word).</summary>
    public static UIButton Round(App app, string name, Transform parent, Vector2 anchor, Vector2 offset, float diameter,
        string label, float size, Color fill, Action onClick)
    {
        var img = Box(app, name, parent, r => r.Place(anchor, new Vector2(diameter, diameter), offset), fill, ImageShape.Circle, 0, raycast: true);
        var button = img.GameObject.AddComponent<UIButton>();
        button.Click += onClick;
        Text(app, "label", img.Transform, r => r.Stretch(), label, size);
        return button;
    }

    /// <summary>
    /// A dialog: a full-screen dimmed cover that keeps presses from the play area, with a
    /// rounded panel of the given size in its middle. Returns the cover and the panel.
    /// </summary>
    public static (GameObject Cover, UIImage Panel) Dialog(App app, string name, Transform parent, float width, float height)
    {
        var cover = Full(app, name, parent);
        cover.AddComponent<UIImage>().Color = Dim;
        var panel = Box(app, "Panel", cover.Transform, At(Centre, width: width, height: height), PanelSolid, ImageShape.Rounded, 48, raycast: true);
        return (cover, panel);
    }

    /// <summary>A gold coin: a darker rim, the face, and a small shine at its upper left.</summary>
    public static UIImage Coin(App app, Transform parent, Action<UIRect> place)
    {
        var rim = Box(app, "Coin", parent, place, CoinEdge, ImageShape.Circle);
        Box(app, "Face", rim.Transform, r => Inside(r, left: 0.13f, top: 0.13f, right: 0.87f, bottom: 0.87f), Accent, ImageShape.Circle);
        Box(app, "Shine", rim.Transform, r => Inside(r, left: 0.24f, top: 0.2f, right: 0.46f, bottom: 0.42f), new Color(1, 1, 1, 0.75f), ImageShape.Circle);
        return rim;
    }

    /// <summary>Spans the share of the parent between two corners given as fractions of its size.</summary>
    public static void Inside(UIRect r, float left, float top, float right, float bottom)
    {
        r.AnchorMin = new Vector2(left, top);
        r.AnchorMax = new Vector2(right, bottom);
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
    }

    // Anchor points as fractions of the parent's rectangle, 0,0 at its top left.
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1);

    /// <summary>A fixed-size box centred on <paramref name="anchor"/>, moved from it by x, y (canvas units, y down).</summary>
    public static Action<UIRect> At(Vector2 anchor, float width, float height, float x = 0, float y = 0) =>
        r => r.Place(anchor, new Vector2(width, height), new Vector2(x, y));
}
