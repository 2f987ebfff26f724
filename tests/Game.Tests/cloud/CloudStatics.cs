/*
 * Puts the static state of the cloud, connection, purchasing, logging and localisation classes
 * back to its start in one call, so tests can run independently.
 */
namespace Game.Tests;

/// <summary>The start state of the cloud and library statics.</summary>
public static class CloudStatics
{
    public static void Reset()
    {
        CloudClient.ResetStatics();
        CloudDBService.ResetStatics();
        CloudDBHost.ResetStatics();
        ConnectionChecker.ResetStatics();
        ConnectionCheckerSettings.ResetStatics();
        GlobalEx.ResetStatics();
        VekLogger.ResetStatics();
        InAppPurchasing.ResetStatics();
        Localization.Clear();
    }
}
