using System.Collections;

namespace Game;

/// <summary>The cache of event leaderboards: one per event and kind a screen asked for, downloaded once with its players' photos.</summary>
public partial class EventManager
{
    /// <summary>The leaderboard cache, in the order the leaderboards were asked for.</summary>
    public List<LeaderBoard>? Leaderboards = new();

    /// <summary>Makes sure the cache holds the event's leaderboard of that kind; the next pass downloads a new one.</summary>
    public void LoadLeaderboard(string event_id, LeaderboardTypes leaderboard_type)
    {
        if (FindLeaderboard(event_id, leaderboard_type) is not null)
            return;
        Leaderboards ??= new List<LeaderBoard>();
        Leaderboards.Add(new LeaderBoard
        {
            player_pos = -1,
            player_id = GlobalEx.player?.ID ?? "",
            score_type = ScoreTypes.Events,
            event_id = event_id,
            leaderboard_type = leaderboard_type,
            Download = true,
        });
    }

    /// <summary>The cached leaderboard's players and photos are ready; false when it is not cached.</summary>
    public bool LeaderboardPrepared(string event_id, LeaderboardTypes leaderboard_type) =>
        FindLeaderboard(event_id, leaderboard_type)?.Prepared ?? false;

    /// <summary>The cached leaderboard's player list itself (not a copy) with the local player's position; a new empty list and -1 while it has none.</summary>
    public List<LeaderBoardPlayerInfo> GetLeaderboard(string event_id, LeaderboardTypes leaderboard_type, out int _player_pos)
    {
        if (FindLeaderboard(event_id, leaderboard_type) is { Players: { } players } lb)
        {
            _player_pos = lb.player_pos;
            return players;
        }
        _player_pos = -1;
        return new List<LeaderBoardPlayerInfo>();
    }

    public List<LeaderBoardPlayerInfo> GetLeaderboard(string event_id, LeaderboardTypes leaderboard_type) =>
        GetLeaderboard(event_id, leaderboard_type, out _);

    /// <summary>A routine: downloads one cached leaderboard, then starts loading its players' photos; the photos' end marks it prepared.</summary>
    public IEnumerator DownloadLeaderBoard(LeaderBoard lb)
    {
        ArgumentNullException.ThrowIfNull(lb);
        yield return lb.DownloadEventLeaderBoard();
        lb.Players ??= new List<LeaderBoardPlayerInfo>();
        StartRoutine(PhotoLoader.LoadPlayersPhotos(lb.Players, () =>
        {
            lb.Download = false;
            lb.Downloading = false;
            lb.Prepared = true;
        }));
    }

    private void StartLeaderboardDownloads(SocialEx social)
    {
        var cache = Leaderboards;
        if (cache is null)
            return;
        for (int i = 0; i < cache.Count; i++)
        {
            var lb = cache[i];
            if (!lb.Download || lb.Downloading)
                continue;
            if (lb.leaderboard_type == LeaderboardTypes.Friends && !social.FriendsDataPrepared)
                continue;
            // Marked before the routine's first step, so the next pass never starts it twice.
            lb.Downloading = true;
            StartRoutine(DownloadLeaderBoard(lb));
        }
    }

    private LeaderBoard? FindLeaderboard(string event_id, LeaderboardTypes leaderboard_type)
    {
        var cache = Leaderboards;
        if (cache is null)
            return null;
        foreach (var lb in cache)
        {
            if (lb.score_type == ScoreTypes.Events && lb.event_id == event_id && lb.leaderboard_type == leaderboard_type)
                return lb;
        }
        return null;
    }

    /// <summary>Frees every cached player's photo and drops the cache.</summary>
    private void ReleaseLeaderboards()
    {
        var cache = Leaderboards;
        if (cache is null)
            return;
        foreach (var lb in cache)
        {
            if (lb.Players is null)
                continue;
            foreach (var player in lb.Players)
                PhotoLoader.DestroyPlayerPhoto(player);
            lb.Players.Clear();
            lb.Players = null;
        }
        cache.Clear();
        Leaderboards = null;
    }
}
