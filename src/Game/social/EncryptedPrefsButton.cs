using Engine;

namespace Game;

/// <summary>One true/false value the encrypted-preference button writes.</summary>
public class BoolKeyValuePair
{
    public string? Key;
    public bool Value;
}

/// <summary>One string value the encrypted-preference button writes.</summary>
public class StringKeyValuePair
{
    public string? Key;
    public string Value = "";
}

/// <summary>
/// A button that writes fixed values into the encrypted preference store when clicked. It does not
/// save the store: the game saves it at its own moments.
/// </summary>
public class EncryptedPrefsButton : Behaviour
{
    public List<BoolKeyValuePair?> EncryptedPrefsBool = new();
    public List<StringKeyValuePair?> EncryptedPrefsString = new();

    /// <summary>The toolkit's click message to the button's object.</summary>
    public void OnClick()
    {
        foreach (var pair in EncryptedPrefsBool)
        {
            if (pair != null && !string.IsNullOrEmpty(pair.Key))
                SecurePrefs.SetBool(pair.Key, pair.Value);
        }
        foreach (var pair in EncryptedPrefsString)
        {
            if (pair != null && !string.IsNullOrEmpty(pair.Key))
                SecurePrefs.SetString(pair.Key, pair.Value);
        }
    }
}
