namespace Engine.Tests.Storage;

/// <summary>
/// A second process on a preference file, started through the test assembly's entry point:
/// "prefs-hold FILE" opens a plain store on the file and keeps it until its input closes, printing
/// "open", or "in use: ..." when the file is held elsewhere.
/// </summary>
public static class PreferenceFileProcess
{
    public const string Hold = "prefs-hold";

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
