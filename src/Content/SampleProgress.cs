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
    public static readonly string[] s_earned_keys = [CloudPrefsKey.player_coins, CloudPrefsKey.player_gems, "BERLIN_2_1_EASY" + CloudPrefsKey.mission_score_suffix];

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

    /// <summary>Brings in a newer cloud row, then prints what the player's row holds.</summary>
    public static IEnumerator CheckCloudCR()
    {
        string id = CloudPrefsWrapper.PlayerId;
        bool merged = false;
        yield return CloudPrefsWrapper.DownloadCloudRowCR(id, changed => merged = changed);
        if (merged)
            CloudPrefsWrapper.OnCloudDataReloaded();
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

    /// <summary>Adds a mission's earnings to the store and writes its device copy.</summary>
    public static void WriteEarned(int coins, int gems, int score)
    {
        CloudPrefsWrapper.SetInt(s_earned_keys[0], CloudPrefsWrapper.GetInt(s_earned_keys[0]) + coins);
        CloudPrefsWrapper.SetInt(s_earned_keys[1], CloudPrefsWrapper.GetInt(s_earned_keys[1]) + gems);
        if (score > CloudPrefsWrapper.GetInt(s_earned_keys[2]))
            CloudPrefsWrapper.SetInt(s_earned_keys[2], score);
        CloudPrefsWrapper.SaveItemsOnDevice();
        Log.Info("Mission end: wrote " + Describe(CloudPrefsWrapper.Current) + " to the progress store and its device copy");
    }

    /// <summary>Uploads the store's changes into the player's cloud row.</summary>
    public static IEnumerator UploadCR()
    {
        if (!CloudPrefsWrapper.LocalDataChanged)
            yield break;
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
