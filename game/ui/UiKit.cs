using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The one way the game builds UI: every template, screen and run-time row makes its objects
/// here, so a look is decided once. Sizes and positions are canvas units of the 1280 x 720
/// reference; each maker puts its object under the parent, centred on its anchor unless an
/// <see cref="Anchor"/> is given, and returns the component a caller wires.
///
/// Pieces: <see cref="Rect"/> (an empty rectangle), <see cref="Fill"/> (a plain colour over the
/// parent), <see cref="Label"/> (a text in the language's font, sized by its role),
/// <see cref="Icon"/> (a sprite at its native size), <see cref="Panel"/> (a sliced panel of any
/// size), <see cref="Button"/> (a sliced colour button with its label as first child),
/// <see cref="IconButton"/> (a sprite button), <see cref="CloseButton"/> (the round close button on
/// a panel's top-right corner), <see cref="Column"/> / <see cref="Row"/> (stacks that place their
/// children and can size themselves to them) and <see cref="Fixed"/> (a child a stack must not resize).
/// </summary>
public static partial class UiKit
{
    public const string PanelSprite = "panel_info";
    public const string CloseSprite = "btn_close";
    public const float CloseSize = 56f;
    public const float ButtonHeight = 60f;

    public static readonly Color TextShadow = new(0, 0, 0, 0.75f);

    /// <summary>An atlas sprite by name, or null (logged once by the lookup) when the atlas lacks it.</summary>
    public static Sprite? Sprite(string name) => Resources.TryLoad<Sprite>(name);

    /// <summary>The root rectangle of a template, not under any parent yet (a dialog's root, centred where it is shown).</summary>
    public static RectTransform Root(string name, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An empty rectangle.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size = default, Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetAnchor(anchor);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent) => Rect(name, parent, anchor: Anchor.Stretch);

    /// <summary>A plain colour over the whole parent (a backdrop, a fade); it takes presses only when asked.</summary>
    public static Image Fill(string name, Transform parent, Color color, bool raycast = false)
    {
        var image = Stretch(name, parent).gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// A plain colour over the whole window whatever the parent's size (an overlay a dialog or a
    /// screen puts up); it takes the presses under it, so nothing behind reacts.
    /// </summary>
    public static Image ScreenCover(string name, Transform parent, Color color)
    {
        var image = Rect(name, parent).gameObject.AddComponent<Image>();
        image.color = color;
        var rt = image.rectTransform;
        var scale = rt.lossyScale;
        rt.position = new Vector3(Screen.width / 2f, Screen.height / 2f, 0);
        rt.sizeDelta = new Vector2(Screen.width / (scale.X == 0 ? 1 : scale.X), Screen.height / (scale.Y == 0 ? 1 : scale.Y));
        return image;
    }

    /// <summary>A white text with a soft shadow, centred in its box, in the language's font at its role's size.</summary>
    public static Text Label(string name, Transform parent, LabelText text, Vector2 size, Vector2 at = default,
        TextRole role = TextRole.Body, Anchor anchor = Anchor.Center)
    {
        var t = Rect(name, parent, size, at, anchor).gameObject.AddComponent<Text>();
        t.gameObject.AddComponent<UiTextRole>().role = role;
        t.font = role == TextRole.Hud ? Resources.TryLoad<Font>(UiText.PixelFont) : UiText.LanguageFont();
        t.fontSize = UiText.Size(role, t.font);
        KeyedText.Show(t, text);
        t.color = Color.White;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        var shadow = t.gameObject.AddComponent<Shadow>();
        shadow.effectColor = TextShadow;
        shadow.effectDistance = role == TextRole.Hud ? new Vector2(1, -1) : new Vector2(2, -2);
        return t;
    }

    /// <summary>A label that wraps at its width and grows downwards as it needs (a message, a paragraph).</summary>
    public static Text Paragraph(string name, Transform parent, LabelText text, float width, Vector2 at = default,
        TextRole role = TextRole.Body, Anchor anchor = Anchor.Center)
    {
        var t = Label(name, parent, text, new Vector2(width, 40), at, role, anchor);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.lineSpacing = 1.2f;
        return t;
    }

    /// <summary>The floating label's outline and drop shadow, in reference units (y up).</summary>
    public static readonly Vector2 FloatingOutline = new(2, -2), FloatingShadow = new(3, -4);

    /// <summary>A gain label that floats over a screen: white with a black outline and shadow, one line, in the language's font.</summary>
    public static Text FloatingLabel(string name, Transform? parent, LabelText text)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(100, 100);
        // It floats over anything, white buttons and arrows too: an outline of one unit left the
        // white glyphs lost on white, two keep every stroke ringed in black.
        var outline = rt.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.Black;
        outline.effectDistance = FloatingOutline;
        var shadow = rt.gameObject.AddComponent<Shadow>();
        shadow.effectColor = Color.Black;
        shadow.effectDistance = FloatingShadow;
        rt.gameObject.AddComponent<UiTextRole>().role = TextRole.Popup;
        var label = rt.gameObject.AddComponent<Text>();
        UiText.ApplyLanguageFont(label);
        KeyedText.Show(label, text);
        label.color = Color.White;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A sprite at its native size (or the size given); a missing sprite draws as a grey square so the gap shows.</summary>
    public static Image Icon(string name, Transform parent, string sprite, Vector2 at = default, Vector2? size = null, Anchor anchor = Anchor.Center)
    {
        var image = Rect(name, parent, size ?? Vector2.Zero, at, anchor).gameObject.AddComponent<Image>();
        image.raycastTarget = false;
        image.sprite = Sprite(sprite);
        if (image.sprite == null) image.color = Missing;
        if (size == null)
        {
            if (image.sprite != null) image.SetNativeSize();
            else image.rectTransform.sizeDelta = new Vector2(32, 32);
            image.rectTransform.SetAnchor(anchor);
        }
        return image;
    }

    public const string SpinnerSprite = "loading-0", SpinnerClip = "images/loading-sheet/Loading";

    /// <summary>The turning loading sprite, at its native size or the size given.</summary>
    public static Image Spinner(string name, Transform parent, Vector2 at = default, Vector2? size = null, Anchor anchor = Anchor.Center)
    {
        var image = Icon(name, parent, SpinnerSprite, at, size, anchor);
        var animator = image.gameObject.AddComponent<Animator>();
        if (Resources.TryLoad<AnimationClip>(SpinnerClip) is { } clip) animator.Play(clip);
        animator.loop = true;
        return image;
    }

    /// <summary>A panel of any size, sliced from a panel sprite so its border keeps its pixels.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, string sprite = PanelSprite, Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var image = Rect(name, parent, size, at, anchor).gameObject.AddComponent<Image>();
        Slice(image, sprite, PanelFallback);
        return image;
    }

    /// <summary>
    /// A colour button <paramref name="width"/> wide at the buttons' height, sliced from a button
    /// sprite; its label (first child) shrinks to fit a long translation.
    /// </summary>
    public static Button Button(string name, Transform parent, string sprite, float width, LabelText label, Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var host = Rect(name, parent, new Vector2(width, ButtonHeight), at, anchor).gameObject.AddComponent<Image>();
        var button = host.gameObject.AddComponent<Button>();
        Slice(host, sprite, ButtonFallback);
        // The label keeps clear of the end caps.
        float caps = host.sprite != null ? host.sprite.border.X + host.sprite.border.Z : 0f;
        var text = Label("Label", host.transform, label, new Vector2(width - caps - 4, ButtonHeight - 12), new Vector2(0, 3), TextRole.Button);
        text.resizeTextForBestFit = true;
        UiText.Resize(text);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }

    /// <summary>The label of a kit button (its first child).</summary>
    public static Text LabelOf(Button button) =>
        button.transform.GetChild(0).GetComponent<Text>() ?? throw new InvalidOperationException($"Button '{button.name}' has no label");

    /// <summary>A button drawn by one sprite at its native size (or the size given).</summary>
    public static Button IconButton(string name, Transform parent, string sprite, Vector2 at = default, Vector2? size = null, Anchor anchor = Anchor.Center)
    {
        var image = Icon(name, parent, sprite, at, size, anchor);
        image.raycastTarget = true;
        return image.gameObject.AddComponent<Button>();
    }

    /// <summary>The name of every dialog's close button, which the back key presses.</summary>
    public const string CloseButtonName = "BtnClose";

    /// <summary>The round close button, its centre just inside the parent's top-right corner.</summary>
    public static Button CloseButton(Transform parent)
    {
        var close = IconButton(CloseButtonName, parent, CloseSprite, new Vector2(-10, -10), new Vector2(CloseSize, CloseSize));
        var rt = close.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        return close;
    }

    /// <summary>
    /// A screen's background art over the whole parent, whatever the window's shape: the art
    /// keeps its proportions, spans the parent's width and sits on its bottom edge (its top is cut
    /// in a wide window); above it, in a tall one, the sky colour goes on. It takes no presses.
    /// </summary>
    public static Image Background(string name, Transform parent, string sprite, Color sky)
    {
        var fill = Fill(name, parent, sky);
        var art = Rect("Art", fill.transform, anchor: Anchor.Bottom).gameObject.AddComponent<Image>();
        art.raycastTarget = false;
        art.sprite = Sprite(sprite);
        if (art.sprite == null) art.color = Color.Clear;
        else art.gameObject.AddComponent<FitWidth>().aspect = art.sprite.rect.height / art.sprite.rect.width;
        return fill;
    }

    /// <summary>A label that shrinks its text (down to half its role's size) to stay inside its box.</summary>
    public static Text BestFit(Text text)
    {
        text.resizeTextForBestFit = true;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        UiText.Resize(text);
        return text;
    }

    public const string ToggleSprite = "checkbox", ToggleMark = "icon_check";

    /// <summary>
    /// An on/off box: a click flips it and reports the new value; the check mark shows while it is
    /// on. Shown settings use <see cref="Engine.UI.Toggle.SetIsOnWithoutNotify"/>.
    /// </summary>
    public static Engine.UI.Toggle Toggle(string name, Transform parent, Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var box = Icon(name, parent, ToggleSprite, at, anchor: anchor);
        box.raycastTarget = true;
        var mark = Icon("Checkmark", box.transform, ToggleMark);
        var toggle = box.gameObject.AddComponent<Engine.UI.Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        return toggle;
    }

    public const string FieldSprite = "panel_paper";
    public const float FieldPadding = 16f;
    static readonly Color FieldInk = Color.FromHex("#2B2133");
    static readonly Color FieldHint = new(0.17f, 0.13f, 0.2f, 0.45f);

    /// <summary>
    /// A text field on a paper panel: a click gives it the keyboard; the typed text wraps inside
    /// the panel in the language's font, dark on the paper, with the hint shown while it is empty.
    /// </summary>
    public static InputField TextField(string name, Transform parent, Vector2 size, string hint, Vector2 at = default,
        bool multiLine = true, Anchor anchor = Anchor.Center)
    {
        var panel = Panel(name, parent, size, FieldSprite, at, anchor);
        var field = panel.gameObject.AddComponent<InputField>();
        field.targetGraphic = panel;
        field.lineType = multiLine ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine;
        Text Inside(string n, string s, Color colour)
        {
            var t = Label(n, panel.transform, s, Vector2.Zero, role: TextRole.Body, anchor: Anchor.Stretch);
            t.rectTransform.offsetMin = new Vector2(FieldPadding, FieldPadding);
            t.rectTransform.offsetMax = new Vector2(-FieldPadding, -FieldPadding);
            t.alignment = TextAnchor.UpperLeft;
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            t.verticalOverflow = VerticalWrapMode.Truncate;
            t.lineSpacing = 1.2f;
            t.color = colour;
            t.GetComponent<Shadow>()!.effectColor = Color.Clear;
            return t;
        }
        field.placeholder = Inside("Placeholder", hint, FieldHint);
        field.textComponent = Inside("Text", "", FieldInk);
        return field;
    }

    /// <summary>
    /// A vertical stack: its active children one under another at their preferred heights,
    /// <paramref name="spacing"/> apart inside <paramref name="padding"/>, aligned as asked. With
    /// <paramref name="fit"/> the stack's height follows its content (growing from its pivot), so a
    /// panel made a column sizes itself to its texts and buttons. Give an image child a
    /// <see cref="LayoutElement"/> (or use <see cref="Fixed"/>) when its sprite's size is not the one wanted.
    /// </summary>
    public static VerticalLayoutGroup Column(RectTransform on, float spacing = 0f, RectOffset? padding = null,
        TextAnchor alignment = TextAnchor.UpperCenter, bool fit = false, bool stretchChildren = false)
    {
        var group = on.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        group.padding = padding ?? new RectOffset();
        group.childAlignment = alignment;
        group.childForceExpandWidth = stretchChildren;
        if (fit) on.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return group;
    }

    /// <summary>A horizontal stack: the same as <see cref="Column"/> along x; with <paramref name="fit"/> its width follows its content.</summary>
    public static HorizontalLayoutGroup Row(RectTransform on, float spacing = 0f, RectOffset? padding = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool fit = false, bool stretchChildren = false)
    {
        var group = on.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = spacing;
        group.padding = padding ?? new RectOffset();
        group.childAlignment = alignment;
        group.childForceExpandHeight = stretchChildren;
        if (fit) on.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        return group;
    }

    /// <summary>Makes a stack treat the object as exactly this size, whatever its content or sprite measures.</summary>
    public static T Fixed<T>(T component, Vector2 size) where T : Component
    {
        var element = component.gameObject.GetComponent<LayoutElement>() ?? component.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = size.X;
        element.preferredHeight = size.Y;
        component.gameObject.GetComponent<RectTransform>()!.sizeDelta = size;
        return component;
    }

    public const string TitleSprite = "panel_title";
    public const float TitleBarHeight = 64f;

    /// <summary>
    /// A dialog's heading on the red title bar, the bar straddling the top edge of the parent (the
    /// dialog's panel); the heading shrinks to fit a long translation. Returns the heading.
    /// </summary>
    public static Text TitleBar(Transform parent, LabelText text, float width)
    {
        var bar = Panel("TitleBar", parent, new Vector2(width, TitleBarHeight), TitleSprite, new Vector2(0, TitleBarHeight / 2f - 12f), Anchor.Top);
        var title = Label("Title", bar.transform, text, new Vector2(width - 32f, TitleBarHeight - 14f), new Vector2(0, 2), TextRole.Title);
        title.resizeTextForBestFit = true;
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        UiText.Resize(title);
        return title;
    }

    /// <summary>
    /// A colour button like <see cref="Button"/> with an icon (a coin, the advert mark) at the left
    /// end of its face; the label, still the first child, takes the rest of the face.
    /// </summary>
    public static Button IconLabelButton(string name, Transform parent, string sprite, float width, string icon, LabelText label,
        Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var button = Button(name, parent, sprite, width, label, at, anchor);
        float inner = FaceWidth(button);
        float room = ButtonIconSize + 8f;
        var text = button.transform.GetChild(0).GetComponent<RectTransform>()!;
        text.sizeDelta = new Vector2(inner - room - 4f, text.sizeDelta.Y);
        text.anchoredPosition = new Vector2(room / 2f, text.anchoredPosition.Y);
        Icon("Icon", button.transform, icon, new Vector2(-inner / 2f + ButtonIconSize / 2f + 4f, 3f), new Vector2(ButtonIconSize, ButtonIconSize));
        return button;
    }

    public const float ButtonIconSize = 32f;

    /// <summary>The width of a kit button's face between its end caps, where its label and icons go.</summary>
    public static float FaceWidth(Button button)
    {
        float width = button.GetComponent<RectTransform>()!.sizeDelta.X;
        var sprite = button.image?.sprite;
        return sprite != null ? width - sprite.border.X - sprite.border.Z : width;
    }

    /// <summary>
    /// An amount beside its icon ("+5" after a coin), the pair kept centred on the spot however
    /// the text changes; returns the text.
    /// </summary>
    public static Text IconAmount(string name, Transform parent, string icon, string text, Vector2 at = default,
        TextRole role = TextRole.Title, float iconSize = 36f, float width = 240f)
    {
        var row = Rect(name, parent, new Vector2(width, MathF.Max(iconSize, 44f)), at);
        Row(row, spacing: 8f, fit: true);
        Fixed(Icon("Icon", row, icon, size: new Vector2(iconSize, iconSize)), new Vector2(iconSize, iconSize));
        var label = Label("Amount", row, text, new Vector2(width - iconSize - 8f, row.sizeDelta.Y), default, role);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    /// <summary>
    /// Shows the named sprite from the game's sprite lookup on the image; a name the atlas lacks
    /// (the lookup logs it) shows the grey placeholder square instead of nothing.
    /// </summary>
    public static void SetSprite(Image image, string spriteName)
    {
        var sprite = ResourcesManager.Instance().CloneSprite(spriteName);
        image.sprite = sprite;
        image.color = sprite == null ? Missing : Color.White;
    }

    /// <summary>The look of a control that cannot be used: not interactable, greyscale through "materials/disable".</summary>
    public static void SetEnabled(Button button, bool enabled)
    {
        button.interactable = enabled;
        if (button.image is { } image) image.material = enabled ? null : Resources.Load<Material>("materials/disable");
    }

    /// <summary>A nine-slice of the sprite (its borders come from the atlas); a plain colour where the atlas lacks it.</summary>
    static void Slice(Image image, string sprite, Color fallback)
    {
        image.sprite = Sprite(sprite);
        if (image.sprite == null) image.color = fallback;
        else image.type = ImageType.Sliced;
    }

    static readonly Color Missing = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color PanelFallback = new(0.17f, 0.14f, 0.25f, 1f);
    static readonly Color ButtonFallback = new(0.24f, 0.66f, 0.24f, 1f);
}

/// <summary>Keeps a rectangle as wide as its parent and as tall as its proportions ask.</summary>
public sealed class FitWidth : Behaviour
{
    /// <summary>Height over width.</summary>
    public float aspect = 1f;

    protected override void LateUpdate()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        float w = parent.rect.width;
        var size = new Vector2(w, w * aspect);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }
}
