using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The encrypted preference store: typed int, long, float, double, bool and string values, kept in
/// one file sealed with AES-GCM (a fresh nonce per save, the file header as associated data), so
/// no value is readable on the device and any change to the file is detected when it loads. The
/// key is derived from a key text that is a setting (<see cref="PreferencesModule.SecureKey"/>).
/// A key read as another type than it was stored with gives the default.
/// </summary>
/// <param name="filePath">The store's file.</param>
/// <param name="keyText">The key text the file's key is derived from.</param>
public sealed class SecurePreferenceStore(string filePath, string keyText = SecurePreferenceStore.DefaultKey) : PreferenceStore(filePath)
{
    public const string DefaultFileName = "secure_prefs.dat";

    /// <summary>The key text used when no other is set.</summary>
    public const string DefaultKey = "arcade-secure-prefs-2021";

    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] s_magic = "SPF1"u8.ToArray();
    private static readonly byte[] s_salt = "engine.secure-prefs"u8.ToArray();
    private static readonly byte[] s_info = "aes-256-gcm file key"u8.ToArray();

    // Derived before the base takes the file's lock, so a refused key text leaves no lock behind.
    private readonly byte[] m_key = DeriveKey(keyText);
    // One cipher for the store's life: every save seals with it, and making one per save cost the
    // frame that saved its objects and native context.
    private AesGcm? m_aes;

    protected override string Description => "secure preference file";

    /// <summary>
    /// Raised by every save before it writes, with this store: a writer that keeps an entry back
    /// until the next save (a key index that would otherwise be rewritten and flushed for every new
    /// key) sets it here, so whichever caller saves, the file written holds it.
    /// </summary>
    public event Action<SecurePreferenceStore>? Saving;

    protected override void OnSaving() => Saving?.Invoke(this);

    protected override void OnDisposed()
    {
        m_aes?.Dispose();
        m_aes = null;
    }

    private AesGcm Cipher => m_aes ??= new AesGcm(m_key, TagSize);

    public int GetInt(string key, int defaultValue = 0) => ReadInt(key, defaultValue);

    public long GetLong(string key, long defaultValue = 0) => ReadLong(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => ReadFloat(key, defaultValue);

    public double GetDouble(string key, double defaultValue = 0d) => ReadDouble(key, defaultValue);

    public bool GetBool(string key, bool defaultValue = false) => ReadBool(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => ReadString(key, defaultValue);

    public void SetInt(string key, int value) => Write(key, value);

    public void SetLong(string key, long value) => Write(key, value);

    public void SetFloat(string key, float value) => Write(key, value);

    public void SetDouble(string key, double value) => Write(key, value);

    public void SetBool(string key, bool value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value);

    private static byte[] DeriveKey(string keyText)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyText);
        return HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(keyText), 32, s_salt, s_info);
    }

    // File: magic (4) | nonce (12) | tag (16) | cipher text.
    private static int HeadLength => s_magic.Length + NonceSize + TagSize;

    protected override int EncodedLength(int contentLength) => HeadLength + contentLength;

    protected override void Encode(ReadOnlySpan<byte> content, Span<byte> file)
    {
        s_magic.CopyTo(file);
        var nonce = file.Slice(s_magic.Length, NonceSize);
        var tag = file.Slice(s_magic.Length + NonceSize, TagSize);
        RandomNumberGenerator.Fill(nonce);
        Cipher.Encrypt(nonce, content, file[HeadLength..], tag, s_magic);
    }

    protected override byte[] Decode(byte[] stored)
    {
        int head = s_magic.Length + NonceSize + TagSize;
        if (stored.Length < head || !stored.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
            throw new InvalidDataException("Not a secure preference file.");
        var plain = new byte[stored.Length - head];
        Cipher.Decrypt(
            stored.AsSpan(s_magic.Length, NonceSize),
            stored.AsSpan(head),
            stored.AsSpan(s_magic.Length + NonceSize, TagSize),
            plain,
            s_magic);
        return plain;
    }
}
