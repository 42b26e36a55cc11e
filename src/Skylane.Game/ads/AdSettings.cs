/*
 * Turns the "ads" section of the settings JSON into typed values and copies them onto the scene's
 * ad components. Load and Parse both end in FromSection, which starts from a new instance full of
 * defaults and replaces a value only when the nested Reader finds a usable one. A missing key
 * keeps the default silently, while a rejected value is logged first. Nothing reaches the
 * components until ApplyTo, which has to run before AdManager's Start, because Start builds its
 * countdowns from the interstitial rules and requests the first ads from the lists. The two
 * classes at the end hold the values for the desktop ad components.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;

namespace Skylane.Game.Ads;

/// <summary>
/// Which ad networks the game uses and how, as deployment settings: the "ads" section of the settings file.
/// The defaults are what a player would find fair on a desktop: an interstitial at every third game over
/// (the mobile network, then the portal), rewarded ads from the mobile network then the portal, no banner.
/// <c>"enabled": false</c> empties the lists: a build without ads, whose screens hide their ad offers.
/// </summary>
/// <remarks>
/// <code>
/// "ads": {
///   "enabled": true,
///   "bannerAdType": "NONE",
///   "listInterstitialAdConfiguration": [
///     { "inGameStateForShowingAd": "GameOver", "inGameStateCountForShowingAd": 3, "showAdDelay": 0.25,
///       "listInterstitialAdType": [ "ADMOB", "KIVRAGON" ] }
///   ],
///   "listRewardedAdType": [ "ADMOB", "KIVRAGON" ],
///   "showingRewardedVideoAdDelay": 0.25, "rewardCoinsDelay": 0.5,
///   "minRewardedCoins": 100, "maxRewardedCoins": 150, "rewardedAdTimeout": 30,
///   "admob": { "androidBannerId": "ca-app-pub-…/…", "androidInterstitialAdId": "…", "androidRewardedAdId": "…",
///              "keyword": "casual-flying-game", "bannerPosition": "Bottom" },
///   "desktopMobileNetwork": { "fillRate": 0.9, "loadErrorRate": 0.05, "showErrorRate": 0.02, "minLoadSeconds": 0.3,
///                             "maxLoadSeconds": 2, "expirySeconds": 3600, "interstitialSeconds": 5,
///                             "rewardedSeconds": 10, "callbacksOffFrameLoop": true },
///   "desktopPortal": { "fillRate": 0.9, "errorRate": 0.03, "minStartSeconds": 0.2, "maxStartSeconds": 1,
///                      "midgameSeconds": 5, "rewardedSeconds": 10, "callbacksOffFrameLoop": false }
/// }
/// </code>
/// A value of the wrong type or out of range is logged and the default kept; unknown keys are ignored.
/// </remarks>
public sealed partial class AdSettings
{
    public const string SectionName = "ads";


    /// <summary>
    /// Takes effect in ApplyTo, which then leaves the banner at NONE and both lists empty. The
    /// values held here are not cleared, so the other settings can still be read from this object.
    /// </summary>
    public bool Enabled { get; set; } = true;

    public BannerAdType BannerAdType { get; set; } = BannerAdType.NONE;

    /// <summary>
    /// AdManager counts each rule down on arrival in its phase: 3 becomes 2, then 1, then 0 at the
    /// third game over, when an ad is tried and the count goes back to 3. ADMOB is taken only if
    /// its interstitial is ready; KIVRAGON is taken without a readiness check, so it belongs last.
    /// </summary>
    public List<InterstitialAdConfiguration> Interstitials { get; set; } =
    [
        new InterstitialAdConfiguration
        {
            inGameStateForShowingAd = AllGameStates.GameOver,
            inGameStateCountForShowingAd = 3,
            showAdDelay = 0.25f,
            listInterstitialAdType = [InterstitialAdType.ADMOB, InterstitialAdType.KIVRAGON],
        },
    ];

    /// <summary>
    /// The order is the order of preference. AdManager takes ADMOB when its controller reports a
    /// video ready and otherwise moves on to KIVRAGON, which it counts as ready without asking, so
    /// an entry placed after KIVRAGON is not reached.
    /// </summary>
    public List<RewardedAdType> Rewarded { get; set; } = [RewardedAdType.ADMOB, RewardedAdType.KIVRAGON];

    /// <summary>
    /// Counts against RewardedAdTimeout, whose clock starts at the request and not after this
    /// delay. A delay of 10 with a timeout of 5 would end the show before the network is asked for
    /// its ad.
    /// </summary>
    public float ShowingRewardedVideoAdDelay { get; set; } = 0.25f;

    public float RewardCoinsDelay { get; set; } = 0.5f;

    /// <summary>
    /// The drawn amount is cut to a multiple of 5 by integer division when it is granted, so a draw
    /// of 103 pays 100.
    /// </summary>
    public int MinRewardedCoins { get; set; } = 100;

    public int MaxRewardedCoins { get; set; } = 150;

    /// <summary>Real seconds a rewarded show may go with no ad on screen and no outcome before it ends unrewarded.</summary>
    public float RewardedAdTimeout { get; set; } = 30f;

    public string AndroidBannerId { get; set; } = AdmobController.DefaultBannerId;

    public string AndroidInterstitialAdId { get; set; } = AdmobController.DefaultInterstitialId;

    public string AndroidRewardedAdId { get; set; } = AdmobController.DefaultRewardedId;

    public string Keyword { get; set; } = AdmobController.DefaultKeyword;

    public AdPosition BannerPosition { get; set; } = AdPosition.Bottom;

    public MobileStandInSettings MobileStandIn { get; set; } = new();

    public PortalStandInSettings PortalStandIn { get; set; } = new();

    /// <summary>
    /// Builds a new instance on each access, because the properties, lists and nested settings can
    /// all be changed: a shared instance would carry one caller's changes over to the next.
    /// </summary>
    public static AdSettings Defaults => new();

    /// <summary>A build without ads.</summary>
    public static AdSettings Disabled => new() { Enabled = false };

    /// <summary>The "ads" section of the settings file's root object; no file or no section gives the defaults.</summary>
    public static AdSettings Load(JsonElement? root, string where) =>
        root is { } r && r.TryGetProperty(SectionName, out JsonElement section)
            ? FromSection(section, $"\"{SectionName}\" of {where}")
            : Defaults;

    /// <summary>Settings from JSON text holding the section's object.</summary>
    public static AdSettings Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, JsonOptions);
        // The values are copied out of the elements before the document is disposed, so the result
        // does not depend on it. Malformed text does not get this far: JsonDocument.Parse throws,
        // whereas SettingsFile.ReadRoot logs the error and returns null.
        return FromSection(doc.RootElement, $"\"{SectionName}\"");
    }

    /// <summary>Settings from the "ads" section's object; anything missing keeps its default.</summary>
    public static AdSettings FromSection(JsonElement section, string where = "\"ads\"")
    {
        // Serves both as the result and as the source of the fallbacks: each read below passes in
        // the current value and assigns what comes back, so a missing or rejected key writes the
        // default over itself.
        var s = new AdSettings();
        if (section.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Ad settings: {where} is not a JSON object; ignored, using the defaults");
            return s;
        }
        var r = new Reader(section, where);
        s.Enabled = r.Bool("enabled", s.Enabled);
        s.BannerAdType = r.Enum("bannerAdType", s.BannerAdType);
        // A list in the file replaces the default rule instead of adding to it, so an empty list
        // means no interstitials. A missing key, or a value that is not a list, leaves the default
        // rule in place.
        if (r.Array("listInterstitialAdConfiguration") is { } configs)
        {
            s.Interstitials = new List<InterstitialAdConfiguration>();
            int i = 0;
            foreach (JsonElement item in configs.EnumerateArray())
            {
                // The index goes up before the entry is checked, so it is the position in the file
                // even after ignored entries: if entry 0 is a number and is skipped, the next one
                // is still logged as 1.
                string at = $"listInterstitialAdConfiguration[{i++}] in {where}";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"Ad settings: {at} is not a JSON object; ignored");
                    continue;
                }
                // Missing keys fall back to the defaults of InterstitialAdConfiguration, not to
                // the built-in rule above. Its network list starts empty, so an entry that names
                // no usable network counts arrivals but shows nothing.
                var c = new InterstitialAdConfiguration();
                var ci = new Reader(item, at);
                c.inGameStateForShowingAd = ci.Enum("inGameStateForShowingAd", c.inGameStateForShowingAd);
                // With the lowest count, 1, the countdown reaches 0 at each arrival in the phase.
                c.inGameStateCountForShowingAd = ci.Int("inGameStateCountForShowingAd", c.inGameStateCountForShowingAd, min: 1);
                c.showAdDelay = ci.Float("showAdDelay", c.showAdDelay, min: 0f, max: 60f);
                c.listInterstitialAdType = ci.EnumList("listInterstitialAdType", c.listInterstitialAdType);
                s.Interstitials.Add(c);
            }
        }
        // An empty list here leaves AdManager without a rewarded network, and its
        // HasRewardedNetwork then tells screens to leave out their offers.
        s.Rewarded = r.EnumList("listRewardedAdType", s.Rewarded);
        s.ShowingRewardedVideoAdDelay = r.Float("showingRewardedVideoAdDelay", s.ShowingRewardedVideoAdDelay, min: 0f, max: 60f);
        s.RewardCoinsDelay = r.Float("rewardCoinsDelay", s.RewardCoinsDelay, min: 0f, max: 60f);
        s.MinRewardedCoins = r.Int("minRewardedCoins", s.MinRewardedCoins, min: 0);
        s.MaxRewardedCoins = r.Int("maxRewardedCoins", s.MaxRewardedCoins, min: 0);
        // Checked after both reads, since one value may come from the file and the other from the
        // defaults: a minimum of 200 on its own meets the default maximum of 150. The pair is
        // logged but kept as it is.
        if (s.MaxRewardedCoins <= s.MinRewardedCoins)
        {
            Log.Warning($"Ad settings: \"maxRewardedCoins\" in {where} is not above \"minRewardedCoins\"; every free-coins grant is {s.MinRewardedCoins / 5 * 5}");
        }
        s.RewardedAdTimeout = r.Float("rewardedAdTimeout", s.RewardedAdTimeout, min: 1f, max: 600f);

        if (r.Object("admob") is { } admob)
        {
            // Each nested object gets a Reader with its own location text, so a warning names the
            // inner object as well as the section and file around it.
            var a = new Reader(admob, $"\"admob\" in {where}");
            s.AndroidBannerId = a.AdUnit("androidBannerId", s.AndroidBannerId);
            s.AndroidInterstitialAdId = a.AdUnit("androidInterstitialAdId", s.AndroidInterstitialAdId);
            s.AndroidRewardedAdId = a.AdUnit("androidRewardedAdId", s.AndroidRewardedAdId);
            s.Keyword = a.Keyword("keyword", s.Keyword);
            s.BannerPosition = a.Enum("bannerPosition", s.BannerPosition);
        }
        if (r.Object("desktopMobileNetwork") is { } mobile)
        {
            var m = new Reader(mobile, $"\"desktopMobileNetwork\" in {where}");
            // This is a reference to the object s already holds, so the assignments below change s
            // directly. That object was created with s, so no other settings are affected.
            MobileStandInSettings d = s.MobileStandIn;
            d.FillRate = m.Float("fillRate", d.FillRate, 0f, 1f);
            d.LoadErrorRate = m.Float("loadErrorRate", d.LoadErrorRate, 0f, 1f);
            d.ShowErrorRate = m.Float("showErrorRate", d.ShowErrorRate, 0f, 1f);
            d.MinLoadSeconds = m.Float("minLoadSeconds", d.MinLoadSeconds, 0f, 120f);
            // The lower limit is the minimum just read, so that line has to come first. With a
            // minimum of 1, a maximum of 0.5 is rejected and the default of 2 stays.
            d.MaxLoadSeconds = m.Float("maxLoadSeconds", d.MaxLoadSeconds, d.MinLoadSeconds, 120f);
            d.ExpirySeconds = m.Float("expirySeconds", d.ExpirySeconds, 1f, 86400f);
            d.InterstitialSeconds = m.Float("interstitialSeconds", d.InterstitialSeconds, 1f, 60f);
            d.RewardedSeconds = m.Float("rewardedSeconds", d.RewardedSeconds, 1f, 60f);
            d.CallbacksOffFrameLoop = m.Bool("callbacksOffFrameLoop", d.CallbacksOffFrameLoop);
        }
        if (r.Object("desktopPortal") is { } portal)
        {
            var p = new Reader(portal, $"\"desktopPortal\" in {where}");
            PortalStandInSettings d = s.PortalStandIn;
            d.FillRate = p.Float("fillRate", d.FillRate, 0f, 1f);
            d.ErrorRate = p.Float("errorRate", d.ErrorRate, 0f, 1f);
            d.MinStartSeconds = p.Float("minStartSeconds", d.MinStartSeconds, 0f, 60f);
            // Depends on the line above in the same way: with a minimum of 0.5, a maximum of 0.4
            // is rejected and the default of 1 stays.
            d.MaxStartSeconds = p.Float("maxStartSeconds", d.MaxStartSeconds, d.MinStartSeconds, 60f);
            d.MidgameSeconds = p.Float("midgameSeconds", d.MidgameSeconds, 1f, 60f);
            d.RewardedSeconds = p.Float("rewardedSeconds", d.RewardedSeconds, 1f, 60f);
            d.CallbacksOffFrameLoop = p.Bool("callbacksOffFrameLoop", d.CallbacksOffFrameLoop);
        }
        return s;
    }

    /// <summary>Set the scene's ad components from these settings.</summary>
    public void ApplyTo(AdManager ads, AdmobController admob, DesktopMobileAds mobileStandIn, DesktopPortalAds portalStandIn)
    {
        ads.bannerAdType = Enabled ? BannerAdType : BannerAdType.NONE;
        // New lists replace whatever the scene had set, also when ads are disabled. Empty lists
        // are what keep AdManager from requesting interstitial and rewarded ads.
        ads.listInterstitialAdConfiguration = new List<InterstitialAdConfiguration>();
        ads.listRewardedAdType = new List<RewardedAdType>();
        if (Enabled)
        {
            foreach (InterstitialAdConfiguration c in Interstitials)
            {
                // Each rule is copied along with its network list, so a later change on the
                // component does not reach these settings, and the same settings can be applied to
                // another scene.
                ads.listInterstitialAdConfiguration.Add(new InterstitialAdConfiguration
                {
                    inGameStateForShowingAd = c.inGameStateForShowingAd,
                    inGameStateCountForShowingAd = c.inGameStateCountForShowingAd,
                    showAdDelay = c.showAdDelay,
                    listInterstitialAdType = new List<InterstitialAdType>(c.listInterstitialAdType),
                });
            }
            ads.listRewardedAdType.AddRange(Rewarded);
        }
        ads.showingRewardedVideoAdDelay = ShowingRewardedVideoAdDelay;
        ads.rewardCoinsDelay = RewardCoinsDelay;
        ads.minRewardedCoins = MinRewardedCoins;
        ads.maxRewardedCoins = MaxRewardedCoins;
        ads.rewardedAdTimeout = RewardedAdTimeout;

        admob.androidBannerId = AndroidBannerId;
        admob.androidInterstitialAdId = AndroidInterstitialAdId;
        admob.androidRewardedAdId = AndroidRewardedAdId;
        admob.keyword = Keyword;
        admob.bannerPosition = BannerPosition;

        MobileStandInSettings m = MobileStandIn;
        mobileStandIn.fillRate = m.FillRate;
        mobileStandIn.loadErrorRate = m.LoadErrorRate;
        mobileStandIn.showErrorRate = m.ShowErrorRate;
        mobileStandIn.minLoadSeconds = m.MinLoadSeconds;
        mobileStandIn.maxLoadSeconds = m.MaxLoadSeconds;
        mobileStandIn.expirySeconds = m.ExpirySeconds;
        mobileStandIn.interstitialSeconds = m.InterstitialSeconds;
        mobileStandIn.rewardedSeconds = m.RewardedSeconds;
        mobileStandIn.callbacksOffFrameLoop = m.CallbacksOffFrameLoop;

        PortalStandInSettings p = PortalStandIn;
        portalStandIn.fillRate = p.FillRate;
        portalStandIn.errorRate = p.ErrorRate;
        portalStandIn.minStartSeconds = p.MinStartSeconds;
        portalStandIn.maxStartSeconds = p.MaxStartSeconds;
        portalStandIn.midgameSeconds = p.MidgameSeconds;
        portalStandIn.rewardedSeconds = p.RewardedSeconds;
        portalStandIn.callbacksOffFrameLoop = p.CallbacksOffFrameLoop;
    }

    /// <summary>
    /// The same leniency as SettingsFile.ReadRoot, so a section pasted out of the settings file,
    /// comments and trailing commas included, parses here too.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Anchored at both ends, so the whole text has to be an id: 16 digits, a slash, then 10
    /// digits. The class [0-9] admits ASCII digits only, where \d would also match those of other
    /// scripts.
    /// </summary>
    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    private static partial Regex AdUnitPattern();

    /// <summary>Reads one JSON object's values, logging each that cannot be used.</summary>
    private readonly struct Reader(JsonElement obj, string where)
    {
        public bool Bool(string name, bool fallback)
        {
            if (!Get(name, out JsonElement v))
            {
                return fallback;
            }
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return v.GetBoolean();
            }
            return Reject(name, "is not true or false", fallback);
        }

        public int Int(string name, int fallback, int min)
        {
            if (!Get(name, out JsonElement v))
            {
                return fallback;
            }
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for a fraction such as 2.5 and for a value beyond 32 bits, and both
            // are then rejected.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            {
                return Reject(name, "is not a whole number", fallback);
            }
            return n < min ? Reject(name, $"is below {min}", fallback) : n;
        }

        /// <summary>
        /// Both limits are inclusive and apply to the file's value only. The fallback is returned
        /// unchecked, so a changed default has to be kept within its limits by hand.
        /// </summary>
        public float Float(string name, float fallback, float min, float max)
        {
            if (!Get(name, out JsonElement v))
            {
                return fallback;
            }
            // The finite test catches a number too large for a double, such as 1e999, which is
            // parsed as infinity instead of failing.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                return Reject(name, "is not a number", fallback);
            }
            if (d < min || d > max)
            {
                // The invariant culture keeps a decimal point in the logged limits whatever the
                // machine's locale.
                return Reject(name, string.Create(CultureInfo.InvariantCulture, $"is not between {min} and {max}"), fallback);
            }
            return (float)d;
        }

        public T Enum<T>(string name, T fallback) where T : struct, System.Enum
        {
            if (!Get(name, out JsonElement v))
            {
                return fallback;
            }
            // System.Enum is written in full because inside this struct the plain name means this
            // method.
            return ParseEnum(v, out T value) ? value : Reject(name, $"is not one of {string.Join(", ", System.Enum.GetNames<T>())}", fallback);
        }

        public List<T> EnumList<T>(string name, List<T> fallback) where T : struct, System.Enum
        {
            if (!Get(name, out JsonElement v))
            {
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.Array)
            {
                return Reject(name, "is not a list", fallback);
            }
            // Once the value is a list, the fallback is out of play: bad entries are skipped one
            // by one, so a list with only unknown names comes back empty. Order and duplicates are
            // kept.
            var list = new List<T>();
            foreach (JsonElement item in v.EnumerateArray())
            {
                if (ParseEnum(item, out T value))
                {
                    list.Add(value);
                }
                else
                {
                    Log.Warning($"Ad settings: an entry of \"{name}\" in {where} is not one of {string.Join(", ", System.Enum.GetNames<T>())}; skipped");
                }
            }
            return list;
        }

        public JsonElement? Object(string name)
        {
            if (!Get(name, out JsonElement v))
            {
                return null;
            }
            // A missing key and a wrong kind both give null, so the caller skips the block and its
            // defaults stand; only the wrong kind is logged.
            return v.ValueKind == JsonValueKind.Object ? v : Reject<JsonElement?>(name, "is not a JSON object", null);
        }

        public JsonElement? Array(string name)
        {
            if (!Get(name, out JsonElement v))
            {
                return null;
            }
            return v.ValueKind == JsonValueKind.Array ? v : Reject<JsonElement?>(name, "is not a list", null);
        }

        public string AdUnit(string name, string fallback)
        {
            if (!Get(name, out JsonElement v))
            {
                return fallback;
            }
            // GetString throws on kinds such as numbers, so those become null here and are
            // rejected below. Trimming lets an id with stray spaces around it pass.
            string? text = v.ValueKind == JsonValueKind.String ? v.GetString()?.Trim() : null;
            return text is not null && AdUnitPattern().IsMatch(text)
                ? text
                : Reject(name, "is not an ad-unit id of the form ca-app-pub-<16 digits>/<10 digits>", fallback);
        }

        public string Keyword(string name, string fallback)
        {
            if (!Get(name, out JsonElement v))
            {
                return fallback;
            }
            string? text = v.ValueKind == JsonValueKind.String ? v.GetString()?.Trim() : null;
            // The length is measured after trimming, so a keyword of blanks only has length 0 and
            // is rejected. The range from space to tilde is printable ASCII, which shuts out
            // control characters and accented letters.
            return text is { Length: > 0 and <= 80 } && text.All(static c => c >= ' ' && c <= '~')
                ? text
                : Reject(name, "is not a keyword of 1 to 80 printable ASCII characters", fallback);
        }

        /// <summary>
        /// An explicit null counts as a missing key, so it keeps the default without a warning.
        /// TryGetProperty throws unless the element is an object, so whoever creates a Reader has
        /// to check the kind first.
        /// </summary>
        private bool Get(string name, out JsonElement value) =>
            obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// Returns the fallback so that a caller can log and answer in one expression. The message
        /// names the key and the problem but does not repeat the rejected value.
        /// </summary>
        private T Reject<T>(string name, string problem, T fallback)
        {
            Log.Warning($"Ad settings: \"{name}\" in {where} {problem}; the default is kept");
            return fallback;
        }

        /// <summary>
        /// Names match in any letter case. TryParse also accepts numbers in text, so "1" would pass
        /// as ADMOB in a rewarded list; the last test refuses such text, and a JSON number already
        /// fails the string test.
        /// </summary>
        private static bool ParseEnum<T>(JsonElement v, out T value) where T : struct, System.Enum
        {
            value = default;
            return v.ValueKind == JsonValueKind.String
                && System.Enum.TryParse(v.GetString(), ignoreCase: true, out value)
                && System.Enum.IsDefined(value)
                && !int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        }
    }
}

/// <summary>How the desktop stand-in of the mobile ad network behaves.</summary>
public sealed class MobileStandInSettings
{
    /// <summary>
    /// The initial values in this class are the fallbacks FromSection passes to its Reader, so a
    /// key left out of "desktopMobileNetwork" ends up with the value given here.
    /// </summary>
    public float FillRate { get; set; } = 0.9f;

    public float LoadErrorRate { get; set; } = 0.05f;

    public float ShowErrorRate { get; set; } = 0.02f;

    public float MinLoadSeconds { get; set; } = 0.3f;

    public float MaxLoadSeconds { get; set; } = 2f;

    public float ExpirySeconds { get; set; } = 3600f;

    public float InterstitialSeconds { get; set; } = 5f;

    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>
    /// AdManager can take rewarded reports from any thread: it records them as they arrive and acts
    /// on outcomes in its own frame step.
    /// </summary>
    public bool CallbacksOffFrameLoop { get; set; } = true;
}

/// <summary>How the desktop stand-in of the web portal's ads behaves.</summary>
public sealed class PortalStandInSettings
{
    public float FillRate { get; set; } = 0.9f;

    public float ErrorRate { get; set; } = 0.03f;

    public float MinStartSeconds { get; set; } = 0.2f;

    public float MaxStartSeconds { get; set; } = 1f;

    public float MidgameSeconds { get; set; } = 5f;

    public float RewardedSeconds { get; set; } = 10f;

    public bool CallbacksOffFrameLoop { get; set; }
}
