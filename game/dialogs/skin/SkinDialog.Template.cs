using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/SkinDialog": a 1140 x 600 panel under the "TANK SKINS" title bar with the close
/// button, the coin-shop and free-coin buttons at its top left, and six cards in a row under the
/// container, in display order. A card (170 x 420): the name, the picture, the try and sale badges
/// on its top corners, the sale countdown, and the buy (price on yellow), try (advert, blue) and
/// equip (green) buttons; its yellow frame marks the equipped skin.
/// </summary>
public sealed partial class SkinDialog
{
    public const string TemplatePath = "Prefabs/Dialog/SkinDialog";
    public const int Cards = 6;
    public static readonly Vector2 CardSize = new(170, 420);
    const float CardGap = 12f;

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<SkinDialog>("SkinDialog", new Vector2(1140, 600), UiText.Key("dialog_skin_title_key"), 460);
        var root = frame.Root;
        var dialog = frame.Dialog;

        UiKit.IconButton("BtnShop", root, "btn_shop", new Vector2(60, -58), new Vector2(72, 72), Anchor.TopLeft)
            .onClick.AddListener(() => dialog.OnShopButtonPressed());
        UiKit.IconButton("BtnFreeAd", root, "btn_ad", new Vector2(150, -58), new Vector2(72, 72), Anchor.TopLeft)
            .onClick.AddListener(() => dialog.OnFreeAdButtonPressed());
        UiKit.IconAmount("FreeCoins", root, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture), new Vector2(228, -72), TextRole.Body, 28f, 90f)
            .rectTransform.parent!.GetComponent<RectTransform>()!.SetAnchor(Anchor.TopLeft);

        var containerRect = UiKit.Rect("Container", root, new Vector2(Cards * CardSize.X + (Cards - 1) * CardGap, CardSize.Y), new Vector2(0, -56));
        var container = containerRect.gameObject.AddComponent<ContainerItem>();
        for (int k = 0; k < Cards; k++)
        {
            float x = (k - (Cards - 1) / 2f) * (CardSize.X + CardGap);
            container._items.Add(Card(containerRect, k, x));
        }
        dialog._container = container;
        return root.gameObject;
    }

    static SkinItem Card(Transform parent, int k, float x)
    {
        var rt = UiKit.Rect("Card" + k.ToString(CultureInfo.InvariantCulture), parent, CardSize, new Vector2(x, 0));
        UiKit.Panel("Background", rt, CardSize, "panel_card");
        var card = rt.gameObject.AddComponent<SkinItem>();
        card._highlight = UiKit.Panel("Highlight", rt, CardSize + new Vector2(10, 10), "panel_card_highlight").gameObject;
        card._highlight.SetActive(false);

        card._txtName = UiKit.Label("Name", rt, "", new Vector2(CardSize.X - 16, 34), new Vector2(0, 142));
        card._txtName.resizeTextForBestFit = true;
        UiText.Resize(card._txtName);
        card._icon = UiKit.Icon("Icon", rt, "icon_tank", new Vector2(0, 62), new Vector2(96, 96));
        card._sprMessageTry = UiKit.Icon("BadgeTry", rt, "badge_try", new Vector2(-44, 196), new Vector2(80, 36));
        card._sprMessageSale = UiKit.Icon("BadgeSale", rt, "badge_sale", new Vector2(44, 196), new Vector2(80, 36));
        card._txtRemainSaleTime = UiKit.Label("RemainSaleTime", rt, "", new Vector2(CardSize.X - 16, 30), new Vector2(0, -8));

        card._btnBuy = UiKit.IconLabelButton("BtnBuy", rt, "btn_yellow_small", 150, "icon_coin", "", new Vector2(0, -66));
        card._btnBuy.onClick.AddListener(() => card.OnBuyClicked());
        card._txtPrice = card._btnBuy.transform.GetChild(0).GetComponent<Text>()!;
        card._btnTryOut = UiKit.IconLabelButton("BtnTryOut", rt, "btn_blue_small", 150, "icon_ad", UiText.Key("dialog_skin_button_try_key"), new Vector2(0, -142));
        card._btnTryOut.onClick.AddListener(() => card.OnTryOutClicked());
        card._btnEquip = UiKit.Button("BtnEquip", rt, "btn_green_small", 150, "", new Vector2(0, -104));
        card._btnEquip.onClick.AddListener(() => card.OnEquipClicked());
        return card;
    }
}
