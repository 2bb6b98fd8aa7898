using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The scene "BoosterScene", laid out for the 1280 x 720 reference canvas (centre origin, y up):
///
/// - the top bar: the coin counter (the coin-shop button, its width following its text, with the
///   coin on its left end and a plus on its right), the free-coin advert button beside it (moved
///   on by a count that would reach it, so ten digits end clear of it), the
///   stage in a title plate in the middle, and the gift button (with its marker) and the skin-shop
///   button on the right;
/// - five booster cards in a row, each with its name, picture, a line on what it does and its
///   buttons from the bottom up: buy for 5 coins, free by advert, and (star, wheel and lives, only
///   while the first-gift offer runs) two for one advert; the fifth card offers a skin to try;
/// - Play at the bottom, with its price, and the price marker that drops into it when paid;
/// - the tutorial layer over all of it: a dim cover with its own free star, free lives and play
///   buttons exactly over the real ones, each with the pointing hand (tagged "HAND");
/// - the opening fade, a black cover that shrinks away.
///
/// The fire booster has no card: only the tutorial layer holds its (unused) free button.
/// </summary>
public sealed partial class BoosterScene
{
    public const string Name = "BoosterScene";
    public const string HandTag = "HAND";

    public static readonly Vector2 CardSize = new(240, 460);
    public const float CardY = 36f, CardSpacing = 252f;
    /// <summary>The buttons of a card, in the card's units from its centre.</summary>
    public const float DoubleY = -40f, FreeY = -110f, BuyY = -180f, CardButtonWidth = 200f;
    /// <summary>A card's description: the box between its picture and its highest button.</summary>
    public const float InfoY = 37f, InfoHeight = 90f;
    /// <summary>Room the card's description leaves on its two sides together, so no line touches the frame.</summary>
    const float InfoMargin = 36f;
    public static readonly Vector2 PlayAt = new(0, -290);
    public const float PlayWidth = 280f;
    public const float CoinShopX = 64f, TopBarY = -42f;
    /// <summary>The free-coin button's place beside the counter, which it leaves only for a count too wide for it (past six digits).</summary>
    public const float FreeCoinX = 340f, FreeCoinSize = 64f;
    /// <summary>The plus on the counter's right end, and the room kept between it and the free-coin button.</summary>
    public const float PlusSize = 32f, CounterGap = 8f;

    public enum Card { Star = 0, LuckyWheel = 1, Lives = 2, Shield = 3, Skin = 4 }

    static readonly Color Backdrop = Color.FromHex("#1D2B53");
    static readonly Color Gold = Color.FromHex("#FFEC27");
    static readonly Color TutorialDim = new(0, 0, 0, 0.6f);

    /// <summary>Where a card's button sits on the canvas (the tutorial's buttons go exactly there).</summary>
    public static Vector2 CardButtonAt(Card card, float y) => new(CardX(card), CardY + y);

    static float CardX(Card card) => ((int)card - 2) * CardSpacing;

    internal static BoosterScene Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Backdrop;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = canvas.transform;
        var screen = canvas.gameObject.AddComponent<BoosterScene>();
        screen.canvas_ = canvas;
        static LabelText GetText(string key) => UiText.Key(key);

        UiKit.Icon("Background", root, "screen_background", size: Vector2.Zero, anchor: Anchor.Stretch);

        // --- the top bar ---------------------------------------------------------------------------
        var top = UiKit.Rect("TopBar", root, new Vector2(0, 84), anchor: Anchor.StretchTop);

        // The bar holds the count alone; the coin sits just before it and the plus just after.
        var coinShop = UiKit.Button("BtnCoinShop", top, "panel_bar", 120, "0", new Vector2(CoinShopX, TopBarY), Anchor.Left);
        var coinRect = coinShop.GetComponent<RectTransform>()!;
        coinRect.anchorMin = coinRect.anchorMax = new Vector2(0, 1);
        screen.coinShopBtn_ = coinShop;
        var coinText = coinShop.GetComponentInChildren<Text>()!;
        coinText.resizeTextForBestFit = false;
        UiText.Resize(coinText);
        coinText.rectTransform.SetAnchor(Anchor.Stretch);
        coinText.rectTransform.sizeDelta = Vector2.Zero;
        coinText.rectTransform.anchoredPosition = new Vector2(0, 2);
        screen.coinValue_ = coinText;
        foreach (var end in new[]
                 {
                     UiKit.Icon("IconCoin", coinRect, "icon_coin", new Vector2(-18, 0), anchor: Anchor.Left),
                     UiKit.Icon("IconPlus", coinRect, "icon_plus", new Vector2(PlusSize / 2f, 0), new Vector2(PlusSize, PlusSize), Anchor.Right),
                 })
        {
            end.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            end.raycastTarget = true; // a press on either end opens the shop too
        }
        coinShop.onClick.AddListener(screen.OnCoinShopClicked);

        var freeCoin = UiKit.IconButton("BtnFreeCoin", top, "btn_ad", new Vector2(FreeCoinX, TopBarY), new Vector2(FreeCoinSize, FreeCoinSize), Anchor.TopLeft);
        freeCoin.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        screen.freeCoinBtn_ = freeCoin;
        freeCoin.onClick.AddListener(screen.OnFreeCoinClicked);

        var plate = UiKit.Panel("StagePlate", top, new Vector2(340, 64), "panel_title", new Vector2(0, TopBarY), Anchor.Top);
        plate.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        screen.textStage_ = UiKit.Label("TextStage", plate.transform, "", new Vector2(310, 52), new Vector2(0, 2), TextRole.Title);
        screen.textStage_.color = Gold;

        var gift = UiKit.IconButton("BtnDailyGift", top, "btn_gift", new Vector2(-150, TopBarY), new Vector2(64, 64), Anchor.TopRight);
        gift.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        gift.onClick.AddListener(screen.OnDailyGiftClicked);
        var marker = UiKit.Icon("GiftNotification", gift.transform, "notification", new Vector2(-4, -4), anchor: Anchor.TopRight);
        marker.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        marker.gameObject.SetActive(false);
        screen.giftNotification_ = marker.gameObject;

        var skinShop = UiKit.IconButton("BtnSkinShop", top, "btn_skin", new Vector2(-64, TopBarY), new Vector2(64, 64), Anchor.TopRight);
        skinShop.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        skinShop.onClick.AddListener(screen.OnSkinClicked);

        // --- the booster cards ---------------------------------------------------------------------
        var star = BoosterCard(root, Card.Star, GetText("dialog_map_item_star_title_key"), "booster_star", GetText("dialog_map_item_star_content_key"));
        screen.startBounus_ = star.card;
        screen.startInfo_ = star.info;
        screen.btnFreeDoubleStar_ = DoubleButton(star.card, screen.OnFreeDoubleStarClicked);
        screen.btnFreeStar_ = FreeButton(star.card, GetText("iap_dialog_free_key"), screen.OnFreeStarClicked);
        screen.btnBuyStar_ = BuyButton(star.card, screen.OnBuyStarClicked);

        var wheel = BoosterCard(root, Card.LuckyWheel, GetText("dialog_map_item_lucky_wheel_title_key"), "booster_lucky_wheel", GetText("dialog_map_item_lucky_wheel_content_key"));
        screen.luckyWheel_ = wheel.card;
        screen.luckyWheelInfo_ = wheel.info;
        screen.btnFreeDoubleLuckyWheel_ = DoubleButton(wheel.card, screen.OnFreeDoubleLuckyWheelClicked);
        screen.btnFreeLuckyWheel_ = FreeButton(wheel.card, GetText("iap_dialog_free_key"), screen.OnFreeLuckyWheelClicked);
        screen.btnBuyLuckyWheel_ = BuyButton(wheel.card, screen.OnBuyLuckyWheelClicked);

        var lives = BoosterCard(root, Card.Lives, GetText("dialog_map_item_extra_lives_title_key"), "booster_live", GetText("dialog_map_item_extra_lives_content_key"));
        screen.extralive = lives.card;
        screen.extraliveInfo_ = lives.info;
        screen.btnFreeDoubleLives_ = DoubleButton(lives.card, screen.OnFreeDoubleLivesClicked);
        screen.btnFreeLives_ = FreeButton(lives.card, GetText("iap_dialog_free_key"), screen.OnFreeLivesClicked);
        screen.btnBuyLives_ = BuyButton(lives.card, screen.OnBuyLivesClicked);

        var shield = BoosterCard(root, Card.Shield, GetText("dialog_map_item_shield_title_key"), "booster_shield", GetText("dialog_map_item_shield_content_key"));
        screen.btnFreeShield_ = FreeButton(shield.card, GetText("iap_dialog_free_key"), screen.OnFreeShieldClicked);
        screen.btnBuyShield_ = BuyButton(shield.card, screen.OnBuyShieldClicked);

        var skin = BoosterCard(root, Card.Skin, GetText("dialog_booster_try_skin_two_games_key"), null, null);
        screen.skin_ = skin.card;
        screen.skinInfo_ = skin.info;
        // The tank is drawn at three times its pixels, as the battle would show it close up.
        screen.iconTrySkin_ = UiKit.Icon("IconTrySkin", skin.card.transform, "tank-c-red-0-0-1-1", new Vector2(0, 56), new Vector2(96, 96));
        screen.btnFreeSkin_ = FreeButton(skin.card, GetText("iap_dialog_free_key"), screen.OnFreeSkinClicked);
        screen.btnBuySkin_ = BuyButton(skin.card, screen.OnBuySkinClicked);

        // --- play ------------------------------------------------------------------------------------
        var play = PlayButton(root, "BtnPlay", GetText("button_play_key"));
        play.onClick.AddListener(screen.OnPlayClicked);
        screen.playText_ = play.GetComponentInChildren<Text>()!.gameObject;

        var cost = UiKit.Rect("CostToPlay", root, new Vector2(90, 40), PlayAt + new Vector2(PlayWidth / 2 - 46, 56));
        UiKit.Icon("IconCoin", cost, "icon_coin_small", new Vector2(-18, 0));
        var costText = UiKit.Label("TextCost", cost, "-" + Constant.cost_to_play, new Vector2(50, 36), new Vector2(18, 0));
        costText.color = Gold;
        cost.gameObject.SetActive(false);
        screen.costToPlayWidget_ = cost.gameObject;

        // --- the tutorial ------------------------------------------------------------------------------
        // A cover over the whole canvas (the window): only the tutorial's own buttons can be pressed.
        var tutorial = UiKit.Fill("TutorialWidget", root, TutorialDim, raycast: true);
        screen.tutorialWidget_ = tutorial.gameObject;
        screen.btnTutorialFreeStar_ = TutorialFree(tutorial.transform, "BtnTutorialFreeStar", CardButtonAt(Card.Star, FreeY), GetText("iap_dialog_free_key"), screen.OnFreeStarTutorialClicked);
        screen.btnTutorialFreeLives_ = TutorialFree(tutorial.transform, "BtnTutorialFreeLives", CardButtonAt(Card.Lives, FreeY), GetText("iap_dialog_free_key"), screen.OnFreeLivesTutorialClicked);
        screen.btnTutorialFreeFire_ = TutorialFree(tutorial.transform, "BtnTutorialFreeFire", CardButtonAt(Card.Shield, FreeY), GetText("iap_dialog_free_key"), screen.OnFreeFireTutorialClicked);
        var playTutorial = PlayButton(tutorial.transform, "BtnPlayTutorial", GetText("button_play_key"));
        playTutorial.onClick.AddListener(screen.OnPlayClicked);
        screen.playTutorialText_ = playTutorial.GetComponentInChildren<Text>()!.gameObject;
        // Beside the button, pointing at it; the hand nudges towards it.
        var playHand = UiKit.Icon("Hand", playTutorial.transform, "icon_hand", new Vector2(-PlayWidth / 2 - 44, -4));
        playHand.tag = HandTag;
        playHand.rectTransform.localRotation = -90f;
        screen.btnPlayTutorial_ = playTutorial.gameObject;
        tutorial.gameObject.SetActive(false);

        // --- the opening fade: over everything the scene holds -------------------------------------------
        var fade = UiKit.Fill("FadeOut", root, Color.Black);
        screen.fadeOutUIImage = fade;
        return screen;
    }

    static (GameObject card, GameObject info) BoosterCard(Transform root, Card which, LabelText title, string? picture, LabelText? info)
    {
        var card = UiKit.Panel("Card" + which, root, CardSize, "panel_card", new Vector2(CardX(which), CardY));
        var t = card.transform;
        Text heading;
        if (picture != null)
        {
            heading = UiKit.Label("TextTitle", t, title, new Vector2(CardSize.X - 24, 40), new Vector2(0, 194));
            heading.resizeTextForBestFit = true;
            UiText.Resize(heading);
            UiKit.Icon("Icon", t, picture, new Vector2(0, 130));
        }
        else
        {
            // The trial card's heading is a sentence: wrapped over the top of the card.
            heading = TopDown(UiKit.Paragraph("TextTitle", t, title, CardSize.X - 28, new Vector2(0, 214)));
        }
        heading.color = Gold;
        // Between the picture and the highest button, clear of the card's frame; a long translation shrinks to fit.
        var body = UiKit.Label("TextInfo", t, info ?? "", new Vector2(CardSize.X - InfoMargin, InfoHeight), new Vector2(0, InfoY));
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        body.resizeTextForBestFit = true;
        body.lineSpacing = 1f;
        UiText.Resize(body);
        return (card.gameObject, body.gameObject);
    }

    /// <summary>A paragraph that hangs from its place and runs downwards.</summary>
    static Text TopDown(Text paragraph)
    {
        paragraph.rectTransform.pivot = new Vector2(0.5f, 1f);
        paragraph.alignment = TextAnchor.UpperCenter;
        return paragraph;
    }

    /// <summary>A card button: a colour button with an icon before its label.</summary>
    static Button CardButton(GameObject card, string name, string sprite, string icon, LabelText label, float y, Action handler)
    {
        var button = UiKit.Button(name, card.transform, sprite, CardButtonWidth, label, new Vector2(0, y));
        var text = button.GetComponentInChildren<Text>()!;
        var rt = text.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X - 40, rt.sizeDelta.Y);
        rt.anchoredPosition = new Vector2(16, rt.anchoredPosition.Y);
        UiKit.Icon("Icon", button.transform, icon, new Vector2(-CardButtonWidth / 2 + 30, 2));
        button.onClick.AddListener(() => handler());
        return button;
    }

    static Button FreeButton(GameObject card, LabelText label, Action handler) =>
        CardButton(card, "BtnFree", "btn_blue_small", "icon_ad", label, FreeY, handler);

    static Button BuyButton(GameObject card, Action handler) =>
        CardButton(card, "BtnBuy", "btn_green_small", "icon_coin", BoosterPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), BuyY, handler);

    /// <summary>Two for one advert; hidden until the first-gift offer runs.</summary>
    static Button DoubleButton(GameObject card, Action handler)
    {
        var button = CardButton(card, "BtnFreeDouble", "btn_purple_small", "icon_ad", "x2", DoubleY, handler);
        button.gameObject.SetActive(false);
        return button;
    }

    static Button PlayButton(Transform parent, string name, LabelText label)
    {
        var play = UiKit.Button(name, parent, "btn_green", PlayWidth, label, PlayAt);
        var text = play.GetComponentInChildren<Text>()!;
        var rt = text.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X - 90, rt.sizeDelta.Y);
        rt.anchoredPosition = new Vector2(-36, rt.anchoredPosition.Y);
        // The entry price, at the button's right end.
        UiKit.Icon("IconCoin", play.transform, "icon_coin", new Vector2(PlayWidth / 2 - 70, 2));
        UiKit.Label("TextPrice", play.transform, Constant.cost_to_play.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(40, 40), new Vector2(PlayWidth / 2 - 34, 2), TextRole.Button);
        return play;
    }

    static GameObject TutorialFree(Transform layer, string name, Vector2 at, LabelText label, Action handler)
    {
        var button = UiKit.Button(name, layer, "btn_yellow_small", CardButtonWidth, label, at);
        button.onClick.AddListener(() => handler());
        // Above the button, pointing down at it; the hand nudges down towards it.
        var hand = UiKit.Icon("Hand", button.transform, "icon_hand", new Vector2(0, 64));
        hand.tag = HandTag;
        hand.rectTransform.localRotation = 180f;
        return button.gameObject;
    }
}
