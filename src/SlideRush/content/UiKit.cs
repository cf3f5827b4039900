/// <summary>The colours of a button: a vertical gradient, a darker rim and the label colour.</summary>
public readonly record struct ButtonStyle(Color Top, Color Bottom, Color Rim, Color Label)
{
    public static readonly ButtonStyle Green = new(UiKit.Hex("7ee04f"), UiKit.Hex("3fb52c"), UiKit.Hex("2a8a1c"), Color.White);
    public static readonly ButtonStyle Blue = new(UiKit.Hex("5ccbff"), UiKit.Hex("2a95e8"), UiKit.Hex("1c6fb8"), Color.White);
    public static readonly ButtonStyle Coral = new(UiKit.Hex("ff8a7a"), UiKit.Hex("f0554a"), UiKit.Hex("c23b32"), Color.White);
    public static readonly ButtonStyle Yellow = new(UiKit.Hex("ffe37a"), UiKit.Hex("ffc22e"), UiKit.Hex("d99a0b"), UiKit.Hex("7a4a00"));
    public static readonly ButtonStyle White = new(UiKit.Hex("ffffff"), UiKit.Hex("e6f3fb"), UiKit.Hex("b9d8ec"), UiKit.Hex("1c6fb8"));
}

/// <summary>
/// The game's look: palette, fonts, glyphs and the widgets every screen is made of (rounded buttons,
/// pills, the coin, the progress bar, dialogs). Sizes are in reference units of a 1080 x 1920 canvas.
/// </summary>
public static class UiKit
{
    public static int UILayer => LayerMask.NameToLayer("UI");

    // Palette.
    public static readonly Color SkyTop = Hex("4fb8f5");
    public static readonly Color SkyBottom = Hex("c9f0ff");
    public static readonly Color Sky = Hex("4fc3f7");
    public static readonly Color SkyDeep = Hex("1e88e5");
    public static readonly Color Navy = Hex("1d3f66");
    public static readonly Color Ink = Hex("27465f");
    public static readonly Color Sunny = Hex("ffd54f");
    public static readonly Color SunnyDeep = Hex("ffb300");
    public static readonly Color Gold = Hex("ffc928");
    public static readonly Color GoldDeep = Hex("e69500");
    public static readonly Color GoldLight = Hex("ffe88a");
    public static readonly Color Silver = Hex("dfe7ec");
    public static readonly Color SilverDeep = Hex("9fb2bd");
    public static readonly Color Green = Hex("5ccf3a");
    public static readonly Color GreenDeep = Hex("2e9d1f");
    public static readonly Color Coral = Hex("ff6b5e");
    public static readonly Color CoralDeep = Hex("d84338");
    public static readonly Color Grey = Hex("c3ced6");
    public static readonly Color GreyDeep = Hex("8a9aa6");
    public static readonly Color PanelLine = Hex("d6ebf8");
    public static readonly Color Shadow = new(0.05f, 0.18f, 0.35f, 0.28f);
    public static readonly Color Dim = new(0.03f, 0.12f, 0.26f, 0.7f);

    // Glyphs of the icon font.
    public const string ICON_PLAY = "\u25B6";
    public const string ICON_GEAR = "\u2699";
    public const string ICON_REPLAY = "\u21BB";
    /// <summary>A pentagon with a pointed top: the house of the home button.</summary>
    public const string ICON_HOUSE = "\u2617";
    public const string ICON_CLOSE = "\u2715";
    public const string ICON_NOTE = "\u266B";
    public const string ICON_STAR = "\u2605";
    public const string ICON_PENCIL = "\u270E";
    public const string ICON_FLAG = "\u2691";
    public const string ICON_CHECK = "\u2714";

    /// <summary>Bold rounded face for numbers and titles.</summary>
    public static Font? Display { get; private set; }
    /// <summary>Readable face for names and sentences.</summary>
    public static Font? Body { get; private set; }
    /// <summary>A face with the symbol glyphs above.</summary>
    public static Font? Icons { get; private set; }

    public const string DISPLAY_FONT = "Comfortaa-Bold.ttf";
    public const string BODY_FONT = "Quicksand-Bold.ttf";
    public const string ICON_FONT = "DejaVuSans-Bold.ttf";

    /// <summary>Loads the three faces; a missing file is an error that names it.</summary>
    public static void LoadFonts(string fontsDir)
    {
        Display = Font.Load(Path.Combine(fontsDir, DISPLAY_FONT));
        Body = Font.Load(Path.Combine(fontsDir, BODY_FONT));
        Icons = Font.Load(Path.Combine(fontsDir, ICON_FONT));
        // Names and symbols in scripts the display faces lack are drawn by the icon face.
        Display.Fallback = Icons;
        Body.Fallback = Icons;
        Font.Default = Body;
    }

    public static Color Hex(string hex) => Color.Hex(hex);

    // ---- building blocks ------------------------------------------------------------------------

    /// <summary>A UI child on the UI layer.</summary>
    public static GameObject Node(GameObject parent, string name)
    {
        var go = parent.CreateChild(name, rect: true);
        go.Layer = UILayer;
        return go;
    }

    public static RectTransform Rt(GameObject go) => (RectTransform)go.Transform;

    /// <summary>A node anchored at a point of its parent (anchor = pivot), with a size and an offset.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var go = Node(parent, name);
        Rt(go).Place(anchor, size, offset);
        return go;
    }

    /// <summary>A node stretched over its parent with margins.</summary>
    public static GameObject Stretched(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = Node(parent, name);
        Rt(go).Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>A rounded, optionally shadowed, colour shape.</summary>
    public static Image Shape(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color,
        float radius = 0, Color? bottom = null, float shadow = 0, bool raycast = false)
    {
        var go = Node(parent, name, anchor, size, offset);
        return Paint(go, color, radius, bottom, shadow, raycast);
    }

    public static Image Paint(GameObject go, Color color, float radius = 0, Color? bottom = null, float shadow = 0, bool raycast = false)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.GradientBottom = bottom;
        img.RaycastTarget = raycast;
        if (shadow > 0)
        {
            img.ShadowOffset = new Vector2(0, -shadow);
            img.ShadowColor = Shadow;
        }
        return img;
    }

    public static Text Label(GameObject parent, string name, string value, Font? font, float size, Color color,
        Vector2 anchor, Vector2 box, Vector2 offset, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Node(parent, name, anchor, box, offset);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text FillLabel(GameObject parent, string name, string value, Font? font, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Stretched(parent, name);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>Chunky title text: a thick dark outline and a drop shadow.</summary>
    public static Text Outlined(Text t, Color outline, float width, float shadow = 8)
    {
        t.OutlineColor = outline;
        t.OutlineWidth = width;
        t.ShadowOffset = new Vector2(0, -shadow);
        t.ShadowColor = new Color(0, 0, 0, 0.25f);
        return t;
    }

    public static Text Icon(GameObject parent, string name, string glyph, float size, Color color, Vector2 anchor, Vector2 offset)
        => Label(parent, name, glyph, Icons, size, color, anchor, new Vector2(size * 1.3f, size * 1.3f), offset);

    // ---- widgets --------------------------------------------------------------------------------

    /// <summary>
    /// A rounded gradient button with a rim, a drop shadow, and an icon and / or a label. The
    /// button's own image catches the touch; its children are decoration.
    /// </summary>
    public static Button Button(GameObject parent, string name, ButtonStyle style, Vector2 anchor, Vector2 size, Vector2 offset,
        string? label = null, string? icon = null, float labelSize = 0, float? radius = null)
    {
        var go = Node(parent, name, anchor, size, offset);
        float r = radius ?? MathF.Min(size.X, size.Y) * 0.32f;
        var img = Paint(go, style.Top, r, style.Bottom, shadow: 12, raycast: true);
        img.OutlineColor = style.Rim;
        img.OutlineWidth = 6;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        go.AddComponent<ZorirUvudButton>();
        // A soft highlight across the upper half reads as a glossy, pressable surface.
        Shape(go, "Gloss", new Vector2(0.5f, 1), new Vector2(size.X - r, size.Y * 0.3f), new Vector2(0, -size.Y * 0.1f),
            new Color(1, 1, 1, 0.22f), size.Y * 0.15f);
        float ls = labelSize > 0 ? labelSize : MathF.Min(size.Y * 0.42f, 80);
        if (icon != null && label != null)
        {
            float iconSize = ls * 1.05f;
            var text = Label(go, "Label", label, Display, ls, style.Label, new Vector2(0.5f, 0.5f),
                new Vector2(size.X - iconSize * 2, size.Y), new Vector2(iconSize * 0.45f, 0));
            Outlined(text, style.Rim, 5, 4);
            var ic = Icon(go, "Icon", icon, iconSize, style.Label, new Vector2(0, 0.5f), new Vector2(size.X * 0.1f + iconSize * 0.1f, 0));
            ic.OutlineColor = style.Rim;
            ic.OutlineWidth = 4;
        }
        else if (label != null)
        {
            var text = Label(go, "Label", label, Display, ls, style.Label, new Vector2(0.5f, 0.5f), new Vector2(size.X - 40, size.Y), Vector2.Zero);
            Outlined(text, style.Rim, 5, 4);
        }
        else if (icon != null)
        {
            var ic = Icon(go, "Icon", icon, size.Y * 0.6f, style.Label, new Vector2(0.5f, 0.5f), new Vector2(0, 2));
            ic.OutlineColor = style.Rim;
            ic.OutlineWidth = 4;
        }
        return button;
    }

    /// <summary>A button with a house on it: a pentagon glyph for the house and a shape for the door.</summary>
    public static Button HomeButton(GameObject parent, string name, ButtonStyle style, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var button = Button(parent, name, style, anchor, size, offset);
        float s = MathF.Min(size.X, size.Y) * 0.62f;
        var house = Label(button.GameObject, "Icon", ICON_HOUSE, Icons, s, style.Label, new Vector2(0.5f, 0.5f), new Vector2(s * 1.3f, s * 1.3f), new Vector2(0, 4));
        house.ShrinkToFit = false;
        house.OutlineColor = style.Rim;
        house.OutlineWidth = 4;
        Shape(button.GameObject, "Door", new Vector2(0.5f, 0.5f), new Vector2(s * 0.2f, s * 0.3f), new Vector2(0, -s * 0.2f), style.Rim, s * 0.05f);
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button RoundButton(GameObject parent, string name, ButtonStyle style, string icon, float diameter, Vector2 anchor, Vector2 offset)
        => Button(parent, name, style, anchor, new Vector2(diameter, diameter), offset, icon: icon, radius: diameter / 2);

    /// <summary>A white counter pill with a rim; content goes inside it.</summary>
    public static Image Pill(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color? color = null)
    {
        var img = Shape(parent, name, anchor, size, offset, color ?? Color.White, size.Y / 2, null, shadow: 8);
        img.OutlineColor = PanelLine;
        img.OutlineWidth = 5;
        return img;
    }

    /// <summary>A gold coin made of discs: rim, face, inner ring, embossed star and a shine.</summary>
    public static GameObject Coin(GameObject parent, string name, float diameter, Vector2 anchor, Vector2 offset)
    {
        var go = Node(parent, name, anchor, new Vector2(diameter, diameter), offset);
        var rim = Paint(go, GoldDeep, diameter / 2);
        rim.ShadowOffset = new Vector2(0, -diameter * 0.06f);
        rim.ShadowColor = Shadow;
        float face = diameter * 0.86f;
        Shape(go, "Face", new Vector2(0.5f, 0.5f), new Vector2(face, face), new Vector2(0, diameter * 0.03f), Gold, face / 2, Hex("ffb000"));
        float inner = diameter * 0.62f;
        var ring = Shape(go, "Ring", new Vector2(0.5f, 0.5f), new Vector2(inner, inner), new Vector2(0, diameter * 0.03f), GoldLight, inner / 2, Gold);
        ring.OutlineColor = GoldDeep;
        ring.OutlineWidth = MathF.Max(2, diameter * 0.045f);
        var star = Label(go, "Star", ICON_STAR, Icons, diameter * 0.42f, GoldDeep, new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter), new Vector2(0, diameter * 0.03f));
        star.ShrinkToFit = false;
        Shape(go, "Shine", new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.26f, diameter * 0.14f), new Vector2(-diameter * 0.2f, diameter * 0.26f),
            new Color(1, 1, 1, 0.75f), diameter * 0.07f);
        return go;
    }

    /// <summary>A rounded track with a rounded filled image inside it; returns the fill.</summary>
    public static Image ProgressBar(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color fill, Color fillBottom)
    {
        var track = Shape(parent, name, anchor, size, offset, Hex("1d5f99").WithAlpha(0.35f), size.Y / 2);
        track.OutlineColor = Color.White;
        track.OutlineWidth = 6;
        float pad = 10;
        var fillImg = Shape(track.GameObject, "Fill", new Vector2(0, 0.5f), new Vector2(size.X - pad * 2, size.Y - pad * 2), new Vector2(pad, 0),
            fill, (size.Y - pad * 2) / 2, fillBottom);
        fillImg.Type = ImageType.Filled;
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillOrigin = 0;
        fillImg.FillAmount = 0;
        return fillImg;
    }

    /// <summary>A full-screen dim layer behind a dialog; it also swallows taps meant for what lies below.</summary>
    public static Image Backdrop(GameObject parent, Color? color = null)
    {
        var go = Stretched(parent, "Backdrop", -200, -200, -200, -200);
        return Paint(go, color ?? Dim, raycast: true);
    }

    /// <summary>A white rounded dialog panel with a soft shadow.</summary>
    public static Image DialogPanel(GameObject parent, string name, Vector2 size, Vector2 offset)
    {
        var img = Shape(parent, name, new Vector2(0.5f, 0.5f), size, offset, Color.White, 56, Hex("eef8ff"), shadow: 22, raycast: true);
        img.OutlineColor = PanelLine;
        img.OutlineWidth = 8;
        return img;
    }

    /// <summary>A ribbon banner with a big outlined title; folded tails stick out behind both ends.</summary>
    public static Text Banner(GameObject parent, string name, string title, ButtonStyle style, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize)
    {
        var root = Node(parent, name, anchor, size, offset);
        foreach (float side in new[] { -1f, 1f })
        {
            Shape(root, side < 0 ? "TailLeft" : "TailRight", new Vector2(side < 0 ? 0 : 1, 0.5f), new Vector2(120, size.Y * 0.72f),
                new Vector2(side * 60, -size.Y * 0.16f), style.Rim, size.Y * 0.14f, shadow: 10);
        }
        var body = Stretched(root, "Ribbon");
        var img = Paint(body, style.Top, size.Y * 0.3f, style.Bottom, shadow: 14);
        img.OutlineColor = style.Rim;
        img.OutlineWidth = 8;
        var text = FillLabel(body, "Title", title, Display, fontSize, Color.White);
        Outlined(text, style.Rim, 10, 6);
        return text;
    }
}
