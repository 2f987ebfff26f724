namespace Engine;

/// <summary>
/// The host's two preference stores, opened on first use in the application's data folder and
/// saved and let go of when the host ends. Each store's file has one opener: a second host or
/// process on the same data folder is refused when it opens the store
/// (<see cref="PreferenceStoreInUseException"/>). Static access goes through <see cref="PlainPrefs"/> and
/// <see cref="SecurePrefs"/>.
/// </summary>
public sealed class PreferencesModule : EngineModule
{
    private PlainPreferenceStore? m_plain;
    private SecurePreferenceStore? m_secure;
    private string m_secureKey = SecurePreferenceStore.DefaultKey;

    /// <summary>The key text of the encrypted store (a setting); set it before the store is first used.</summary>
    public string SecureKey
    {
        get => m_secureKey;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (m_secure is not null)
                throw new InvalidOperationException("The secure preference store is already open; set its key before first use.");
            m_secureKey = value;
        }
    }

    /// <summary>The plain store, opened on first use.</summary>
    /// <exception cref="PreferenceStoreInUseException">Another opener has its file.</exception>
    public PlainPreferenceStore Plain => m_plain ??= new PlainPreferenceStore(Path.Combine(DataPath, PlainPreferenceStore.DefaultFileName));

    /// <summary>The encrypted store, opened on first use with <see cref="SecureKey"/>.</summary>
    /// <exception cref="PreferenceStoreInUseException">Another opener has its file.</exception>
    public SecurePreferenceStore Secure => m_secure ??= new SecurePreferenceStore(Path.Combine(DataPath, SecurePreferenceStore.DefaultFileName), m_secureKey);

    private string DataPath => Host.RequireModule<ApplicationModule>().DataPath;

    protected internal override void OnDispose()
    {
        try
        {
            m_plain?.Save();
        }
        finally
        {
            try
            {
                m_secure?.Save();
            }
            finally
            {
                m_plain?.Dispose();
                m_secure?.Dispose();
            }
        }
    }
}
