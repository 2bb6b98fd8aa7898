namespace velmora;

/// <summary>The game's static tuning values, links and tables; filled once and never changed (but see skin.displayedIndexes).</summary>
public static class Constant
{
    public enum Difficulty { Easy = 0, Medium = 1, Hard = 2 }
    public enum Controller { Joystick = 0, Dpad = 1 }
    public enum Theme { Classic = 0, Jungle = 1, Desert = 2, City = 3, Ice = 4 }

    public static readonly int rewarded_coin = 5;
    public static readonly int reward_promote_app = 30;
    public static readonly int daily_gift_rewarded_coin = 5;
    public static readonly int first_gift_rewarded_coin = 20;
    public static readonly int pass_level_rewarded_coin = 1;
    public static readonly int time_show_first_gift_dialog = 600;
    public static readonly int daily_reward_interval = 20;
    public static readonly string require_connect_internet_on_off = "off";
    public static readonly string default_popup_priority = "PRIVACY,PROMOTION_ADS,RATING,HOURLY_GIFT";
    public static readonly int min_time_open_rate_dialog = 2;
    public static readonly int max_player_power = 3;
    public static readonly int cost_to_play = 1;
    public static readonly string pretty_font_name = "Press Start";
    public static readonly string thai_font_name = "Mitr-Bold";
    public static readonly string universal_font_name = "Arial Bold";

    // Links are deployment settings; these defaults can be overridden from the data folder's
    // "links.json" (see DeploymentSettings).
    public static string android_app_link => DeploymentSettings.Get("android_app_link", "https://play.example.com/store/apps/details?id=com.velmora.tank");
    public static string privacy_policy_link => DeploymentSettings.Get("privacy_policy_link", "https://velmora.example.com/privacy");
    public static string pebble_run_app_id => DeploymentSettings.Get("pebble_run_app_id", "com.velmora.pebblerun");
    public static string pebble_run_app_dynamic_link => DeploymentSettings.Get("pebble_run_app_dynamic_link", "https://velmora.example.com/pebblerun");
    public static string android_pebble_app_link => DeploymentSettings.Get("android_pebble_app_link", "https://play.example.com/store/apps/details?id=com.velmora.pebblerun");
    public static string flint_link => DeploymentSettings.Get("flint_link", "https://velmora.example.com/flint");
    public static string feedback_email => DeploymentSettings.Get("feedback_email", "support@velmora.example.com");
    public static string website_link => DeploymentSettings.Get("website_link", "https://velmora.example.com/");
    public static string youtube_link => DeploymentSettings.Get("youtube_link", "https://video.example.com/@velmora");
    public static string facebook_link => DeploymentSettings.Get("facebook_link", "https://community.example.com/velmora");
    /// <summary>The game's title in the subject of the player's mail.</summary>
    public const string game_title = "Stellbrook";

    /// <summary>Lucky-wheel slots: slot i shows items[i] with amount[i].</summary>
    public static readonly List<BonusType> items = new()
    {
        BonusType.BONUS_STAR, BonusType.BONUS_TANK, BonusType.BONUS_STAR, BonusType.BONUS_COIN, BonusType.BONUS_STAR,
        BonusType.BONUS_TANK, BonusType.BONUS_COIN, BonusType.BONUS_STAR, BonusType.BONUS_TANK, BonusType.BONUS_COIN,
    };

    public static readonly List<int> amount = new() { 3, 1, 1, 1, 2, 5, 50, 1, 10, 1 };

    // Declared and set, read by nothing.
    public static readonly int first_install_rewarded_coin = 5;
    public static readonly string ads_banner_priority = "AdMob,FacebookAds,IronSource,UnityAds";
    public static readonly string ads_native_priority = "AdMob,FacebookAds";
    public static readonly string ads_video_priority = "AdMob,FacebookAds,IronSource,UnityAds";
    public static readonly string ads_interstitial_priority = "AdMob,FacebookAds,IronSource,UnityAds";
    public static readonly int interstitial_ad_interval = 60;
    public static readonly int game_start_interstitial_ad_interval = 0;
    public static readonly int game_end_interstitial_ad_interval = 0;
    public static readonly int rating_reminder_interval = 2;
    public static readonly int interstitial_rewarded_interval = 4;
    public static readonly int notification_interval = 2;
    public static readonly string ads_banner_on_off = "on";
    public static readonly string ads_config = "";
    public static readonly float transition_duration = 0.4f;
    public static readonly string event_on_app_resume = "event_on_app_resume";
    public static readonly string event_player_dead = "event_player_dead";
    public static readonly List<int> distribution = new() { 5, 240, 125, 245, 10, 3, 1, 125, 1, 245 };
    public static string ios_app_link => DeploymentSettings.Get("ios_app_link", "https://apps.example.com/app/velmora-tank");

    public static class animation
    {
        public const string loading_animation = "loading_animation";
    }

    /// <summary>The tank skins.</summary>
    public static class skin
    {
        public const string formatName = "tank-{0}-{1}-{2}-{3}-{4}-{5}";
        public const float try_time = 86400f;
        public const int limit_try_times = 2;
        public static readonly string[] names = { "red", "yellow", "dragon", "freedom", "wolf", "phoenix", "panther", "savior", "justice" };
        public static readonly string[] classes = { "c", "c", "a", "a", "s", "ss", "ss", "s", "sss" };
        public static readonly Dictionary<string, int> prices = new()
        {
            ["c"] = 50, ["b"] = 100, ["a"] = 150, ["s"] = 200, ["ss"] = 300, ["sss"] = 500,
        };
        /// <summary>The skins the shop shows, in order; the booster screen and the shop re-order it in place.</summary>
        public static readonly List<int> displayedIndexes = new() { 8, 7, 6, 5, 4, 0 };
    }

    public static class tank_player
    {
        public static readonly string[] name_sprite = { "tank-c-red-0-0-1-1.png", "tank-c-yellow-1-0-1-1.png" };
        public static readonly string[] name_first_sprite = { "g", "y" };
    }

    public static class big_bonus_item
    {
        /// <summary>The kinds a flashing enemy drops, in order.</summary>
        public static readonly BonusType[] spawned_in_game =
        {
            BonusType.BONUS_GRENADE, BonusType.BONUS_HELMET, BonusType.BONUS_SHOVEL, BonusType.BONUS_STAR, BonusType.BONUS_TIMER,
        };
    }
}

/// <summary>
/// Values that belong to a deployment rather than the code (store and web links): defaults here,
/// overridden by an optional JSON object of texts in the data folder's "links.json". A file that
/// cannot be read (no regular file, or past <see cref="MaxFileBytes"/>) or holds no such object is
/// said in one line, and the defaults serve.
/// </summary>
public static class DeploymentSettings
{
    public const string FileName = "links.json";

    /// <summary>
    /// The largest file read: a dozen links take a kilobyte or two; past this a file is no links
    /// of ours, and reading it whole would take memory the game needs.
    /// </summary>
    public const long MaxFileBytes = 1024 * 1024;

    static Dictionary<string, string>? _values;

    public static string Get(string key, string fallback)
    {
        _values ??= Load();
        return _values.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v : fallback;
    }

    /// <summary>Drops what was read; the given values stand in for the file's until the next reset.</summary>
    internal static void ResetForTests(Dictionary<string, string>? values = null) => _values = values;

    static Dictionary<string, string> Load()
    {
        try
        {
            var path = Path.Combine(Engine.Paths.DataFolder, FileName);
            string? text;
            try { text = Engine.RegularFile.ReadText(path, MaxFileBytes, "links file"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"The links file {Engine.Log.Escape(path)} cannot be read: {Engine.Log.Escape(ex.Message)}; the built-in links serve");
                return new();
            }
            return text == null ? new() : Engine.Json.Deserialize<Dictionary<string, string>>(text) ?? new();
        }
        catch (Exception ex)
        {
            Engine.Log.Warning($"links.json ignored: {Engine.Log.Escape(ex.Message)}");
            return new();
        }
    }
}
