using System.Net.Sockets;

namespace Engine.Tests.Storage;

/// <summary>Opening either store by its kind and the few typed calls both have, for tables over both.</summary>
internal static class StoreFiles
{
    public const string Plain = "plain";
    public const string Secure = "secure";

    public static string FileName(string kind) =>
        kind == Plain ? PlainPreferenceStore.DefaultFileName : SecurePreferenceStore.DefaultFileName;

    public static PreferenceStore Open(string kind, string path) =>
        kind == Plain ? new PlainPreferenceStore(path) : new SecurePreferenceStore(path);

    public static void SetInt(PreferenceStore store, string key, int value)
    {
        if (store is PlainPreferenceStore plain)
            plain.SetInt(key, value);
        else
            ((SecurePreferenceStore)store).SetInt(key, value);
    }

    public static int GetInt(PreferenceStore store, string key, int defaultValue = 0) =>
        store is PlainPreferenceStore plain ? plain.GetInt(key, defaultValue) : ((SecurePreferenceStore)store).GetInt(key, defaultValue);

    public static void SetFloat(PreferenceStore store, string key, float value)
    {
        if (store is PlainPreferenceStore plain)
            plain.SetFloat(key, value);
        else
            ((SecurePreferenceStore)store).SetFloat(key, value);
    }

    /// <summary>
    /// A Unix socket at <paramref name="path"/> until the result is disposed: it exists, but opening
    /// it for reading fails, also for root.
    /// </summary>
    public static IDisposable MakeSocket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }
}
