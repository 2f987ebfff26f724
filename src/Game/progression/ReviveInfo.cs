using System.Globalization;
using Engine;

namespace Game;

/// <summary>The price of one revive.</summary>
public class ReviveInfo
{
    public const int c_max_revives = 9;

    public int price;
    public CurrencyType currency = CurrencyType.CT_GEMS;

    /// <summary>0 none; 1 or 2: a rewarded video can pay for the revive.</summary>
    public int video_ad;

    /// <summary>A new array of copies; none for none or an empty array.</summary>
    public static ReviveInfo[]? AssignFrom(ReviveInfo[]? _list)
    {
        if (_list is null || _list.Length == 0)
            return null;
        var copy = new ReviveInfo[_list.Length];
        for (int i = 0; i < _list.Length; i++)
            copy[i] = new ReviveInfo { price = _list[i].price, currency = _list[i].currency, video_ad = _list[i].video_ad };
        return copy;
    }

    /// <summary>
    /// One record per n from 1 to 9 whose "price_" + n the JSON object text holds (price at least 0,
    /// currency from "currency_" + n or gems, video from "video_" + n clamped to 0 .. 2); none when no
    /// price is present. A text that is not a JSON object throws <see cref="FormatException"/>.
    /// </summary>
    public static ReviveInfo[]? Deserialize(string _json)
    {
        if (Json.Deserialize(_json) is not Dictionary<string, object?> values)
            throw new FormatException("the revive prices are not a JSON object");
        var list = new List<ReviveInfo>();
        for (int n = 1; n <= c_max_revives; n++)
        {
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            if (!values.TryGetValue("price_" + suffix, out var price))
                continue;
            var info = new ReviveInfo { price = Math.Max(0, TuningValues.ToInt(price, "price_" + suffix)) };
            if (values.TryGetValue("currency_" + suffix, out var currency))
                info.currency = VekJSON.parseEnum<CurrencyType>(currency as string);
            if (values.TryGetValue("video_" + suffix, out var video))
                info.video_ad = Math.Clamp(TuningValues.ToInt(video, "video_" + suffix), 0, 2);
            list.Add(info);
        }
        return list.Count == 0 ? null : list.ToArray();
    }
}
