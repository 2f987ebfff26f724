using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The game services of the headless host. Outcomes come from <see cref="Script"/>; the signed-in
/// user, achievement progress and best scores are kept in "game-services.json" in the data folder,
/// so the next run on the same folder starts signed in as that user with that progress, as a phone
/// keeps its platform account. Identity tokens are signed with the settings' key.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string FileName = "game-services.json";

    private readonly PlatformModule m_platform;
    private readonly List<GameServicesScreen> m_screens = new();
    private readonly Dictionary<string, double> m_progress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> m_scores = new(StringComparer.Ordinal);
    private readonly List<GameServicesReport> m_reports = new();
    private readonly List<string> m_unscripted = new();
    private readonly List<(string Board, GameServicesScore Score)> m_otherScores = new();
    private PlatformDataFile? m_file;
    private GameServicesUser? m_user;
    private string? m_signingKey;
    private int m_signingIn;
    private long m_tokens;
    private bool m_loaded;
    private int m_worker_answers;

    public LocalGameServices(PlatformModule platform)
    {
        m_platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    /// <summary>The scripted outcomes; may be changed between calls.</summary>
    public GameServicesScript Script { get; set; } = new();

    public bool HasLocalUser => Script.HasLocalUser;

    public bool IsSignedIn
    {
        get
        {
            EnsureLoaded();
            return m_user is not null;
        }
    }

    public bool IsSigningIn => m_signingIn > 0;

    public GameServicesUser? User
    {
        get
        {
            EnsureLoaded();
            return m_user;
        }
    }

    /// <summary>Achievement progress the platform holds, in percent.</summary>
    public IReadOnlyDictionary<string, double> Progress
    {
        get
        {
            EnsureLoaded();
            return m_progress;
        }
    }

    /// <summary>Best score per leaderboard.</summary>
    public IReadOnlyDictionary<string, long> Scores
    {
        get
        {
            EnsureLoaded();
            return m_scores;
        }
    }

    /// <summary>The platform screens asked for, oldest first.</summary>
    public IReadOnlyList<GameServicesScreen> ShownScreens => m_screens;

    /// <summary>Every progress and score report received, oldest first, whatever its answer.</summary>
    public IReadOnlyList<GameServicesReport> Reports => m_reports;

    /// <summary>Requests that a strict script did not expect, as "kind: detail", oldest first.</summary>
    public IReadOnlyList<string> UnscriptedRequests => m_unscripted;

    /// <summary>Answers handed to a worker thread whose callback has not returned yet.</summary>
    public int WorkerAnswersInFlight => Volatile.Read(ref m_worker_answers);

    /// <summary>The game has set the client up.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>The client's debug log switch, as the last set-up left it.</summary>
    public bool DebugLogEnabled { get; private set; }

    public void SetUp(bool debugLog)
    {
        Expect(GameServicesRequests.SetUp, "set-up");
        if (Script.ThrowOnSetUp)
            throw new InvalidOperationException("Game services: the scripted set-up fails.");
        IsSetUp = true;
        DebugLogEnabled = debugLog;
        Log.Info("Game services: set up, debug log " + (debugLog ? "on" : "off"));
    }

    /// <summary>A score of another player on a leaderboard, shown by <see cref="LoadScores"/> (not kept in the file).</summary>
    public void AddBoardScore(string leaderboardId, string userId, long value) =>
        m_otherScores.Add((leaderboardId ?? "", new GameServicesScore(userId ?? "", value)));

    /// <summary>The signed-in user's best and the other players' scores on the board; none offline or when signed out.</summary>
    public void LoadScores(string leaderboardId, Action<IReadOnlyList<GameServicesScore>?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Expect(GameServicesRequests.LoadScores, "scores of " + leaderboardId);
        bool offline = Script.Offline;
        Answer(() =>
        {
            List<GameServicesScore>? scores = null;
            if (!offline && User is { } user)
            {
                scores = new List<GameServicesScore>();
                if (m_scores.TryGetValue(leaderboardId ?? "", out var best))
                    scores.Add(new GameServicesScore(user.Id, best));
                foreach (var (board, score) in m_otherScores)
                {
                    if (board == leaderboardId)
                        scores.Add(score);
                }
            }
            return () => done(scores);
        });
    }

    /// <summary>The platform ends the sign-in on its own (the account was removed or signed out elsewhere).</summary>
    public void EndSignIn()
    {
        EnsureLoaded();
        if (m_user is null)
            return;
        m_user = null;
        Save();
        Log.Info("Game services: the platform ended the sign-in");
    }

    /// <summary>Another account signs in at the platform, replacing the signed-in user without the game asking.</summary>
    public void SwitchUser(string id, string name, int avatarWidth, int avatarHeight)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        EnsureLoaded();
        m_user = new GameServicesUser(id, name ?? "", SignInAvatar(id, avatarWidth, avatarHeight));
        Save();
        Log.Info("Game services: another user signed in at the platform");
    }

    /// <summary>The verifying (public) key of the identity tokens, as PEM, for the server's settings.</summary>
    public string ExportVerifyingKeyPem() => IdentityToken.VerifyingKeyPem(SigningKey);

    /// <summary>The "aud" claim the tokens carry.</summary>
    public string Audience => m_platform.GameServicesSettings.Audience ?? m_platform.Host.CurrentDeviceProfile().PackageName;

    public void SignInSilently(Action<SignInResult>? done)
    {
        Expect(GameServicesRequests.SignInSilently, "silent sign-in");
        SignIn(Script.SilentSignIn, Script.SilentSignInAnswers, done, "silent");
    }

    public void SignInWithPrompt(Action<SignInResult>? done)
    {
        Expect(GameServicesRequests.SignInWithPrompt, "sign-in with a prompt");
        SignIn(Script.PromptSignIn, Script.PromptSignInAnswers, done, "prompt");
    }

    public void SignOut()
    {
        Expect(GameServicesRequests.SignOut, "sign-out");
        EnsureLoaded();
        if (m_user is null)
            return;
        m_user = null;
        Save();
    }

    public void RequestIdentityToken(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Expect(GameServicesRequests.IdentityToken, "identity token");
        bool offline = Script.Offline;
        Answer(() =>
        {
            var token = offline ? null : IssueToken();
            return () => done(token);
        });
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? done)
    {
        Expect(GameServicesRequests.Progress, "progress of " + achievementId);
        if (Script.ThrowOnReport)
            throw new InvalidOperationException("Game services: the scripted progress report fails.");
        m_reports.Add(new GameServicesReport(GameServicesRequests.Progress, achievementId, percent));
        bool offline = Script.Offline;
        Answer(() =>
        {
            bool taken = !offline && User is not null && !string.IsNullOrEmpty(achievementId) && double.IsFinite(percent);
            if (taken)
            {
                double value = Math.Clamp(percent, 0, 100);
                // The platform keeps the highest progress reported.
                if (!m_progress.TryGetValue(achievementId, out var old) || value > old)
                {
                    m_progress[achievementId] = value;
                    Save();
                }
            }
            return () => done?.Invoke(taken);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? done)
    {
        Expect(GameServicesRequests.Score, "score on " + leaderboardId);
        if (Script.ThrowOnReport)
            throw new InvalidOperationException("Game services: the scripted score report fails.");
        m_reports.Add(new GameServicesReport(GameServicesRequests.Score, leaderboardId, score));
        bool offline = Script.Offline;
        Answer(() =>
        {
            bool taken = !offline && User is not null && !string.IsNullOrEmpty(leaderboardId);
            if (taken && (!m_scores.TryGetValue(leaderboardId, out var old) || score > old))
            {
                m_scores[leaderboardId] = score;
                Save();
            }
            return () => done?.Invoke(taken);
        });
    }

    public void ShowAchievementsUI()
    {
        Expect(GameServicesRequests.Screens, "achievements screen");
        m_screens.Add(new GameServicesScreen(GameServicesScreen.Achievements, null));
        Log.Info("Game services: achievements screen shown");
    }

    public void ShowLeaderboardUI(string? leaderboardId = null)
    {
        Expect(GameServicesRequests.Screens, "leaderboards screen");
        m_screens.Add(new GameServicesScreen(GameServicesScreen.Leaderboards, leaderboardId));
        Log.Info("Game services: leaderboards screen shown" + (leaderboardId is null ? "" : " (" + leaderboardId + ")"));
    }

    private void SignIn(SignInResult scripted, bool answers, Action<SignInResult>? done, string kind)
    {
        if (Script.ThrowOnSignIn)
            throw new InvalidOperationException("Game services: the scripted " + kind + " sign-in fails.");
        var outcome = !Script.HasLocalUser ? SignInResult.Refused : Script.Offline ? SignInResult.Offline : scripted;
        string id = Script.UserId;
        string name = Script.UserName;
        int aw = Script.AvatarWidth, ah = Script.AvatarHeight;
        var arrival = Script.AvatarArrival;
        m_signingIn++;
        if (!answers)
        {
            Log.Info("Game services: " + kind + " sign-in asked; the platform will not answer");
            return;
        }
        Answer(() =>
        {
            m_signingIn--;
            EnsureLoaded();
            if (outcome == SignInResult.SignedIn && (m_user is null || m_user.Id != id))
            {
                m_user = new GameServicesUser(id, name, arrival == AvatarArrival.AtOnce ? MakeAvatar(id, aw, ah) : null);
                Save();
            }
            if (Log.Wants(LogLevel.Info))
                Log.Info("Game services: " + kind + " sign-in " + outcome.ToString());
            return () => done?.Invoke(outcome);
        });
    }

    /// <summary>
    /// Posts an answer due after the script's latency: the client's state changes on the main thread,
    /// then the callback it returns runs there too, or on a worker thread when the script says so.
    /// </summary>
    private void Answer(Func<Action> apply) => Answer(Script.LatencySeconds, apply);

    private void Answer(double delaySeconds, Func<Action> apply)
    {
        bool worker = Script.AnswerFromWorkerThread;
        m_platform.Dispatch.Post(delaySeconds, () =>
        {
            var callback = apply();
            if (!worker)
            {
                callback();
                return;
            }
            Interlocked.Increment(ref m_worker_answers);
            _ = Task.Run(() =>
            {
                try
                {
                    callback();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                finally
                {
                    Interlocked.Decrement(ref m_worker_answers);
                }
            });
        });
    }

    private void Expect(GameServicesRequests kind, string detail)
    {
        if (!Script.Strict || (Script.Expected & kind) == kind)
            return;
        string what = kind.ToString() + ": " + detail;
        m_unscripted.Add(what);
        Log.Error("Game services: unscripted request " + what);
    }

    private string? IssueToken()
    {
        var user = User;
        if (user is null)
            return null;
        var settings = m_platform.GameServicesSettings;
        m_tokens++;
        string tokenId = user.Id + "-" + m_tokens.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture)[..12];
        return IdentityToken.Sign(SigningKey, settings.Issuer, Audience, user.Id, user.Name, settings.IssuerClock(), settings.TokenLifetime, tokenId);
    }

    private string SigningKey => m_platform.GameServicesSettings.SigningKeyPem ?? (m_signingKey ??= IdentityToken.NewSigningKeyPem());

    public void LoadUserAvatar(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Expect(GameServicesRequests.Avatar, "user avatar");
        EnsureLoaded();
        var user = m_user;
        var arrival = Script.AvatarArrival;
        if (user is not null && arrival == AvatarArrival.Never)
        {
            Log.Info("Game services: avatar asked; it will not come");
            return;
        }
        int aw = Script.AvatarWidth, ah = Script.AvatarHeight;
        double delay = user is not null && arrival == AvatarArrival.AfterDelay ? Script.AvatarDelaySeconds : Script.LatencySeconds;
        Answer(delay, () =>
        {
            // Signed out or switched meanwhile: the picture was of an account no longer signed in.
            if (user is null || !ReferenceEquals(m_user, user))
                return () => done(null);
            user.Avatar ??= MakeAvatar(user.Id, aw, ah);
            var avatar = user.Avatar;
            return () => done(avatar);
        });
    }

    // The avatar a user has at sign-in: none yet when the script has it come later or never.
    private Texture2D? SignInAvatar(string id, int width, int height) =>
        Script.AvatarArrival == AvatarArrival.AtOnce ? MakeAvatar(id, width, height) : null;

    // A plain picture that differs per account, standing in for the account's avatar.
    private static Texture2D? MakeAvatar(string id, int width, int height)
    {
        if (width < 1 || height < 1)
            return null;
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { Name = "avatar " + id };
        texture.SetPixels32(AvatarPixels(id, width, height));
        texture.Apply();
        return texture;
    }

    // The last avatar's pixels, kept for the process: every run signs the same account in again, and
    // the texture takes a copy of them.
    private static KeptAvatar? s_lastAvatar;

    private sealed record KeptAvatar(string Id, int Width, int Height, Color32[] Pixels);

    private static Color32[] AvatarPixels(string id, int width, int height)
    {
        if (s_lastAvatar is { } last && last.Id == id && last.Width == width && last.Height == height)
            return last.Pixels;
        uint hash = 2166136261;
        foreach (char c in id)
            hash = (hash ^ c) * 16777619;
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new Color32((byte)(hash + x * 255 / width), (byte)((hash >> 8) + y * 255 / height), (byte)(hash >> 16), 255);
        }
        s_lastAvatar = new KeptAvatar(id, width, height, pixels);
        return pixels;
    }

    /// <summary>Returns once the disk holds the last save of the store's file in its place.</summary>
    internal void WaitUntilOnDisk() => m_file?.WaitUntilOnDisk();

    private PlatformDataFile File => m_file ??= new PlatformDataFile(m_platform.DataPath, FileName, "game-services record");

    private void EnsureLoaded()
    {
        if (m_loaded)
            return;
        m_loaded = true;
        var data = File.Load();
        if (data["user"] is JsonObject u && Text(u["id"]) is { Length: > 0 } id)
            m_user = new GameServicesUser(id, Text(u["name"]) ?? "", SignInAvatar(id, Script.AvatarWidth, Script.AvatarHeight));
        else if (Script.SignedInAtStart && Script.HasLocalUser && !string.IsNullOrEmpty(Script.UserId))
            m_user = new GameServicesUser(Script.UserId, Script.UserName, SignInAvatar(Script.UserId, Script.AvatarWidth, Script.AvatarHeight));
        if (data["progress"] is JsonObject p)
        {
            foreach (var (k, v) in p)
            {
                if (v is JsonValue jv && jv.TryGetValue<double>(out var d))
                    m_progress[k] = d;
            }
        }
        if (data["scores"] is JsonObject s)
        {
            foreach (var (k, v) in s)
            {
                if (v is JsonValue jv && jv.TryGetValue<long>(out var n))
                    m_scores[k] = n;
            }
        }
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    // Written straight from the client's state: the same text as the object of these members.
    private void Save() => File.Save(this, static (w, s) =>
    {
        w.WriteStartObject();
        if (s.m_user is null)
        {
            w.WriteNull("user");
        }
        else
        {
            w.WriteStartObject("user");
            w.WriteString("id", s.m_user.Id);
            w.WriteString("name", s.m_user.Name);
            w.WriteEndObject();
        }
        w.WriteStartObject("progress");
        foreach (var (k, v) in s.m_progress)
            w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("scores");
        foreach (var (k, v) in s.m_scores)
            w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
    });
}
