namespace Game;

/// <summary>
/// The coin calls made on the wallet component before the coins became static; they act on the
/// same static balance.
/// </summary>
public static class PlayerInventoryInstanceCalls
{
    public static int GetCoins(this PlayerInventory _inventory) => PlayerInventory.GetCoins();

    public static void LoadCoins(this PlayerInventory _inventory) => PlayerInventory.LoadCoins();

    public static void AddCoinsInGame(this PlayerInventory _inventory, int _add_coins) => PlayerInventory.AddCoinsInGame(_add_coins);

    public static void SaveCoins(this PlayerInventory _inventory) => PlayerInventory.SaveCoins();
}
