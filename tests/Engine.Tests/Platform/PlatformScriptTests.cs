/*
 * Checks the JSON script that sets up a host's platform. Parse reads the text together with the
 * folder its file names refer to, and ApplyTo then hands the clock, outcomes and settings to the
 * host's services. One test applies a broad script and reads the values back from those services,
 * including some the script leaves out, to pin their defaults. The other feeds in faulty scripts
 * and expects a message that names the place of the fault.
 */
namespace Engine.Tests.Platform;

public class PlatformScriptTests : PlatformTest
{
    [Fact]
    public void A_script_sets_the_clock_the_outcomes_and_the_settings_of_every_service()
    {
        var key = IdentityToken.NewSigningKeyPem();
        // The folder may not exist yet, and CreateDirectory does nothing if it does. The script
        // names the key file relative to this folder.
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, "signing.pem"), key);
        var script = PlatformScript.Parse("""
            {
              "clock": { "startUtc": "2026-03-28T23:30:00Z", "utcOffset": "+01:00",
                         "zoneChanges": [ { "atUtc": "2026-03-29T01:00:00Z", "utcOffset": "+02:00" } ] },
              "gameServices": { "silentSignIn": "refused", "latencySeconds": 0.5, "userId": "g-7", "signingKeyFile": "signing.pem", "audience": "app",
                                "signedInAtStart": true, "promptSignInAnswers": false, "answerFromWorkerThread": true,
                                "avatarArrival": "afterDelay", "avatarDelaySeconds": 1.5 },
              "ads": { "applicationId": "ads-app", "adUnits": { "victory": "u-1" }, "showSeconds": 2, "refuseUnscripted": true,
                       "units": { "u-1": { "closedEarly": true }, "u-3": { "ending": "closeThenLateReward", "lateRewardSeconds": 0.5, "rewardLeadSeconds": 0.25, "workerThread": true } } },
              "purchases": { "price": 1.49, "products": { "no_ads": { "outcome": "cancelled" } } }
            }
            """, DataFolder);

        script.ApplyTo(Host);

        // 23:30 UTC on 28 March plus one hour is 00:30 on the 29th. The change to +02:00 comes
        // only at 01:00 UTC, an hour and a half later, so it does not count yet.
        Assert.Equal(new DateTime(2026, 3, 29, 0, 30, 0), DeviceTime.Now);
        var services = Platform.LocalGameServices;
        Assert.Equal(SignInResult.Refused, services.Script.SilentSignIn);
        // The script says nothing about the outcome of a prompted sign-in, so this is the default,
        // as is SilentSignInAnswers below.
        Assert.Equal(SignInResult.SignedIn, services.Script.PromptSignIn);
        Assert.Equal("g-7", services.Script.UserId);
        Assert.Equal((true, true, false, true), (services.Script.SignedInAtStart, services.Script.SilentSignInAnswers, services.Script.PromptSignInAnswers, services.Script.AnswerFromWorkerThread));
        Assert.Equal((AvatarArrival.AfterDelay, 1.5), (services.Script.AvatarArrival, services.Script.AvatarDelaySeconds));
        Assert.Equal(IdentityToken.VerifyingKeyPem(key), services.ExportVerifyingKeyPem());
        Assert.Equal("app", services.Audience);
        Assert.Equal("u-1", Platform.AdsSettings.UnitFor("victory"));
        Assert.Equal("ads-app", Platform.AdsSettings.ApplicationId);
        Assert.True(Platform.LocalAds.Script.For("u-1").ClosedEarly);
        // The two seconds are set for ads as a whole, and u-1 takes them over although its own
        // entry sets only closedEarly. Unit u-2 has no entry and keeps the default for
        // ClosedEarly.
        Assert.Equal(2, Platform.LocalAds.Script.For("u-1").ShowSeconds);
        Assert.False(Platform.LocalAds.Script.For("u-2").ClosedEarly);
        // Comparing the whole value also pins the settings the script does not mention for u-3.
        Assert.Equal(new AdUnitScript { ShowSeconds = 2, Ending = RewardedEnding.CloseThenLateReward, LateRewardSeconds = 0.5, RewardLeadSeconds = 0.25, WorkerThread = true },
            Platform.LocalAds.Script.For("u-3"));
        Assert.True(Platform.LocalAds.Script.RefuseUnscripted);
        Assert.Equal(PurchaseOutcome.Cancelled, Platform.LocalPurchasing.Script.For("no_ads").Outcome);
        // The price is set once for all purchases and still reaches no_ads, whose own entry gives
        // only an outcome.
        Assert.Equal(1.49m, Platform.LocalPurchasing.Script.For("no_ads").Price);
        Assert.Equal(PurchaseOutcome.Purchased, Platform.LocalPurchasing.Script.For("coins_1").Outcome);
    }

    [Theory]
    [InlineData("[]", "the script must be an object")]
    [InlineData("{\"ads\": {\"fil\": true}}", "unknown name \"fil\" in ads")]
    [InlineData("{\"ads\": {\"units\": {\"u\": {\"showSeconds\": -1}}}}", "ads.units.u.showSeconds must be seconds")]
    [InlineData("{\"clock\": {\"startUtc\": \"yesterday\"}}", "clock.startUtc must be a date")]
    [InlineData("{\"ads\": {\"ending\": \"never\"}}", "ads.ending: unknown ending \"never\"")]
    [InlineData("{\"purchases\": {\"failureReason\": \"Unknown\"}}", "must be one of")]
    public void Faults_name_their_place(string json, string message)
    {
        // The message is matched in part only. In the last case the script may not use "Unknown"
        // as a failure reason, although code can set PurchaseFailureReason.Unknown.
        var ex = Assert.Throws<PlatformScriptException>(() => PlatformScript.Parse(json, DataFolder));
        Assert.Contains(message, ex.Message);
    }
}
