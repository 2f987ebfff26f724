using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample build's stand-in for the social object's part in the progress store: it gives the
/// device a local player, checks the store against the player's cloud row in the menu, uploads
/// after a mission, and prints what the device copy and the cloud row hold.
/// </summary>
public static class SampleProgress
{
    /// <summary>The keys the sample mission earns, in the order they are printed.</summary>
    public static string[] s_earned_keys => [CloudPrefsKey.player_coins, CloudPrefsKey.player_gems, ContentScenes.EventId(SampleMenu.s_choice.Mission, SampleMenu.s_choice.Part, SampleMenu.s_choice.Difficulty) + CloudPrefsKey.mission_score_suffix];

    /// <summary>Makes this installation's local player and reads the store from the device.</summary>
    public static void PrepareLocalPlayer()
    {
        if (GlobalEx.player is null)
        {
            // The record kept on the device from an earlier run, or a new one for this installation.
            var kept = SocialPlayerInfo.LoadFromDevice("");
            if (kept.ID.Length == 0)
            {
                kept.ID = "sample_" + PlatformUtils.GetDeviceID();
                kept.MarkChanged();
            }
            GlobalEx.player = kept;
        }
        CloudPrefsWrapper.LoadItemsFromDevice(false);
        if (CloudPrefsWrapper.PlayerId.Length == 0)
            CloudPrefsWrapper.PlayerId = GlobalEx.player.ID;
        string earned = Describe(CloudPrefsWrapper.Current);
        Log.Info(earned.Length == 0
            ? "Progress store: nothing earned on this device yet"
            : "Progress store: read back from the device: " + earned + ", version " + CloudPrefsWrapper.Version.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Brings in a newer cloud row, uploads what the device holds unsent, then prints what the player's row holds.</summary>
    public static IEnumerator CheckCloudCR()
    {
        // As the store's download routine does: the first connectivity probe decides, and offline nothing is fetched.
        yield return SampleSocial.WaitForFirstProbeCR();
        if (!ConnectionChecker.Connected)
        {
            Log.Info("Progress store: offline, the cloud row is not checked");
            yield break;
        }
        string id = CloudPrefsWrapper.PlayerId;
        bool merged = false;
        yield return CloudPrefsWrapper.DownloadCloudRowCR(id, changed => merged = changed);
        if (merged)
            CloudPrefsWrapper.OnCloudDataReloaded();
        // As the social loop's first pass does: values an earlier run wrote on the device but never
        // sent (it was killed between the mission's end and its upload) go up now, not only after a mission.
        yield return UploadCR();
        var row = new CloudList(tempList: true);
        var fetch = row.LoadItemsFromDB(id, items => row.Items = items);
        yield return fetch;
        if (!fetch.Succeeded)
            Log.Warning("Progress store: the cloud row could not be read");
        else if (row.Items.Count == 0)
            Log.Info("Progress store: no cloud row yet");
        else
            Log.Info("Progress store: read back from the cloud row " + row.ObjectId + ": " + Describe(row) + ", version "
                + row.Version.ToString(CultureInfo.InvariantCulture) + (merged ? " (newer, merged)" : ""));
    }

    /// <summary>
    /// After a mission: prints what the save path wrote to the progress store, read back from its
    /// device copy, and to the encrypted store, and where the experience went.
    /// </summary>
    public static void ReportMissionEnd()
    {
        // The device copy is read back for the report's lines alone.
        if (!Log.Wants(LogLevel.Info))
            return;
        var device = new CloudList(tempList: false);
        device.LoadItemsFromDevice(false);
        string written = Describe(device);
        Log.Info(written.Length == 0
            ? "Mission end: nothing was written to the progress store"
            : "Mission end: wrote " + written + " to the progress store and its device copy");
        var secure = EngineHost.Current!.RequireModule<PreferencesModule>().Secure;
        var player = GlobalEx.player;
        string xp = player is not null
            ? "experience " + player.XP.ToString("0.##", CultureInfo.InvariantCulture) + " in the player record, waiting for its upload"
            : PlayerInventory.c_key_player_xp + " " + SecurePrefs.GetFloat(PlayerInventory.c_key_player_xp, 1f).ToString("0.##", CultureInfo.InvariantCulture);
        Log.Info("Mission end: " + (secure.IsDirty ? "the encrypted store has unsaved changes" : "the encrypted store is saved")
            + " (" + secure.Count.ToString(CultureInfo.InvariantCulture) + " keys); " + xp);
    }

    /// <summary>The unlock frontier as "mission part n".</summary>
    public static string DescribeFrontier() =>
        VekJSON.Name(Missions.s_unlocked_arcade.mission_id) + " part " + Missions.s_unlocked_arcade.mission_part.ToString(CultureInfo.InvariantCulture);

    /// <summary>Uploads the store's changes into the player's cloud row.</summary>
    public static IEnumerator UploadCR()
    {
        if (!CloudPrefsWrapper.LocalDataChanged)
            yield break;
        // The social loop uploads only while connected; offline the changes stay marked for a later upload.
        if (!ConnectionChecker.Connected)
        {
            Log.Info("Progress store: offline, the changes wait for the next upload");
            yield break;
        }
        yield return CloudPrefsWrapper.Current.SaveItemsToDB();
        if (CloudPrefsWrapper.LocalDataChanged)
            Log.Warning("Progress store: the upload did not go through; the changes wait for the next one");
        else
            Log.Info("Progress store: uploaded version " + CloudPrefsWrapper.Version.ToString(CultureInfo.InvariantCulture)
                + " into the cloud row " + CloudPrefsWrapper.ObjectId);
    }

    /// <summary>The earned keys a list holds, as "key value" pairs.</summary>
    public static string Describe(CloudList list)
    {
        var text = new StringBuilder();
        foreach (var key in s_earned_keys)
        {
            if (!list.HasKey(key))
                continue;
            if (text.Length > 0)
                text.Append(", ");
            text.Append(key).Append(' ').Append(list.GetString(key));
        }
        return text.ToString();
    }
}
