/*
 * Turns a JSON text into settings for the local platform services and the device clock. Load reads
 * the file and hands its text to Parse, which sends each top-level section to its own reader; the
 * readers share small typed helpers that check one value and fault with its place in the script.
 * Nothing touches a host until ApplyTo copies the results into its PlatformModule, so a faulty
 * script fails before any setting has changed. A value the script leaves out stays null here, or
 * at its settings type's default, and ApplyTo passes over the nulls.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>A platform script that cannot be used; the message names the place and the fault.</summary>
public sealed class PlatformScriptException : Exception
{
    public PlatformScriptException(string message) : base(message)
    {
    }

    public PlatformScriptException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The outcomes of the platform services read from a small JSON file: the device clock, the game
/// services, the ads and the purchases, each an optional section (see the README for the form).
/// Unknown names are faults, so that a misspelt outcome does not pass as the default. Without a
/// script every service succeeds at once.
/// </summary>
public sealed class PlatformScript
{
    /// <summary>
    /// Null when the script has no clock section; the host's clock then keeps the settings it was
    /// made with.
    /// </summary>
    public DeviceClockSettings? Clock { get; private set; }

    public GameServicesScript? GameServices { get; private set; }

    /// <summary>
    /// The private key's text itself, not its file name: ReadGameServices loads it while parsing.
    /// Keep it out of logs and messages.
    /// </summary>
    public string? SigningKeyPem { get; private set; }

    public string? Issuer { get; private set; }

    public string? Audience { get; private set; }

    public AdsScript? Ads { get; private set; }

    public string? AdsApplicationId { get; private set; }

    /// <summary>
    /// Ad-unit ids by role, from ads.adUnits. Roles are compared case-sensitively and not checked
    /// against a list, so a misspelt role is stored as it stands.
    /// </summary>
    public Dictionary<string, string> AdUnits { get; } = new(StringComparer.Ordinal);

    public PurchasingScript? Purchases { get; private set; }

    /// <summary>Reads a script file; a signing key file it names is read relative to the script's folder.</summary>
    public static PlatformScript Load(string path)
    {
        string text;
        try
        {
            // A missing file, a refused one and a malformed path all end as a
            // PlatformScriptException, so callers have one type to catch.
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PlatformScriptException("The platform script " + path + " cannot be read: " + ex.Message, ex);
        }
        // The full path is taken first because a bare file name has an empty folder part; key
        // files named in the script are then looked up beside it, whatever the current directory.
        return Parse(text, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
    }

    /// <summary>Reads a script text; files it names are looked up in <paramref name="folder"/>.</summary>
    public static PlatformScript Parse(string json, string folder)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed since scripts are written by hand; any
            // other departure from JSON faults.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PlatformScriptException("The platform script is not JSON: " + ex.Message, ex);
        }
        // Elements are views into the document and fail once it is disposed, so the readers must
        // copy out strings, numbers and dates and keep no JsonElement.
        using (doc)
        {
            var script = new PlatformScript();
            var root = Obj(doc.RootElement, "the script");
            // Names are matched exactly, case included. An empty section such as "ads": {} still
            // yields a non-null script of defaults, which ApplyTo sets in place of the one the
            // service had.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "clock": script.Clock = ReadClock(p.Value); break;
                    case "gameServices": script.ReadGameServices(p.Value, folder); break;
                    case "ads": script.ReadAds(p.Value); break;
                    case "purchases": script.Purchases = ReadPurchases(p.Value); break;
                    default: throw Unknown(p.Name, "the script");
                }
            }
            return script;
        }
    }

    /// <summary>Sets the host's clock and the local services' scripts and settings from this script.</summary>
    public void ApplyTo(EngineHost host)
    {
        // Call this before the first sign-in, as the signing key and issuer must be set by then.
        // The steps are not undone on failure: if a later one throws, the earlier ones stay
        // applied.
        ArgumentNullException.ThrowIfNull(host);
        var platform = host.RequireModule<PlatformModule>();
        if (Clock is not null)
            platform.Clock.Configure(Clock);
        if (GameServices is not null)
            platform.LocalGameServices.Script = GameServices;
        if (SigningKeyPem is not null)
            platform.GameServicesSettings.SigningKeyPem = SigningKeyPem;
        if (Issuer is not null)
            platform.GameServicesSettings.Issuer = Issuer;
        if (Audience is not null)
            platform.GameServicesSettings.Audience = Audience;
        if (Ads is not null)
            platform.LocalAds.Script = Ads;
        if (AdsApplicationId is not null)
            platform.AdsSettings.ApplicationId = AdsApplicationId;
        // Merged role by role: a role named in the script replaces the host's id, and roles it
        // does not name keep theirs.
        foreach (var (role, id) in AdUnits)
            platform.AdsSettings.AdUnits[role] = id;
        if (Purchases is not null)
            platform.LocalPurchasing.Script = Purchases;
    }

    private static DeviceClockSettings ReadClock(JsonElement e)
    {
        DateTime? start = null;
        TimeSpan? offset = null;
        // Changes are kept in the order of the file; they are not sorted here.
        var changes = new List<TimeZoneChange>();
        foreach (var p in Obj(e, "clock").EnumerateObject())
        {
            switch (p.Name)
            {
                case "startUtc": start = Date(p.Value, "clock.startUtc"); break;
                case "utcOffset": offset = Offset(p.Value, "clock.utcOffset"); break;
                case "zoneChanges":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw Fault("clock.zoneChanges", "a list");
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        // Nullable, so that a missing name differs from a zero value: "+00:00"
                        // reads as TimeSpan.Zero and is accepted, while an entry without utcOffset
                        // stays null and faults below.
                        DateTime? at = null;
                        TimeSpan? to = null;
                        foreach (var q in Obj(c, "clock.zoneChanges[]").EnumerateObject())
                        {
                            switch (q.Name)
                            {
                                case "atUtc": at = Date(q.Value, "clock.zoneChanges[].atUtc"); break;
                                case "utcOffset": to = Offset(q.Value, "clock.zoneChanges[].utcOffset"); break;
                                default: throw Unknown(q.Name, "clock.zoneChanges[]");
                            }
                        }
                        if (at is null || to is null)
                            throw Fault("clock.zoneChanges[]", "an object with atUtc and utcOffset");
                        changes.Add(new TimeZoneChange(at.Value, to.Value));
                    }
                    break;
                default: throw Unknown(p.Name, "clock");
            }
        }
        return new DeviceClockSettings { StartUtc = start, UtcOffset = offset, ZoneChanges = changes };
    }

    private void ReadGameServices(JsonElement e, string folder)
    {
        // Starts from the type's own defaults, so names the section leaves out keep them.
        var s = new GameServicesScript();
        foreach (var p in Obj(e, "gameServices").EnumerateObject())
        {
            string at = "gameServices." + p.Name;
            switch (p.Name)
            {
                case "hasLocalUser": s.HasLocalUser = Bool(p.Value, at); break;
                case "silentSignIn": s.SilentSignIn = Enum<SignInResult>(p.Value, at); break;
                case "promptSignIn": s.PromptSignIn = Enum<SignInResult>(p.Value, at); break;
                case "latencySeconds": s.LatencySeconds = Seconds(p.Value, at); break;
                case "offline": s.Offline = Bool(p.Value, at); break;
                case "userId": s.UserId = Text(p.Value, at); break;
                case "userName": s.UserName = Text(p.Value, at); break;
                case "avatarWidth": s.AvatarWidth = Int(p.Value, at, 0, ImageCoding.MaxSide); break;
                case "avatarHeight": s.AvatarHeight = Int(p.Value, at, 0, ImageCoding.MaxSide); break;
                case "avatarArrival": s.AvatarArrival = Enum<AvatarArrival>(p.Value, at); break;
                case "avatarDelaySeconds": s.AvatarDelaySeconds = Seconds(p.Value, at); break;
                case "signedInAtStart": s.SignedInAtStart = Bool(p.Value, at); break;
                case "silentSignInAnswers": s.SilentSignInAnswers = Bool(p.Value, at); break;
                case "promptSignInAnswers": s.PromptSignInAnswers = Bool(p.Value, at); break;
                case "answerFromWorkerThread": s.AnswerFromWorkerThread = Bool(p.Value, at); break;
                // Issuer, audience and key go to this object and not to the script s, because
                // ApplyTo puts them into the module's GameServicesSettings.
                case "issuer": Issuer = Text(p.Value, at); break;
                case "audience": Audience = Text(p.Value, at); break;
                // Path.Combine drops the folder when the named path is absolute, so both relative
                // and absolute key paths work.
                case "signingKeyFile": SigningKeyPem = ReadKey(Path.Combine(folder, Text(p.Value, at)), at); break;
                default: throw Unknown(p.Name, "gameServices");
            }
        }
        GameServices = s;
    }

    // The key text is a secret: faults name the file, never its content.
    private static string ReadKey(string path, string at)
    {
        try
        {
            var pem = File.ReadAllText(path);
            // Called only for its check, its result dropped: a key it rejects faults while the
            // script is read and not at a later sign-in.
            IdentityToken.KeyId(pem);
            return pem;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            // Gives the exception's type and not its message, which keeps the key's text out of
            // this one.
            throw new PlatformScriptException(at + ": " + path + " is not a readable P-256 private key in PEM form (" + ex.GetType().Name + ").", ex);
        }
    }

    private void ReadAds(JsonElement e)
    {
        var s = new AdsScript();
        // Gathers the values written directly in the ads section, which become the default for
        // every unit.
        var unit = new AdUnitScript();
        foreach (var p in Obj(e, "ads").EnumerateObject())
        {
            string at = "ads." + p.Name;
            switch (p.Name)
            {
                case "applicationId": AdsApplicationId = Text(p.Value, at); break;
                case "adUnits":
                    foreach (var u in Obj(p.Value, at).EnumerateObject())
                        AdUnits[u.Name] = Text(u.Value, at + "." + u.Name);
                    break;
                case "initializeFails": s.InitializeFails = Bool(p.Value, at); break;
                case "refuseUnscripted": s.RefuseUnscripted = Bool(p.Value, at); break;
                // Skipped in this pass: the shared values may stand after "units" in the file and
                // must be complete before a unit builds on them.
                case "units": break;
                default: unit = ReadUnit(unit, p, "ads"); break;
            }
        }
        s.Default = unit;
        if (e.TryGetProperty("units", out var units))
        {
            foreach (var u in Obj(units, "ads.units").EnumerateObject())
            {
                // Each unit starts from the shared values and overrides what it names. With
                // "fill": false and "showSeconds": 5 in the section, and a unit naming only
                // "fill": true, that unit fills and still shows for 5 seconds.
                var one = unit;
                foreach (var p in Obj(u.Value, "ads.units." + u.Name).EnumerateObject())
                    one = ReadUnit(one, p, "ads.units." + u.Name);
                s.Units[u.Name] = one;
            }
        }
        Ads = s;
    }

    private static RewardedEnding Ending(JsonElement v, string at) => Text(v, at) switch
    {
        "rewardThenClose" => RewardedEnding.RewardThenClose,
        "closeOnly" => RewardedEnding.CloseOnly,
        "closeThenLateReward" => RewardedEnding.CloseThenLateReward,
        var other => throw new PlatformScriptException(at + ": unknown ending \"" + other + "\" (rewardThenClose, closeOnly, closeThenLateReward)."),
    };

    /// <summary>
    /// Returns a changed copy and leaves the given unit as it was, so the callers must keep the
    /// result; this is what lets many units start from the same shared one.
    /// </summary>
    private static AdUnitScript ReadUnit(AdUnitScript unit, JsonProperty p, string where)
    {
        string at = where + "." + p.Name;
        return p.Name switch
        {
            "fill" => unit with { Fill = Bool(p.Value, at) },
            "loadLatencySeconds" => unit with { LoadLatencySeconds = Seconds(p.Value, at) },
            "showSeconds" => unit with { ShowSeconds = Seconds(p.Value, at) },
            "closedEarly" => unit with { ClosedEarly = Bool(p.Value, at) },
            "ending" => unit with { Ending = Ending(p.Value, at) },
            "rewardLeadSeconds" => unit with { RewardLeadSeconds = Seconds(p.Value, at) },
            "lateRewardSeconds" => unit with { LateRewardSeconds = Seconds(p.Value, at) },
            "workerThread" => unit with { WorkerThread = Bool(p.Value, at) },
            "rewardType" => unit with { RewardType = Text(p.Value, at) },
            "rewardAmount" => unit with { RewardAmount = Number(p.Value, at) },
            _ => throw Unknown(p.Name, where),
        };
    }

    private static PurchasingScript ReadPurchases(JsonElement e)
    {
        var s = new PurchasingScript();
        // Two passes as for the ads: first the values shared by all products, then each product's
        // own on top, so the order in the file does not matter.
        var product = new ProductScript();
        foreach (var p in Obj(e, "purchases").EnumerateObject())
        {
            string at = "purchases." + p.Name;
            switch (p.Name)
            {
                case "unavailable": s.Unavailable = Bool(p.Value, at); break;
                case "latencySeconds": s.LatencySeconds = Seconds(p.Value, at); break;
                case "products": break;
                default: product = ReadProduct(product, p, "purchases"); break;
            }
        }
        s.Default = product;
        if (e.TryGetProperty("products", out var products))
        {
            foreach (var u in Obj(products, "purchases.products").EnumerateObject())
            {
                var one = product;
                foreach (var p in Obj(u.Value, "purchases.products." + u.Name).EnumerateObject())
                    one = ReadProduct(one, p, "purchases.products." + u.Name);
                s.Products[u.Name] = one;
            }
        }
        return s;
    }

    private static ProductScript ReadProduct(ProductScript product, JsonProperty p, string where)
    {
        string at = where + "." + p.Name;
        // Deferred seconds are read as a plain number, so a negative value passes here, unlike the
        // latency above.
        return p.Name switch
        {
            "outcome" => product with { Outcome = Enum<PurchaseOutcome>(p.Value, at) },
            "failureReason" => product with { FailureReason = Enum<PurchaseFailureReason>(p.Value, at) },
            "deferredSeconds" => product with { DeferredSeconds = Number(p.Value, at) },
            "price" => product with { Price = Price(p.Value, at) },
            _ => throw Unknown(p.Name, where),
        };
    }

    /// <summary>
    /// Returns the element itself so callers can enumerate it at once. A JSON null is not an object
    /// and faults too.
    /// </summary>
    private static JsonElement Obj(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Object ? e : throw Fault(at, "an object");

    private static bool Bool(JsonElement e, string at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(at, "true or false"),
    };

    private static string Text(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fault(at, "a text");

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on anything but a number. The finite
    /// test catches literals too large for a double, such as 1e999, which can read as infinity.
    /// </summary>
    private static double Number(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Fault(at, "a number");

    private static double Seconds(JsonElement e, string at)
    {
        double d = Number(e, at);
        return d >= 0 ? d : throw Fault(at, "seconds, 0 or more");
    }

    /// <summary>
    /// Both bounds are included. A fraction such as 1.5, or a number beyond 32 bits, fails
    /// TryGetInt32 and gets the same fault as one out of range.
    /// </summary>
    private static int Int(JsonElement e, string at, int min, int max) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) && i >= min && i <= max
            ? i
            : throw Fault(at, "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Read as decimal so that a price such as 0.10 stays exact.
    /// </summary>
    private static decimal Price(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m) && m >= 0 ? m : throw Fault(at, "a price, 0 or more");

    private static DateTime Date(JsonElement e, string at)
    {
        // Universal time is assumed only when the text has no offset: "01:30" stays 01:30 UTC,
        // while "01:30+02:00" becomes 23:30 UTC of the day before.
        if (e.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var d))
            return d.UtcDateTime;
        throw Fault(at, "a date and time such as \"2026-03-28T23:30:00Z\"");
    }

    private static TimeSpan Offset(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            bool negative = s.StartsWith('-');
            // The sign is required and cut off before parsing, since the format takes only
            // two-digit hours and minutes: "-03:30" parses as 03:30 and is then negated. "01:00"
            // and "+1:00" fault, "+14:00" passes and "+14:30" does not.
            if ((s.StartsWith('+') || negative)
                && TimeSpan.TryParseExact(s[1..], @"hh\:mm", CultureInfo.InvariantCulture, out var t)
                && t <= TimeSpan.FromHours(14))
                return negative ? -t : t;
        }
        throw Fault(at, "an offset such as \"+01:00\"");
    }

    // Enum values in camel case, as they read in the file: "signedIn", "userCancelled".
    private static T Enum<T>(JsonElement e, string at) where T : struct, Enum
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Compares names instead of parsing the text directly, so a number such as "1" or the
            // C# spelling "SignedIn" is refused. System.Enum is written out because this method's
            // name hides it.
            foreach (var name in System.Enum.GetNames<T>())
            {
                if (string.Equals(JsonNamingPolicy.CamelCase.ConvertName(name), s, StringComparison.Ordinal))
                    return System.Enum.Parse<T>(name);
            }
        }
        // Reached by values that are not text as well as by unknown names; the fault lists the
        // accepted spellings.
        var names = System.Enum.GetNames<T>().Select(n => "\"" + JsonNamingPolicy.CamelCase.ConvertName(n) + "\"");
        throw Fault(at, "one of " + string.Join(", ", names));
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so it can stand in a conditional or
    /// switch expression. Bool at "ads.fill" gives: Platform script: ads.fill must be true or
    /// false.
    /// </summary>
    private static PlatformScriptException Fault(string at, string expected) =>
        new("Platform script: " + at + " must be " + expected + ".");

    private static PlatformScriptException Unknown(string name, string where) =>
        new("Platform script: unknown name \"" + name + "\" in " + where + ".");
}
