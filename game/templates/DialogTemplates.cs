using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The dialog framework's templates, registered in code under their resource paths, laid out in
/// canvas units of the 1280 x 720 reference:
/// - "Prefabs/Dialog/InfoDialog": a panel cut from "panel_info" (sized by the dialog when shown),
///   the close button on its top-right corner, and a content block: the message (wrapping, in the
///   language's font) and under it the button row <c>widgetButton_</c>, 76 high (the 16 gap above
///   the 60-high buttons): the left (green) and right (red) buttons, 128 wide at x -70 and 70, and
///   the unused free (yellow) and watch (blue) buttons, all inactive until a dialog uses them.
/// - "Prefabs/Dialog/QuestionDialog": a 440 x 240 panel with the question, yes and no buttons
///   bound to its handlers, and the close button.
/// </summary>
public static class DialogTemplates
{
    public const float ButtonWidth = 128f;
    public const float ButtonOffset = 70f;

    /// <summary>Registers the templates that are not registered yet (dialog creators call it too).</summary>
    public static void Register()
    {
        if (!Templates.Contains(InfoDialog.TemplatePath)) Templates.Register(InfoDialog.TemplatePath, BuildInfoDialog);
        if (!Templates.Contains(QuestionDialog.TemplatePath)) Templates.Register(QuestionDialog.TemplatePath, BuildQuestionDialog);
    }

    static GameObject BuildInfoDialog()
    {
        var root = new GameObject("InfoDialog");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(380, 220);
        var dialog = root.AddComponent<InfoDialog>();

        dialog.backgroundSprite_ = DialogLook.Panel("Background", rt, rt.sizeDelta);
        var close = DialogLook.CloseButton(dialog.backgroundSprite_.transform, Vector2.Zero);
        Corner(close.GetComponent<RectTransform>()!);
        close.onClick.AddListener(() => dialog.OnCloseClicked());

        var block = DialogLook.Rect("Content", rt, Vector2.Zero);
        var text = DialogLook.Label("Text", block, "", new Vector2(320, 40));
        text.rectTransform.pivot = new Vector2(0.5f, 1f);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.lineSpacing = 1.2f;
        dialog.contentText_ = text;

        var row = DialogLook.Rect("WidgetButton", block, new Vector2(2 * ButtonOffset + ButtonWidth, DialogLook.ButtonHeight + InfoDialog.RowGap));
        dialog.widgetButton_ = row.gameObject;
        dialog.leftBtn_ = Slot("BtnLeft", row, "btn_green_small", -ButtonOffset);
        dialog.rightBtn_ = Slot("BtnRight", row, "btn_red_small", ButtonOffset);
        dialog.freeBtn_ = Slot("BtnFree", row, "btn_yellow_small", 0f);
        dialog.watchBtn_ = Slot("BtnWatch", row, "btn_blue_small", 0f);
        return root;
    }

    static Button Slot(string name, Transform row, string sprite, float x)
    {
        var button = DialogLook.Button(name, row, sprite, ButtonWidth, "", new Vector2(x, 0));
        button.gameObject.SetActive(false);
        return button;
    }

    /// <summary>The close button's centre just inside the panel's top-right corner.</summary>
    static void Corner(RectTransform close)
    {
        close.anchorMin = close.anchorMax = Vector2.One;
        close.anchoredPosition = new Vector2(-10, -10);
    }

    static GameObject BuildQuestionDialog()
    {
        var root = new GameObject("QuestionDialog");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(440, 240);
        var dialog = root.AddComponent<QuestionDialog>();

        var panel = DialogLook.Panel("Background", rt, rt.sizeDelta);
        var close = DialogLook.CloseButton(panel.transform, Vector2.Zero);
        Corner(close.GetComponent<RectTransform>()!);
        close.onClick.AddListener(() => dialog.OnCloseClicked());

        var question = DialogLook.Label("TextQuestion", rt, "", new Vector2(380, 110), new Vector2(0, 30));
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        question.lineSpacing = 1.2f;
        dialog._textQuestion = question;

        var yes = DialogLook.Button("BtnYes", rt, "btn_green_small", 160, Multilingual.Instance?.GetText("button_yes_key") ?? "YES", new Vector2(-90, -60));
        yes.onClick.AddListener(() => dialog.OnYesClicked());
        var no = DialogLook.Button("BtnNo", rt, "btn_red_small", 160, Multilingual.Instance?.GetText("button_no_key") ?? "NO", new Vector2(90, -60));
        no.onClick.AddListener(() => dialog.OnNoClicked());
        return root;
    }
}
