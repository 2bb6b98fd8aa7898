/*
 * Builds analytics records and conversion names and hands them to the analytics manager, which is
 * looked up again for each one. Most Track methods fill an event object from their arguments and
 * pass it to Send, while TrackConversion passes a bare name; a failure to resolve the manager or
 * to log ends in either place as a warning. The string constants and tables hold values for
 * callers to pass in. Counters live in the save store: CountAndConvert raises one through
 * StoredCounts, which saves it, and then sends a conversion if the new count is in the given
 * threshold list.
 */
using Engine;
using Kavo;

namespace velmora;

/// <summary>
/// TrackPlay sets all three fields in one initializer. The type itself requires none of them: a
/// record built elsewhere without them would carry null strings and level 0.
/// </summary>
public sealed class PlayEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_play";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? result;
    [AnalyticsParameter] public int level;
}

/// <summary>
/// TrackReward fills this; its amount argument lands in value and rewardName in reward_name.
/// </summary>
public sealed class RewardEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_reward";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? result;
    [AnalyticsParameter] public string? reward_name;
    [AnalyticsParameter] public int value;
}

/// <summary>
/// Nothing here checks how sink_type and source_type relate, so both go out as the caller gave
/// them.
/// </summary>
public sealed class SoftCurrency : DynamicAnalyticsEvent
{
    public override string EventName => "track_soft_currency";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? result;
    [AnalyticsParameter] public string? sink_type;
    [AnalyticsParameter] public string? source_type;
    [AnalyticsParameter] public int value;
}

/// <summary>
/// Carries two integers, value and level. TrackEventBooster sets them by field name, so the order
/// of the fields here does not matter to it.
/// </summary>
public sealed class BoosterEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_booster";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? result;
    [AnalyticsParameter] public string? sink_type;
    [AnalyticsParameter] public string? source_type;
    [AnalyticsParameter] public string? iap_name;
    [AnalyticsParameter] public int value;
    [AnalyticsParameter] public int level;
}

public sealed class ClickEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_click";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? buttonName;
}

public sealed class WatchEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_ad";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? ad_result;
    [AnalyticsParameter] public string? ad_format;
}

public sealed class IAPEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_iap";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? result;
    [AnalyticsParameter] public string? sink_type;
    [AnalyticsParameter] public string? source_type;
    [AnalyticsParameter] public string? iap_name;
    [AnalyticsParameter] public int value;
}

/// <summary>
/// Has the same shape as IAPEvent except for its event name and item_name in place of iap_name, so
/// a change to the shared fields usually belongs in both.
/// </summary>
public sealed class ItemEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_item";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public string? result;
    [AnalyticsParameter] public string? sink_type;
    [AnalyticsParameter] public string? source_type;
    [AnalyticsParameter] public string? item_name;
    [AnalyticsParameter] public int value;
}

/// <summary>
/// Sent by two methods: TrackEventOpen puts the stored campaign level in level, TrackOpen puts 0. A
/// 0 can therefore mean that no level was looked up.
/// </summary>
public sealed class OpenEvent : DynamicAnalyticsEvent
{
    public override string EventName => "track_open";
    [AnalyticsParameter] public string? category;
    [AnalyticsParameter] public int level;
}

/// <summary>
/// START, WIN and LOSE have the same text as in PlayResult, but as separate literals; a change to
/// one class does not reach the other. QUIT exists only here.
/// </summary>
public static class Play { public const string START = "play_start", WIN = "play_win", LOSE = "play_lose", QUIT = "play_quit"; }
public static class PlayResult { public const string START = "play_start", WIN = "play_win", LOSE = "play_lose"; }

public static class Watch
{
    public const string START = "ad_start", DONE = "ad_done", SHOW = "ad_show", NO_ADS_NO_INTERNET = "ad_no_internet",
        NO_ADS = "ad_not_loaded", ERROR = "ad_error", CANCEL = "ad_cancel", NOT_INITIALIZE = "ad_not_initialized",
        NOT_CONFIG = "ad_not_configured";
}

/// <summary>
/// Each constant takes its text from Watch, so a changed text there carries over on the next build.
/// NOT_CONFIG has no counterpart here.
/// </summary>
public static class WatchResult
{
    public const string START = Watch.START, DONE = Watch.DONE, SHOW = Watch.SHOW, NO_ADS_NO_INTERNET = Watch.NO_ADS_NO_INTERNET,
        NO_ADS = Watch.NO_ADS, ERROR = Watch.ERROR, CANCEL = Watch.CANCEL, NOT_INITIALIZE = Watch.NOT_INITIALIZE;
}

/// <summary>
/// The two texts are repeated as literals in SoftCurrencyResult, so they have to be changed
/// together to stay equal.
/// </summary>
public static class Currency { public const string DONE = "soft_currency_done", ERROR = "soft_currency_error"; }
public static class SoftCurrencyResult { public const string DONE = "soft_currency_done", ERROR = "soft_currency_error"; }
public static class IAP { public const string DONE = "iap_buy_done"; }
public static class ItemResult { public const string BUY_DONE = "item_buy_done", BUY_ERROR = "item_buy_error"; }
public static class BoosterResult { public const string BUY_DONE = "booster_buy_done", BUY_ERROR = "booster_buy_error", USED = "booster_used", SPAWN = "booster_spawn"; }

/// <summary>
/// The prefix of each text tells a full screen (scene_) from a dialog over one (dialog_). They are
/// plain strings and the Track methods do not check them, so a mistyped category would be sent as
/// it is.
/// </summary>
public static class Category
{
    public const string SCENE_MENU = "scene_menu", SCENE_GAME = "scene_game", SCENE_RESULT = "scene_result",
        SCENE_BOOSTER = "scene_booster", SCENE_SETTING = "scene_setting", SCENE_HELP = "scene_help",
        SCENE_ABOUT = "scene_about", SCENE_SPLASH = "scene_splash", SCENE_PAUSE = "scene_pause",
        SCENE_HIGH_SCORE = "scene_high_score", DIALOG_IAP = "dialog_iap", DIALOG_REVIVE = "dialog_revive",
        DIALOG_STAGE_START_DIALOG = "dialog_stage_start", DIALOG_DAILY_REWARD = "dialog_daily_reward",
        DIALOG_NEED_COIN_TO_PLAY = "dialog_need_coin_to_play", DIALOG_RESULT = "dialog_result",
        DIALOG_PRIVACY = "dialog_privacy", DIALOG_NOT_ENOUGH_COIN = "dialog_not_enough_coin",
        DIALOG_ASKING_REVIVE = "dialog_asking_revive", DIALOG_EXIT = "dialog_exit", DIALOG_RATE = "dialog_rate",
        DIALOG_WATCH_ADS_AGAIN = "dialog_watch_ads_again", DIALOG_RESUME = "dialog_resume",
        DIALOG_LUCKY_WHEEL = "dialog_lucky_wheel", DIALOG_RECOVER_STARS = "dialog_recover_stars",
        DIALOG_SPIN_REVIVE = "dialog_spin_revive", DIALOG_FIRST_GIFT = "dialog_first_gift", DIALOG_SKIN = "dialog_skin",
        DIALOG_CONNECT_INTERNET = "dialog_connect_internet", DIALOG_SELECT_MUSIC = "dialog_select_music",
        DIALOG_GET_FREE_COIN = "dialog_get_free_coin";
}

/// <summary>
/// Keys the table revive_n_recover_star_name, which has an entry for each of these four values. A
/// new member needs an entry there too, or indexing the table with it throws KeyNotFoundException.
/// </summary>
public enum ReviveType { COIN = 0, WATCH_AD = 1, TURN_ON_WIFI = 2, FREE_TUTORIAL = 3 }
/// <summary>
/// Keys recover_star_name. COIN and WATCH_AD share their numbers with ReviveType, but the enums are
/// distinct types and lead to different names: COIN gives booster_recover_star_by_coin here and
/// booster_revive_n_recover_star_by_coin there.
/// </summary>
public enum RecoverType { COIN = 0, WATCH_AD = 1 }

public static class AnalyticConfig
{
    public const string success = "success", fail = "fail", bonus = "bonus", dpad = "dpad", joystick = "joystick";

    /// <summary>
    /// Readonly fixes the reference, not the contents: the dictionary is shared by all users of the
    /// class, so code that reads it should not add or replace entries.
    /// </summary>
    public static readonly Dictionary<ReviveType, string> revive_n_recover_star_name = new()
    {
        [ReviveType.COIN] = "booster_revive_n_recover_star_by_coin",
        [ReviveType.WATCH_AD] = "booster_revive_n_recover_star_by_watch_ad",
        [ReviveType.TURN_ON_WIFI] = "booster_revive_n_recover_star_by_turn_on_wifi",
        [ReviveType.FREE_TUTORIAL] = "booster_revive_n_recover_star_by_tutorial",
    };

    public static readonly Dictionary<RecoverType, string> recover_star_name = new()
    {
        [RecoverType.COIN] = "booster_recover_star_by_coin",
        [RecoverType.WATCH_AD] = "booster_recover_star_by_watch_ad",
    };
}

/// <summary>Conversion event names ("_{0}_" takes a count) and their threshold lists.</summary>
public static class Conversion
{
    public const string watch_ad = "conversion_watch_ad";
    public const string show_interstitial = "conversion_show_interstitial";
    /// <summary>
    /// The {0} is filled by string.Format in CountAndConvert: a count of 3 gives
    /// conversion_watch_ad_3_times. Sent straight through TrackConversion, the braces would stay in
    /// the name.
    /// </summary>
    public const string watch_ad_n_times = "conversion_watch_ad_{0}_times";
    public const string play_n_matches = "conversion_play_{0}_matches";
    public const string daily_gift_day_n = "conversion_daily_gift_day_{0}";
    public const string visit_iap_shop_dialog = "conversion_visit_iap_shop_dialog";
    public const string clicked_ad = "conversion_clicked_ad";
    public const string show_not_enough_coin = "conversion_showed_dialog_not_enough_coin";
    /// <summary>
    /// Has the same text as conversion_complete_level_n below, so both constants lead to the same
    /// event name; change them together.
    /// </summary>
    public const string complete_level_n = "conversion_complete_level_{0}";

    public const string conversion_watch_ad_hourly_gift = "conversion_watch_ad_hourly_gift";
    public const string conversion_watch_ad_daily_gift = "conversion_watch_ad_daily_gift";
    public const string conversion_watch_ad_lucky_wheel = "conversion_watch_ad_lucky_wheel";
    public const string conversion_watch_ad_first_gift_dialog = "conversion_watch_ad_first_gift_dialog";
    public const string conversion_watch_ad_trial_skin_at_skin = "conversion_watch_ad_trial_skin_at_skin";
    public const string conversion_watch_ad_try_skin_at_booster = "conversion_watch_ad_try_skin_at_booster";
    public const string conversion_watch_ad_extra_live = "conversion_watch_ad_extra_live";
    /// <summary>
    /// The 3 is part of the text and there is no placeholder, so formatting leaves this name as it
    /// is whatever the count.
    /// </summary>
    public const string conversion_watch_ad_extra_live_3_times = "conversion_watch_ad_extra_live_3_times";
    /// <summary>
    /// The placeholder stands for a number of stars, in the middle of the name: 2 gives
    /// conversion_watch_ad_2_star_bonus.
    /// </summary>
    public const string conversion_watch_ad_n_star_bonus = "conversion_watch_ad_{0}_star_bonus";
    public const string conversion_watch_ad_lucky_wheel_3_times = "conversion_watch_ad_lucky_wheel_3_times";
    public const string conversion_watch_ad_hard_currency = "conversion_watch_ad_hard_currency";
    public const string conversion_watch_ad_soft_currency = "conversion_watch_ad_soft_currency";
    public const string conversion_watch_ad_hard_currency_shop = "conversion_watch_ad_hard_currency_shop";
    public const string conversion_watch_ad_soft_currency_shop = "conversion_watch_ad_soft_currency_shop";
    public const string conversion_watch_ad_unlock_achievement = "conversion_watch_ad_unlock_achievement ";
    public const string conversion_click_ad = "conversion_click_ad";
    public const string conversion_click_ad_n_times = "conversion_click_ad_{0}_times";
    public const string conversion_click_interstitial = "conversion_click_interstitial";
    public const string conversion_click_reward = "conversion_click_reward";
    public const string conversion_click_banner = "conversion_click_banner";
    public const string conversion_buy_booster_by_coin = "conversion_buy_booster_by_coin";
    public const string conversion_buy_booster_by_ad = "conversion_buy_booster_by_ad";
    public const string conversion_buy_booster_by_coin_n_times = "conversion_buy_booster_by_coin_{0}_times";
    public const string conversion_buy_booster_by_ad_n_times = "conversion_buy_booster_by_ad_{0}_times";
    public const string conversion_buy_sholve_by_coin_at_game = "conversion_buy_sholve_by_coin_at_game";
    public const string conversion_buy_helmet_by_coin_at_game = "conversion_buy_helmet_by_coin_at_game";
    public const string conversion_buy_skin_coin_at_shop = "conversion_buy_skin_coin_at_shop";
    public const string conversion_buy_extra_live_coin_booster = "conversion_buy_extra_live_coin_booster";
    public const string conversion_buy_extra_live_coin_at_game = "conversion_buy_extra_live_coin_at_game";
    public const string conversion_buy_n_star_bonus_coin_booster = "conversion_buy_{0}_star_bonus_coin_booster";
    public const string conversion_buy_n_star_bonus_coin_game = "conversion_buy_{0}_star_bonus_coin_game";
    /// <summary>
    /// Only {0} is replaced; the 1 in d1 is fixed text. A count of 5 gives
    /// conversion_app_open_5_times_in_d1.
    /// </summary>
    public const string conversion_app_open_n_times_in_d1 = "conversion_app_open_{0}_times_in_d1";
    public const string conversion_app_open_n_times_in_d2 = "conversion_app_open_{0}_times_in_d2";
    public const string conversion_app_open_n_times_in_d3 = "conversion_app_open_{0}_times_in_d3";
    public const string conversion_app_open_n_times_in_first_d2 = "conversion_app_open_{0}_times_in_first_d2";
    public const string conversion_app_open_n_times_in_first_d3 = "conversion_app_open_{0}_times_in_first_d3";
    public const string conversion_play_n_min = "conversion_play_{0}_min";
    public const string conversion_complete_tutorial = "conversion_complete_tutorial";
    public const string conversion_complete_level_n = "conversion_complete_level_{0}";
    public const string conversion_scene_menu = "conversion_scene_menu";
    public const string conversion_scene_shop = "conversion_scene_shop";
    public const string conversion_scene_game = "conversion_scene_game";
    public const string conversion_scene_play = "conversion_scene_play";
    public const string conversion_scene_settings = "conversion_scene_settings";
    public const string conversion_scene_skin = "conversion_scene_skin";
    public const string conversion_scene_rate = "conversion_scene_rate";
    public const string conversion_scene_booster = "conversion_scene_booster";
    public const string conversion_lucky_wheel = "conversion_lucky_wheel";
    public const string conversion_lucky_wheel_n_times = "conversion_lucky_wheel_5_times";

    /// <summary>
    /// CountAndConvert looks for an exact match, not for a count at or above a step. With this list
    /// the counts 1 to 10 each send an event and 11 sends none.
    /// </summary>
    public static readonly List<int> cond_watch_ad_times = new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
    /// <summary>
    /// Counts between the steps send nothing: 2 matches, 3 and 4 do not, 5 does.
    /// </summary>
    public static readonly List<int> cond_play_matches = new() { 1, 2, 5, 10, 20 };
    public static readonly List<int> cond_daily_gift_day = new() { 1, 3, 5, 7, 14, 30 };
    public static readonly List<int> cond_complete_level = new() { 1, 2, 3, 4, 5, 10, 15, 20, 25, 30, 50, 100, 200 };
    /// <summary>
    /// Starts at 2, so a first purchase counted against this list raises the counter without
    /// sending an event.
    /// </summary>
    public static readonly List<int> cond_booster_by_coin_n_times = new() { 2, 3, 5 };
    public static readonly List<int> cond_booster_by_ad_n_times = new() { 2, 3, 5 };
    public static readonly List<int> cond_booster_star = new() { 1, 2, 3 };
    public static readonly List<int> cond_open_app_n_time = new() { 2, 3, 5 };
    /// <summary>
    /// Has higher steps than cond_open_app_n_time: 2 and 3 match there but not here, while 5 is in
    /// both.
    /// </summary>
    public static readonly List<int> cond_open_app_n_time_d_and_d = new() { 5, 10 };
    public static readonly List<int> cond_click_ad = new() { 2, 3, 4, 5 };
}

/// <summary>
/// The game's analytics: events with parameters and bare conversion events, through the
/// library's analytics service. Tracking never throws into the game: before the service is
/// provided, or if it fails, the event is dropped with a log line.
/// </summary>
public static class TrackHelper
{
    /// <summary>
    /// Resolved at each use, so this class keeps no reference of its own to a save store.
    /// </summary>
    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    static void Send(IAnalyticsEvent record)
    {
        // The lookup stands inside the try together with the call, so a manager that cannot be
        // resolved and one that fails while logging end the same way. The record is neither queued
        // nor sent again.
        try { Kavo.ServiceLocator.Resolve<IAnalyticsManager>().LogEvent(record); }
        catch (Exception ex) { Log.Warning($"analytics event {record.EventName} dropped: {ex.Message}"); }
    }

    public static void TrackPlay(string category, string result, int level) =>
        Send(new PlayEvent { category = category, result = result, level = level });

    public static void TrackReward(string category, string result, string rewardName, int amount) =>
        Send(new RewardEvent { category = category, result = result, reward_name = rewardName, value = amount });

    public static void TrackSoftCurrency(string category, string result, string sinkType, string sourceType, int value) =>
        Send(new SoftCurrency { category = category, result = result, sink_type = sinkType, source_type = sourceType, value = value });

    /// <summary>
    /// The last two arguments are both integers, value before level; swapping them would compile
    /// and report wrong numbers.
    /// </summary>
    public static void TrackEventBooster(string category, string result, string sinkType, string sourceType, string iapName, int value, int level) =>
        Send(new BoosterEvent { category = category, result = result, sink_type = sinkType, source_type = sourceType, iap_name = iapName, value = value, level = level });

    public static void TrackEventClick(string category, string buttonName) =>
        Send(new ClickEvent { category = category, buttonName = buttonName });

    /// <summary>
    /// Takes the format before the result, the reverse of the field order in WatchEvent. Both are
    /// strings, so the compiler will not catch a swap.
    /// </summary>
    public static void TrackWatch(string category, string adFormat, string adResult) =>
        Send(new WatchEvent { category = category, ad_result = adResult, ad_format = adFormat });

    public static void TrackIAP(string category, string result, string sinkType, string sourceType, string iapName, int value) =>
        Send(new IAPEvent { category = category, result = result, sink_type = sinkType, source_type = sourceType, iap_name = iapName, value = value });

    public static void TrackItem(string category, string result, string sinkType, string sourceType, string itemName, int value) =>
        Send(new ItemEvent { category = category, result = result, sink_type = sinkType, source_type = sourceType, item_name = itemName, value = value });

    /// <summary>
    /// The level is read from the store at the moment of the call, so a caller that changes the
    /// campaign level should save it first if the event is to show the new one.
    /// </summary>
    public static void TrackEventOpen(string category) =>
        Send(new OpenEvent { category = category, level = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel) });

    /// <summary>
    /// Sends the same track_open event without reading the store.
    /// </summary>
    public static void TrackOpen(string category) => Send(new OpenEvent { category = category, level = 0 });

    /// <summary>
    /// Expects a finished name and does no formatting; names with a {0} go through CountAndConvert
    /// or are formatted by the caller first.
    /// </summary>
    public static void TrackConversion(string eventName)
    {
        try { Kavo.ServiceLocator.Resolve<IAnalyticsManager>().LogEvent(eventName); }
        catch (Exception ex) { Log.Warning($"conversion {eventName} dropped: {ex.Message}"); }
    }

    /// <summary>Raises a stored counter by one (held at the integer limit) and sends the event when the new count is a threshold.</summary>
    public static int CountAndConvert(Preferences.DataFieldId counter, IReadOnlyList<int> thresholds, string eventFormat)
    {
        // The new count is saved before any event is tried, so an event dropped at a threshold is
        // not repeated by the next call, which already sees the next number. A counter without an
        // entry in the StoredCounts ranges is held between 0 and int.MaxValue.
        var n = StoredCounts.Raise(Store, counter);
        // With a stored 4 and thresholds 2, 3 and 5, n is 5 and the event goes out with 5 in its
        // name; the next call gives 6 and sends nothing. The invariant culture keeps the name
        // independent of the player's language settings.
        if (thresholds.Contains(n)) TrackConversion(string.Format(System.Globalization.CultureInfo.InvariantCulture, eventFormat, n));
        return n;
    }
}
