/*
 * Checks one weapon level record: which objects it shows, how values are relayed to them, how its
 * price is remembered, and how tuning data changes it. Records are built directly, without a
 * weapon or player, and their fields are filled in the AddComponent callback. RelayProbe
 * components stand on the objects to show which of them a relay reached.
 */
namespace Game.Tests;

public class WeaponUpgradeInfoTests : GameTest
{
    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    [Fact]
    public void ARecordShowsAndHidesItsObjectsAndOnlyInitialisingHidesTheSecondGroup()
    {
        var gun = new SceneObject("gun");
        var flash = new SceneObject("flash");
        var record = new SceneObject("level_0").AddComponent<PlayerWeaponUpgradeInfo>(r =>
        {
            r.weapon_gos = [gun];
            r.weapon_2_gos = [flash];
        });

        record.InitUpgrade();
        Assert.False(record.SceneObject.ActiveSelf);
        Assert.False(gun.ActiveSelf);
        Assert.False(flash.ActiveSelf);

        // Activation brings back the record and the first group only; flash stays hidden because
        // InitUpgrade hid it and nothing here shows it.
        record.ActivateUpgrade();
        Assert.True(record.SceneObject.ActiveSelf);
        Assert.True(gun.ActiveSelf);
        Assert.False(flash.ActiveSelf);

        record.DeactivateUpgrade();
        Assert.False(record.SceneObject.ActiveSelf);
        Assert.False(gun.ActiveSelf);
    }

    [Fact]
    public void DamagePerSecondReachesTheListedObjectsThemselvesWhileTheRatiosReachTheirChildren()
    {
        var record_so = new SceneObject("level_0");
        var own = record_so.AddComponent<RelayProbe>();
        var own_child = Child(record_so, "own_child").AddComponent<RelayProbe>();
        var gun = new SceneObject("gun");
        var listed = gun.AddComponent<RelayProbe>();
        var listed_child = Child(gun, "muzzle").AddComponent<RelayProbe>();
        // The four probes cover the record, its child, a listed object and that object's child, so
        // the reach of each relay can be told apart.
        var record = record_so.AddComponent<PlayerWeaponUpgradeInfo>(r => r.weapon_gos = [gun]);

        record.SetDamagePerSecond(12f);
        record.SetBulletsFirerateRatio(2f);
        record.SetBulletsSpeedRatio(1.5f);

        // Zeros in the second and fourth places prove that damage stops at the record and the
        // listed object, unlike the two ratios.
        Assert.Equal(new[] { 12f, 0f, 12f, 0f }, new[] { own.damage_per_second, own_child.damage_per_second, listed.damage_per_second, listed_child.damage_per_second });
        Assert.All(new[] { own, own_child, listed, listed_child }, p =>
        {
            Assert.Equal(2f, p.firerate_ratio);
            Assert.Equal(1.5f, p.speed_ratio);
        });
    }

    [Fact]
    public void TheFirstPriceAskedIsKeptUntilAPriceIsSet()
    {
        var record = new SceneObject("level_0").AddComponent<PlayerWeaponUpgradeInfo>(r => r.price = 250);
        Assert.Equal(250, record.GetPrice());
        // Writing the field after the first GetPrice has no effect on later answers; SetPrice is
        // the call that replaces the remembered 250.
        record.price = 300;
        Assert.Equal(250, record.GetPrice());
        record.SetPrice(400);
        Assert.Equal(400, record.GetPrice());
    }

    /// <summary>
    /// Without a currency key the price turns to coins, and an unknown name such as "gems" gives
    /// CT_NONE. In the last row level 2 finds no price_2, so currency_2 is ignored too and 100 gems
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(2, "price_2", 700.0, null, null, 700, CurrencyType.CT_COINS)]
    [InlineData(1, "price_1", 30.0, "currency_1", "CT_GEMS", 30, CurrencyType.CT_GEMS)]
    [InlineData(1, "price_1", 30.0, "currency_1", "gems", 30, CurrencyType.CT_NONE)]
    [InlineData(2, "price_1", 30.0, "currency_2", "CT_COINS", 100, CurrencyType.CT_GEMS)]
    public void TuningSetsTheLevelsPriceAndCurrency(int ix, string price_key, double price, string? currency_key, string? currency,
        int expected_price, CurrencyType expected_currency)
    {
        var record = new SceneObject("level").AddComponent<PlayerWeaponUpgradeInfo>(r =>
        {
            r.price = 100;
            r.currency_type = CurrencyType.CT_GEMS;
        });
        var item = new GameDataItem { Key = "SW_LASER" };
        item.Values[price_key] = price;
        if (currency_key is not null)
            item.Values[currency_key] = currency;

        record.Deserialize(item, ix);

        Assert.Equal(expected_price, record.price);
        Assert.Equal(expected_currency, record.GetCurrencyType());
    }

    [Fact]
    public void AnUnreadablePriceIsLoggedAndChangesNothing()
    {
        var record = new SceneObject("level").AddComponent<PlayerWeaponUpgradeInfo>(r => r.price = 100);
        var item = new GameDataItem();
        // Text where a number is expected: Deserialize must return normally and leave the earlier
        // price of 100.
        item.Values["price_0"] = "cheap";
        record.Deserialize(item, 0);
        Assert.Equal(100, record.price);
    }
}
