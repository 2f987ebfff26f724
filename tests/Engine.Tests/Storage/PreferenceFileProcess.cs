namespace Engine.Tests.Storage;

/// <summary>
/// A second process on a preference file, started through the test assembly's entry point:
/// "prefs-hold FILE" opens a plain store on the file and keeps it until its input closes, printing
/// "open", or "in use: ..." when the file is held elsewhere; "prefs-save KIND FILE" opens a store of
/// that kind on the file and saves the numbers 1, 2, 3, ... under "player_coins" one after another,
/// printing each one once its save returned, until it is killed.
/// </summary>
public static class PreferenceFileProcess
{
    public const string Hold = "prefs-hold";
    public const string SaveCounting = "prefs-save";

    public static int SaveUntilKilled(string[] args)
    {
        using var store = StoreFiles.Open(args[1], args[2]);
        for (int coins = 1; ; coins++)
        {
            StoreFiles.SetInt(store, "player_coins", coins);
            store.Save();
            Console.WriteLine(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public static async Task<int> Run(string[] args)
    {
        PlainPreferenceStore store;
        try
        {
            store = new PlainPreferenceStore(args[1]);
        }
        catch (PreferenceStoreInUseException exception)
        {
            Console.WriteLine("in use: " + exception.Message);
            return 3;
        }
        using (store)
        {
            Console.WriteLine("open");
            await Console.In.ReadToEndAsync();
            return 0;
        }
    }
}
