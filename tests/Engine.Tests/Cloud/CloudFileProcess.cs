using System.Diagnostics;
using System.Globalization;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// The test assembly's entry point, run as a second process by the tests of the embedded database
/// file: "hold FOLDER" opens the folder's database and keeps it until its input closes; "write
/// FOLDER" saves numbered rows one after another and prints each one it saw acknowledged, until it
/// is killed. Either prints "in use" when the file is held elsewhere. The preference file's
/// holder (<see cref="Storage.PreferenceFileProcess"/>) starts here too.
/// </summary>
public static class CloudFileProcess
{
    public const string Hold = "hold";
    public const string Write = "write";

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Storage.PreferenceFileProcess.Hold)
            return await Storage.PreferenceFileProcess.Run(args);
        if (args.Length == 3 && args[0] == Storage.PreferenceFileProcess.SaveCounting)
            return Storage.PreferenceFileProcess.SaveUntilKilled(args);
        if (args.Length != 2 || args[0] is not (Hold or Write))
        {
            Console.Error.WriteLine("usage: hold|write FOLDER");
            return 2;
        }
        EmbeddedCloudDatabase database;
        try
        {
            database = EmbeddedCloudDatabase.OpenInFolder(args[1]);
        }
        catch (CloudDatabaseInUseException exception)
        {
            Console.WriteLine("in use: " + exception.Message);
            return 3;
        }
        using (database)
        {
            Console.WriteLine("open");
            if (args[0] == Hold)
            {
                await Console.In.ReadToEndAsync();
                return 0;
            }
            for (long i = 0; ; i++)
            {
                var row = new CloudRow("Written");
                row["i"] = i;
                row["player_id"] = "P" + (i % 3).ToString(CultureInfo.InvariantCulture);
                var saved = await database.SaveAsync(row);
                if (!saved.IsSuccess)
                {
                    Console.WriteLine("failed: " + saved);
                    return 1;
                }
                Console.WriteLine("saved " + row.ObjectId);
            }
        }
    }

    /// <summary>Starts this assembly as a process with <paramref name="args"/>, its input and output redirected.</summary>
    public static Process Start(params string[] args)
    {
        string host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(CloudFileProcess).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
    }
}
