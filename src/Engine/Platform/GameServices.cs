namespace Engine;

/// <summary>How a sign-in attempt ended.</summary>
public enum SignInResult
{
    SignedIn = 0,
    /// <summary>The player declined, or the platform refused without a prompt.</summary>
    Refused = 1,
    /// <summary>The platform could not be reached.</summary>
    Offline = 2,
}

/// <summary>The signed-in user of the game services.</summary>
public sealed class GameServicesUser
{
    public GameServicesUser(string id, string name, Texture2D? avatar)
    {
        Id = id;
        Name = name;
        Avatar = avatar;
    }

    /// <summary>The player's game-services account id.</summary>
    public string Id { get; }

    /// <summary>The player's display name.</summary>
    public string Name { get; }

    /// <summary>
    /// The player's avatar picture; none when the account has none, or while it has not come yet
    /// (a platform may load it as its own step after sign-in, see <see cref="IGameServices.LoadUserAvatar"/>).
    /// </summary>
    public Texture2D? Avatar { get; internal set; }
}

/// <summary>A platform screen the game asked the game services to show.</summary>
public readonly record struct GameServicesScreen(string Kind, string? LeaderboardId)
{
    public const string Achievements = "achievements";
    public const string Leaderboards = "leaderboards";
}

/// <summary>
/// The game-services client: sign-in, the signed-in user and a signed identity token for them,
/// achievement progress and score reports, and the platform's own achievement and leaderboard
/// screens. Every answer comes through a callback in a later frame step, on the main thread (the
/// local stand-in can be scripted to call back from a worker thread, as some platforms do).
/// </summary>
public interface IGameServices
{
    /// <summary>The platform has a local user on the device that can sign in.</summary>
    bool HasLocalUser { get; }

    bool IsSignedIn { get; }

    /// <summary>A sign-in attempt is waiting for its answer.</summary>
    bool IsSigningIn { get; }

    /// <summary>The signed-in user; none while not signed in.</summary>
    GameServicesUser? User { get; }

    /// <summary>Signs in without showing anything to the player.</summary>
    void SignInSilently(Action<SignInResult>? done);

    /// <summary>Signs in, letting the platform show its own sign-in dialogue.</summary>
    void SignInWithPrompt(Action<SignInResult>? done);

    /// <summary>Ends the sign-in at the platform.</summary>
    void SignOut();

    /// <summary>A signed identity token for the signed-in user (see <see cref="IdentityToken"/>); none when not signed in or offline.</summary>
    void RequestIdentityToken(Action<string?> done);

    /// <summary>Reports progress (0 to 100 percent) of an achievement; the answer says whether the platform took it.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool>? done);

    /// <summary>Reports a score to a leaderboard.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? done);

    /// <summary>Opens the platform's achievements screen.</summary>
    void ShowAchievementsUI();

    /// <summary>Opens the platform's leaderboards screen (of one board when an id is given).</summary>
    void ShowLeaderboardUI(string? leaderboardId = null);

    /// <summary>
    /// Configures the client with its default configuration, switches its debug log and makes it the
    /// platform that the other requests reach. A client that needs no set-up does nothing.
    /// </summary>
    void SetUp(bool debugLog)
    {
    }

    /// <summary>
    /// Loads the signed-in user's avatar, as its own step after sign-in, and answers with it (also
    /// kept in <see cref="GameServicesUser.Avatar"/>); none when nobody is signed in or the account
    /// has none. A platform may answer late or never. A client whose avatar comes with the sign-in
    /// answers within the call.
    /// </summary>
    void LoadUserAvatar(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(User?.Avatar);
    }

    /// <summary>
    /// The scores on a leaderboard, as far as the platform shows them; none when they cannot be read.
    /// A client without score reads answers none within the call.
    /// </summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<GameServicesScore>?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(null);
    }
}

/// <summary>When a game-services avatar comes.</summary>
public enum AvatarArrival
{
    /// <summary>With the sign-in: the user has it at once and its load answers at the next step.</summary>
    AtOnce = 0,
    /// <summary>The user signs in without it; its load answers after a delay, and the user has it from then on.</summary>
    AfterDelay = 1,
    /// <summary>The user never gets it and its load never answers.</summary>
    Never = 2,
}

/// <summary>One player's score on a leaderboard.</summary>
public readonly record struct GameServicesScore(string UserId, long Value);

/// <summary>The kinds of request a game-services client takes, for a strict script's list of expected requests.</summary>
[Flags]
public enum GameServicesRequests
{
    None = 0,
    SetUp = 1,
    SignInSilently = 2,
    SignInWithPrompt = 4,
    SignOut = 8,
    IdentityToken = 16,
    Progress = 32,
    Score = 64,
    Screens = 128,
    LoadScores = 256,
    Avatar = 512,
    All = SetUp | SignInSilently | SignInWithPrompt | SignOut | IdentityToken | Progress | Score | Screens | LoadScores | Avatar,
}

/// <summary>One progress or score report as the local game services received it.</summary>
public readonly record struct GameServicesReport(GameServicesRequests Kind, string Id, double Value);

/// <summary>The stand-in issuer of identity tokens: its signing key and the token's fixed claims.</summary>
public sealed class GameServicesSettings
{
    /// <summary>PKCS#8 PEM of the P-256 signing key; none for a fresh key per run (tokens then verify only within the run).</summary>
    public string? SigningKeyPem { get; set; }

    /// <summary>The "iss" claim.</summary>
    public string Issuer { get; set; } = "local-game-services";

    /// <summary>The "aud" claim: the game's application id; none for the device's package name.</summary>
    public string? Audience { get; set; }

    /// <summary>How long a token is valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// The issuer's clock: the platform's servers, not the device, date the tokens. The machine's
    /// clock unless a test sets its own.
    /// </summary>
    public Func<DateTimeOffset> IssuerClock { get; set; } = static () => DateTimeOffset.UtcNow;
}

/// <summary>What the local game services answer: the outcomes a test or the runner scripts.</summary>
public sealed class GameServicesScript
{
    /// <summary>The device has a platform account to sign in with.</summary>
    public bool HasLocalUser { get; set; } = true;

    public SignInResult SilentSignIn { get; set; } = SignInResult.SignedIn;

    public SignInResult PromptSignIn { get; set; } = SignInResult.SignedIn;

    /// <summary>Seconds of real time before any answer comes (a slow platform).</summary>
    public double LatencySeconds { get; set; }

    /// <summary>Reports and token requests fail as offline.</summary>
    public bool Offline { get; set; }

    public string UserId { get; set; } = "g-local-player";

    public string UserName { get; set; } = "Local Player";

    /// <summary>Sides of the account's avatar picture; 0 for no avatar.</summary>
    public int AvatarWidth { get; set; } = 96;

    public int AvatarHeight { get; set; } = 96;

    /// <summary>When the avatar comes: with the sign-in, after <see cref="AvatarDelaySeconds"/> once asked for, or never.</summary>
    public AvatarArrival AvatarArrival { get; set; } = AvatarArrival.AtOnce;

    /// <summary>Seconds of real time from the avatar's request to its answer, for <see cref="AvatarArrival.AfterDelay"/>.</summary>
    public double AvatarDelaySeconds { get; set; } = 2;

    /// <summary>The scripted user is signed in when the client starts (unless a signed-in user was kept from an earlier run).</summary>
    public bool SignedInAtStart { get; set; }

    /// <summary>False: a silent sign-in never answers and stays waiting.</summary>
    public bool SilentSignInAnswers { get; set; } = true;

    /// <summary>False: a sign-in with a prompt never answers and stays waiting.</summary>
    public bool PromptSignInAnswers { get; set; } = true;

    /// <summary>
    /// The answers' callbacks run on a worker thread at their due time, as some platforms call back
    /// off the main thread; the client's own state still changes on the main thread first.
    /// </summary>
    public bool AnswerFromWorkerThread { get; set; }

    /// <summary>The client's set-up throws.</summary>
    public bool ThrowOnSetUp { get; set; }

    /// <summary>Both sign-ins throw when asked.</summary>
    public bool ThrowOnSignIn { get; set; }

    /// <summary>Progress and score reports throw when asked.</summary>
    public bool ThrowOnReport { get; set; }

    /// <summary>
    /// Only the requests in <see cref="Expected"/> are scripted: any other is noted in
    /// <see cref="LocalGameServices.UnscriptedRequests"/> and logged as an error, for the test to fail on.
    /// </summary>
    public bool Strict { get; set; }

    /// <summary>The requests a strict script expects.</summary>
    public GameServicesRequests Expected { get; set; } = GameServicesRequests.All;
}
