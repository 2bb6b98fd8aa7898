using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The scene "ResultLayer": the title ("STAGE CLEAR!" after a pass, the game-over picture after a
/// loss) over a 640 x 470 tally panel whose stage row sits on a paper ribbon; under it the reward
/// panel (take the coins, or watch an advert for more) after a pass, or the way back after a
/// loss. The tally's rows are made by <see cref="ResultLayer"/> at run time.
/// </summary>
public sealed partial class ResultLayer
{
    public const string Name = "ResultLayer";
    public static readonly Vector2 PanelSize = new(640, 430);
    public const float LineSpace = 46f;

    static readonly Color Backdrop = Color.FromHex("#14141E");
    static readonly Color Title = Color.FromHex("#FFEC27");

    public static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Backdrop;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        UiKit.Icon("Background", canvas.transform, "screen_background", Vector2.Zero, Vector2.Zero, Anchor.Stretch);

        bool passed = Preferences.Instance().GetGameData().done;
        if (passed)
        {
            var title = UiKit.Label("Title", canvas.transform, UiText.Key("result_scene_stage_complete_key"), new Vector2(900, 60), new Vector2(0, 305), TextRole.Title);
            title.color = Title;
        }
        else UiKit.Icon("Title", canvas.transform, "game-over", new Vector2(0, 305), new Vector2(432, 64));

        var content = UiKit.Panel("WidgetContent", canvas.transform, PanelSize, "panel_large", new Vector2(0, 15)).rectTransform;
        // The stage row's ribbon: the stage is written in brown on paper.
        UiKit.Panel("StageRibbon", content, new Vector2(360, 52), "panel_paper", new Vector2(0, 3.5f * LineSpace));

        var layer = canvas.gameObject.AddComponent<ResultLayer>();
        layer._canvas = canvas;
        layer.widgetContent_ = content;
        layer.LINE_SPACE = LineSpace;
        layer._delayTime = 0f;

        var reward = UiKit.Rect("WidgetRewardGroup", canvas.transform, new Vector2(640, 80), new Vector2(0, -290));
        layer.widgetRewardGroup_ = reward.gameObject;
        var (take, amount) = UiKit.CoinButton("BtnReward", reward, "btn_green", 280, UiText.Key("button_claim_key"), "5", new Vector2(-155, 0));
        take.onClick.AddListener(layer.OnRewardClicked);
        var (watch, watchAmount) = UiKit.CoinButton("BtnDouble", reward, "btn_blue", 280, UiText.Key("revive_watch_ad_key"), "25", new Vector2(155, 0));
        watch.onClick.AddListener(layer.OnDoubleRewardClicked);
        layer.btnReward_ = take;
        layer.btnDouble_ = watch;
        layer.txtRewardAmount_ = amount;
        layer.txtRewardWatchAdAmount_ = watchAmount;

        layer.buttonBack_ = UiKit.Button("ButtonBack", canvas.transform, "btn_yellow", 280, UiText.Key("button_retry_key"), new Vector2(0, -290));
        layer.buttonBack_.onClick.AddListener(layer.OnBackClicked);
        layer._reservePromoteSprite = UiKit.IconButton("ReservePromote", canvas.transform, "btn_promote", new Vector2(-70, 70), anchor: Anchor.TopRight).gameObject;
    }
}
