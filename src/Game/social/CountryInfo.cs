/*
 * Carries country data in public, changeable fields. The constructors are chained: each longer one
 * calls the next shorter one first, so the code and names are assigned in one place only.
 */
namespace Game;

/// <summary>A country: its code and name, its continent, its position and its languages.</summary>
public class CountryInfo
{
    public string countryCode = "";
    public string countryName = "";
    public string continentName = "";

    /// <summary>Longitude.</summary>
    public float lng;

    /// <summary>Latitude.</summary>
    public float lat;

    public List<string> languages = new();

    public CountryInfo(string newCountryCode, string newCountryName, string newContinentName)
    {
        countryCode = newCountryCode;
        countryName = newCountryName;
        continentName = newContinentName;
    }

    /// <summary>
    /// Longitude comes before latitude; both are floats, so swapped arguments still compile.
    /// </summary>
    public CountryInfo(string newCountryCode, string newCountryName, string newContinentName, float newLng, float newLat)
        : this(newCountryCode, newCountryName, newContinentName)
    {
        lng = newLng;
        lat = newLat;
    }

    public CountryInfo(string newCountryCode, string newCountryName, string newContinentName, float newLng, float newLat, string[] newLanguages)
        : this(newCountryCode, newCountryName, newContinentName, newLng, newLat)
    {
        // Null leaves the list empty, not null; otherwise the items are copied, so the caller's
        // array stays independent.
        if (newLanguages != null)
            languages.AddRange(newLanguages);
    }
}
