namespace Kravel.Game;

public static partial class Globals
{
    /// <summary>The cross-promotion banners; analytics events carry <see cref="GetBannerName"/>, not the enumerator.</summary>
    public enum BannerTypes
    {
        Pumblewood = 0,
        Quintaro = 1,
        Vellicor = 2,
        Zandrop3 = 3,
        FennricOmbrelux = 4,
        Zandrop2 = 5,
        COUNT = 6,
    }

    private static readonly string[] BannerNames = { "Pumblewood", "Quintaro", "Vellicor", "Zandrop3", "Ombrelux", "Zandrop2" };

    public static string GetBannerName(BannerTypes BannerType_)
    {
        // Compared unsigned, so a negative value lands with the unknown ones.
        uint index = (uint)BannerType_;
        return index < (uint)BannerNames.Length ? BannerNames[index] : "?";
    }
}
