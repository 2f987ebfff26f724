using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>The game's cloud client as it opens from its settings.</summary>
public sealed class CloudClientTests : GameTest
{
    [Fact]
    public async Task A_client_that_could_not_open_opens_on_a_later_request_once_the_cause_is_gone()
    {
        string file = Path.Combine(DataPath, "shared", EmbeddedCloudDatabase.FileName);
        var otherRun = EmbeddedCloudDatabase.OpenFile(file);
        CloudClient.Settings = new CloudClientSettings { EmbeddedFile = file };

        Assert.Throws<CloudDatabaseInUseException>(() => CloudClient.Database);
        otherRun.Dispose();

        // The failed open let go of the installation's credentials file, so this one can take it.
        Assert.NotNull(CloudClient.Database);
        var signedIn = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        CloudClient.SignIn(user => signedIn.TrySetResult(user));
        Assert.NotEqual("", await signedIn.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
