using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/LuckyWheel": a 920 x 600 panel under the title bar (<c>_title</c>) with the
/// close button. On the left the wheel: the board, its ten slice views in slice order clockwise
/// from the top (each on the middle of its sector), the cyan highlight frame above them and the
/// hub. On the right the free-spin (green) and 5-coin spin (yellow, its price under it) buttons
/// in one place, one shown at a time, under them the coin-shop and free-coin buttons, and under
/// those the place where a cut lives prize is said.
/// </summary>
public sealed partial class LuckyWheelDialog
{
    public const string TemplatePath = "Prefabs/Dialog/LuckyWheel";
    public const float WheelSize = 460f;
    public const float SliceRadius = 150f;
    const float PriceWidth = 90f;

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<LuckyWheelDialog>("LuckyWheel", new Vector2(920, 600), "", 460);
        var root = frame.Root;
        var dialog = frame.Dialog;
        dialog._title = frame.Title!;

        var wheel = UiKit.Rect("Wheel", root, new Vector2(WheelSize, WheelSize), new Vector2(-200, -24));
        UiKit.Icon("Board", wheel, "wheel_board", size: new Vector2(WheelSize, WheelSize));
        dialog._items = new LuckyItem[10];
        for (int k = 0; k < 10; k++)
        {
            // Slice k sits in the middle of the k-th sector clockwise from the top.
            float degrees = 90f - 18f - 36f * k;
            float rad = degrees * MathF.PI / 180f;
            var at = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * SliceRadius;
            var view = UiKit.Rect("Slice" + k.ToString(CultureInfo.InvariantCulture), wheel, new Vector2(84, 84), at);
            var item = view.gameObject.AddComponent<LuckyItem>();
            item._icon = UiKit.Icon("Icon", view, "bonus_coin", new Vector2(0, 10), new Vector2(48, 48));
            item._textTotal = UiKit.Label("Total", view, "", new Vector2(84, 30), new Vector2(0, -28), TextRole.Body);
            item._textTotal.resizeTextForBestFit = true;
            UiText.Resize(item._textTotal);
            dialog._items[k] = item;
        }
        dialog._spriteHighlight = UiKit.Icon("Highlight", wheel, "wheel_highlight", dialog._items[0].GetComponent<RectTransform>()!.anchoredPosition, new Vector2(96, 96));
        dialog._spriteHighlight.color = HighlightColor;
        UiKit.Icon("Hub", wheel, "wheel_center", size: new Vector2(80, 80));

        var column = UiKit.Rect("Buttons", root, new Vector2(300, 440), new Vector2(250, -24));
        dialog._btnSpinFree = UiKit.Button("BtnSpinFree", column, "btn_green", 280, "", new Vector2(0, 120));
        dialog._btnSpinFree.onClick.AddListener(() => dialog.OnSpinClicked());
        dialog._spinFreeTxt = Label(dialog._btnSpinFree);

        dialog._btnSpin5Coin = UiKit.Button("BtnSpin5Coin", column, "btn_yellow", 280, "", new Vector2(0, 120));
        dialog._btnSpin5Coin.onClick.AddListener(() => dialog.OnSpinClicked());
        dialog._spinTxt = Label(dialog._btnSpin5Coin);
        // The label takes the left of the face, the price (a coin and 5) its right end.
        var spinLabel = dialog._spinTxt.rectTransform;
        spinLabel.sizeDelta = new Vector2(spinLabel.sizeDelta.X - PriceWidth, spinLabel.sizeDelta.Y);
        spinLabel.anchoredPosition = new Vector2(-PriceWidth / 2f, spinLabel.anchoredPosition.Y);
        float face = UiKit.FaceWidth(dialog._btnSpin5Coin);
        UiKit.IconAmount("Price", dialog._btnSpin5Coin.transform, "icon_coin", SpinPrice.ToString(CultureInfo.InvariantCulture),
            new Vector2(face / 2f - PriceWidth / 2f, 3), TextRole.Button, 28f, PriceWidth);

        dialog._btnShop = UiKit.IconButton("BtnShop", column, "btn_shop", new Vector2(-70, -40), new Vector2(88, 88));
        dialog._btnShop.onClick.AddListener(() => dialog.OnShopClicked());
        dialog._btnFreeCoin = UiKit.IconButton("BtnFreeCoin", column, "btn_ad", new Vector2(70, -40), new Vector2(88, 88));
        dialog._btnFreeCoin.onClick.AddListener(() => dialog.OnFreeAdClicked());
        UiKit.IconAmount("FreeCoins", column, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture), new Vector2(70, -110), TextRole.Body, 28f);
        // Room under the buttons, clear of the wheel, for the line that says a lives prize was cut.
        dialog._livesNote = UiKit.Rect("LivesNote", column, new Vector2(300, 40), new Vector2(0, -172));
        return root.gameObject;
    }

    static Text Label(Button button) => button.transform.GetChild(0).GetComponent<Text>()!;
}
