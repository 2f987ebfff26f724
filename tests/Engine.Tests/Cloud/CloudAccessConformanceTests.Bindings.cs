using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>Values that belong to one user (player ids, photo ids) and what one user may store.</summary>
public abstract partial class CloudAccessConformanceTests
{
    // A property: the static fields of the other part come first only within their own file.
    protected static string PhotoTable => Pick(r => r.OwnerBoundColumns.Contains("photo_id"));

    [SkippableFact]
    public async Task APhotoIdBelongsToTheUserWhoseRowFirstCarriedIt()
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string photo = Unique("photo");
        var own = await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 1, 2, 3 } });

        var claimed = await b.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 6, 6, 6 } }).WaitAsync(Patience);
        var bOwn = await Saved(b, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = new byte[] { 4 } });
        var renamed = await b.SaveAsync(Changed(CloudRow.Reference(PhotoTable, bOwn.ObjectId!), "photo_id", photo)).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.OperationForbidden, claimed.ErrorCode);
        Assert.Equal(CloudErrorCode.OperationForbidden, renamed.ErrorCode);
        // The owner replaces its photo as before, and every reader sees the owner's row alone.
        await Saved(a, Changed(CloudRow.Reference(PhotoTable, own.ObjectId!), "photo", new byte[] { 9 }));
        var read = await b.GetAllAsync(new CloudQuery(PhotoTable).WhereEqualTo("photo_id", photo)).WaitAsync(Patience);
        var row = Assert.Single(read.Value!);
        Assert.Equal(((ICloudSession)a).UserId, row.Owner);
        Assert.Equal(new byte[] { 9 }, row["photo"]);
    }

    [SkippableFact]
    public async Task APhotoIdStaysItsOwnersAfterItsPhotoIsDeleted()
    {
        // The owner's player row names the id on; another user taking it would show its picture there.
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string photo = Unique("photo");
        var own = await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 1 } });
        Assert.True((await a.DeleteAsync(PhotoTable, own.ObjectId!).WaitAsync(Patience)).IsSuccess);

        var squatted = await b.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 6 } }).WaitAsync(Patience);
        var again = await a.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = photo, ["photo"] = new byte[] { 2 } }).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.OperationForbidden, squatted.ErrorCode);
        Assert.True(again.IsSuccess, again.ToString());
    }

    [SkippableFact]
    public async Task OfUsersInsertingOneNewPlayerIdAtOnceExactlyOneGetsIt()
    {
        var devices = Enumerable.Range(0, 12).Select(_ => Device(NewFolder())).ToArray();
        foreach (var device in devices)
            Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        string player = Unique("player");

        var results = await Task.WhenAll(devices.Select(d =>
            d.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player, ["player_name"] = "racer" }).WaitAsync(Patience)));

        Assert.Single(results, r => r.IsSuccess);
        Assert.All(results.Where(r => !r.IsSuccess), r => Assert.Equal(CloudErrorCode.OperationForbidden, r.ErrorCode));
        var winner = devices[Array.FindIndex(results, r => r.IsSuccess)];
        var rows = await devices[0].GetAllAsync(new CloudQuery(PlayerTable).WhereEqualTo("player_id", player)).WaitAsync(Patience);
        Assert.Equal(((ICloudSession)winner).UserId, Assert.Single(rows.Value!).Owner);
    }

    [SkippableFact]
    public async Task APlayerIdGoesFreeWhenItsOwnersLastRowWithItIsDeleted()
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string player = Unique("player");
        var first = await Saved(a, new CloudRow(PlayerTable) { ["player_id"] = player });

        var whileHeld = await b.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player }).WaitAsync(Patience);
        Assert.True((await a.DeleteAsync(PlayerTable, first.ObjectId!).WaitAsync(Patience)).IsSuccess);
        var afterwards = await b.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player }).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.OperationForbidden, whileHeld.ErrorCode);
        Assert.True(afterwards.IsSuccess, afterwards.ToString());
        var retaken = await a.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = player }).WaitAsync(Patience);
        Assert.Equal(CloudErrorCode.OperationForbidden, retaken.ErrorCode);
    }

    [SkippableFact]
    public async Task AUserPastItsStoredBytesQuotaIsRefusedAndCanMakeRoomWhileOthersWriteOn()
    {
        var (a, b, _, record, _) = await TwoDevicesWithRowsOfA();
        // Three photos fill the quota but for about 54,000 bytes (each counted as base64 in its row's JSON form).
        var photo = new byte[1_035_000];
        var rows = new List<CloudRow>();
        for (int i = 0; i < 3; i++)
            rows.Add(await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo }));

        var past = await a.SaveAsync(new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo }).WaitAsync(Patience);
        var grown = await a.SaveAsync(Changed(CloudRow.Reference(PublicTable, record.ObjectId!), "player_name", new string('x', 60_000))).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.ObjectTooLarge, past.ErrorCode);
        Assert.Contains("quota", past.Error);
        Assert.Equal(CloudErrorCode.ObjectTooLarge, grown.ErrorCode);
        // Others are not touched, small changes that do not grow the rows go on, and a delete makes room.
        await Saved(b, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo });
        await Saved(a, Changed(CloudRow.Reference(PhotoTable, rows[1].ObjectId!), "photo", new byte[] { 1 }));
        Assert.True((await a.DeleteAsync(PhotoTable, rows[2].ObjectId!).WaitAsync(Patience)).IsSuccess);
        await Saved(a, new CloudRow(PhotoTable) { ["photo_id"] = Unique("photo"), ["photo"] = photo });
    }
}
